namespace Deepclaw.EndToEnd.Tests;

/// <summary>A test that needs a small filesystem of its own (a tmpfs it mounts): skipped, with the reason, where mounting is not allowed.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> Refusal = new(MountRefusal);

    public SmallDiskTheoryAttribute()
    {
        if (Refusal.Value is { } reason) Skip = reason;
    }

    private static string? MountRefusal()
    {
        if (!OperatingSystem.IsLinux()) return "a small filesystem is made with a Linux tmpfs mount";
        using var disk = SmallDisk.TryMount(64 * 1024, out var reason);
        return disk == null ? "this machine lets the tests mount no tmpfs: " + reason : null;
    }
}
