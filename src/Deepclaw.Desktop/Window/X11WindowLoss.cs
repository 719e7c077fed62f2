using System.Runtime.InteropServices;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Hears the X server say that the game's window is gone (destroyed from outside, as by a window tool).
/// Without a handler of its own Xlib prints the error and ends the process on the spot, before the game can
/// save; with this one the frame loop sees the window lost and ends as if it were closed. The game has one
/// window at a time: a window that opens starts out not lost.
/// </summary>
public static unsafe class X11WindowLoss
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    // The error code's place in an XErrorEvent on a 64-bit system (after type, display, resource id and serial).
    private const int ErrorCodeOffset = 32;

    private static readonly Lock Gate = new();
    private static volatile bool lost;
    private static IntPtr previous;
    private static bool installed;

    /// <summary>True once the X server has said that the open window or its drawable no longer exists.</summary>
    public static bool WindowLost => lost;

    /// <summary>A window has opened: the handler is put in place for the process (once) and the window is not lost.</summary>
    public static void WindowOpened()
    {
        lost = false;
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || IntPtr.Size != 8) return;
        lock (Gate)
        {
            if (installed || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            // The library stays loaded: the handler lives as long as the process.
            var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            previous = setHandler(&OnError);
            installed = true;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        var code = Marshal.ReadByte(error, ErrorCodeOffset);
        // Taking a gone window down (its GL surface) fails as well, harmlessly. Any other error is handled as
        // before (Xlib's own handler ends the process).
        if (code is BadWindow or BadDrawable) lost = true;
        if (lost || previous == IntPtr.Zero) return 0;
        return ((delegate* unmanaged<IntPtr, IntPtr, int>)previous)(display, error);
    }
}
