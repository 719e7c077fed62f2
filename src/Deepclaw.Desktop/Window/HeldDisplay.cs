using System.Runtime.InteropServices;

namespace Deepclaw.Desktop.Window;

/// <summary>
/// The display check's X connection, held until the window has opened its own. An X server resets when its
/// last client leaves (Xvfb and xvfb-run do by default), and the window library's connection made during
/// that reset is refused; while this one is open the server has a client and does not reset.
/// </summary>
public sealed unsafe class HeldDisplay : IDisposable
{
    private readonly IntPtr gl;
    private readonly IntPtr x11;
    private IntPtr connection;

    internal HeldDisplay(IntPtr gl, IntPtr x11, IntPtr connection)
    {
        this.gl = gl;
        this.x11 = x11;
        this.connection = connection;
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        close(connection);
        connection = IntPtr.Zero;
        NativeLibrary.Free(x11);
        NativeLibrary.Free(gl);
    }
}
