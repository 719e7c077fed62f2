/*
 * Wraps one opened store file and asks the shared `FaultyStoreFiles` before each flush, truncation
 * and write whether that operation must fail. Reads, seeks and property access go straight to the
 * inner stream and are not counted, so operation numbers depend on changes to the files alone.
 */
namespace Deepclaw.Services.Tests.Cloud;

/// <summary>A store file whose writes, syncs and truncations <see cref="FaultyStoreFiles"/> can make fail.</summary>
internal sealed class FaultyStream(Stream inner, FaultyStoreFiles files) : Stream
{
    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override void Flush()
    {
        if (files.Next()) throw new IOException("Injected fault: the sync failed.");
        inner.Flush();
    }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void SetLength(long value)
    {
        if (files.Next()) throw new IOException("Injected fault: the truncation failed.");
        inner.SetLength(value);
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        // `Next` advances the shared count, so call it exactly once per operation. For
        // `KilledThere` it returns false after taking its snapshot, and the write goes ahead.
        if (files.Next())
        {
            // Integer division: a torn write of 9 bytes leaves 4.
            if (files.Fault == StoreFault.TornOnce) inner.Write(buffer, offset, count / 2);
            throw new IOException("Injected fault: the write failed.");
        }
        inner.Write(buffer, offset, count);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
