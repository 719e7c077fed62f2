namespace Deepclaw.Desktop.Tests.Hosting;

/// <summary>
/// A test that plays the game as an unprivileged user (nobody, through setpriv) on files root made: skipped,
/// with the reason, where the tests do not run as root on Linux with setpriv, since only then can they
/// make files another user may not use (permissions do not stop root itself).
/// </summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    public const string Setpriv = "/usr/bin/setpriv";

    public UnprivilegedTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "files another user may not use can only be made by root, on Linux";
        else if (!File.Exists(Setpriv)) Skip = Setpriv + " (util-linux) is missing, so the game cannot be started as another user";
    }
}
