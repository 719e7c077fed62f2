using System.Runtime.InteropServices;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// Tries the display before the window library does: raylib's start-up crashes the process when the X
/// server cannot be reached or OpenGL is missing, so those are found here and told in one line instead.
/// </summary>
public static class NativeDisplayProbe
{
    /// <summary>
    /// The display's connection, kept open (with the libraries) until the window has its own; null with
    /// <paramref name="problem"/> saying what is wrong, or on systems without X.
    /// </summary>
    public static unsafe HeldDisplay? Open(string? display, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            problem = "OpenGL (libGL.so.1) is not installed";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            NativeLibrary.Free(gl);
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(null);
        if (connection != IntPtr.Zero) return new HeldDisplay(gl, x11, connection);
        NativeLibrary.Free(x11);
        NativeLibrary.Free(gl);
        problem = $"the display '{display}' does not answer";
        return null;
    }
}
