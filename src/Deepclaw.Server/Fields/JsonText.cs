using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Deepclaw.Server.Fields;

/// <summary>
/// Writes JSON text through a buffer and writer kept per thread, so a request's bodies and stored documents
/// cost only their final string.
/// </summary>
public static class JsonText
{
    [ThreadStatic]
    private static (ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer)? kept;

    public static string Write(Action<Utf8JsonWriter> write) => Write(write, static (writer, action) => action(writer));

    public static string Write<T>(T state, Action<Utf8JsonWriter, T> write)
    {
        // Taken off the thread while in use, so a write nested inside another gets a fresh pair.
        var (buffer, writer) = kept ?? (new ArrayBufferWriter<byte>(1024), new Utf8JsonWriter(Stream.Null));
        kept = null;
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        write(writer, state);
        writer.Flush();
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // A rare large document does not keep its buffer on the thread.
        if (buffer.Capacity <= 64 * 1024) kept = (buffer, writer);
        return text;
    }
}
