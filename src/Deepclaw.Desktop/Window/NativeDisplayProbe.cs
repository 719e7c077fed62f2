using System.Runtime.InteropServices;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Tries the display before the window library does: raylib's start-up crashes the process when the X
/// server cannot be reached or OpenGL is missing, so those are found here and told in one line instead.
/// </summary>
public static class NativeDisplayProbe
{
    /// <summary>Null when the X display answers and OpenGL loads; otherwise what is wrong.</summary>
    public static unsafe string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "OpenGL (libGL.so.1) is not installed";
        NativeLibrary.Free(gl);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(null);
            if (connection == IntPtr.Zero) return $"the display '{display}' does not answer";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
