namespace Deepclaw.Services.Capture;

/// <summary>
/// The game window's flags as the capture guard sets them. The desktop has no secure flag of its own,
/// so the window records each change (for the development overlay and the driver's dump).
/// </summary>
public sealed class CaptureWindow : ICaptureWindow
{
    /// <summary>The value the mobile platform uses for its secure window flag.</summary>
    public const int SecureFlag = 0x2000;

    private readonly object gate = new();
    private int flags;
    private int changes;

    public int FlagSecure => SecureFlag;

    public int Flags
    {
        get { lock (gate) return flags; }
    }

    public int Changes
    {
        get { lock (gate) return changes; }
    }

    public void AddFlags(int flags)
    {
        lock (gate)
        {
            this.flags |= flags;
            changes++;
        }
    }

    public void ClearFlags(int flags)
    {
        lock (gate)
        {
            this.flags &= ~flags;
            changes++;
        }
    }
}
