using Deepclaw.Services.Cloud.Embedded;

namespace Deepclaw.Services.Tests.Cloud;

/// <summary>
/// The store's files on the disk, with every write, sync and truncation of every opened file counted in one
/// sequence; once armed, the operation numbered <see cref="FailAt"/> (counted from arming) fails, or is
/// where the process is killed, as <see cref="Fault"/> says.
/// </summary>
internal sealed class FaultyStoreFiles : IStoreFiles
{
    public const int WhileLength = 4;

    private readonly Lock gate = new();
    private readonly List<string> opened = [];
    private int counted;
    private int failAt;

    public StoreFault Fault { get; private set; }

    /// <summary>The operations counted since arming.</summary>
    public int Counted
    {
        get
        {
            lock (gate) return counted;
        }
    }

    /// <summary>How many operations the fault hit since arming.</summary>
    public int Fired { get; private set; }

    /// <summary>For <see cref="StoreFault.KilledThere"/>: the opened files (by name) as the kill left them, once it came.</summary>
    public Dictionary<string, byte[]>? Killed { get; private set; }

    /// <summary>Starts counting afresh; 0 counts without failing.</summary>
    public void Arm(int operation, StoreFault fault)
    {
        lock (gate)
        {
            counted = 0;
            failAt = operation;
            Fault = fault;
            Fired = 0;
            Killed = null;
        }
    }

    public Stream Open(string path)
    {
        lock (gate) opened.Add(path);
        return new FaultyStream(DiskStoreFiles.Instance.Open(path), this);
    }

    /// <summary>Counts one operation; true when it must fail.</summary>
    public bool Next()
    {
        lock (gate)
        {
            counted++;
            var last = Fault == StoreFault.FailForAWhile ? failAt + WhileLength - 1 : failAt;
            var hit = failAt > 0 && counted >= failAt && counted <= last;
            if (!hit) return false;
            Fired++;
            if (Fault != StoreFault.KilledThere) return true;
            Killed = opened.Distinct().Where(File.Exists).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);
            return false;
        }
    }
}
