namespace Deepclaw.Desktop.Audio;

/// <summary>
/// Whether this machine may have somewhere to play sound. On Linux without a sound card and without a
/// sound server, opening the device only fills the terminal with the sound library's complaints.
/// </summary>
public static class AudioDeviceCheck
{
    public static bool MayHaveDevice(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return !string.IsNullOrEmpty(environment("PULSE_SERVER"));
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))
            || !string.IsNullOrEmpty(environment("PULSE_SERVER"));
    }
}
