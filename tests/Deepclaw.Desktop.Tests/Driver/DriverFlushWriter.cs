using System.Text;

namespace Deepclaw.Desktop.Tests.Driver;

/// <summary>Output that only counts as seen once flushed, like a pipe read by another program.</summary>
public sealed class DriverFlushWriter : TextWriter
{
    private readonly StringBuilder pending = new();
    private readonly StringBuilder flushed = new();

    public override Encoding Encoding => Encoding.UTF8;

    public string Flushed
    {
        get
        {
            lock (flushed) return flushed.ToString();
        }
    }

    public override void Write(char value)
    {
        lock (flushed) pending.Append(value);
    }

    public override void Flush()
    {
        lock (flushed)
        {
            flushed.Append(pending);
            pending.Clear();
        }
    }
}
