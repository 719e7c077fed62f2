using System.Buffers;
using System.Text.Json;
using Deepclaw.Server.Fields;

namespace Deepclaw.Server.Http;

/// <summary>Reads a request's JSON body within the size cap, and its members, with clear messages for what is wrong.</summary>
public static class RequestBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public static async Task<JsonDocument> ReadAsync(HttpContext context, int maxBytes)
    {
        if (context.Request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 4096));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes) throw TooLarge(maxBytes);
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > maxBytes) throw TooLarge(maxBytes);
            }
            if (length == 0) throw new BadRequestException(400, "The request needs a JSON body.");
            try
            {
                var document = JsonDocument.Parse(buffer.AsMemory(0, length).ToArray(), Options);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    document.Dispose();
                    throw new BadRequestException(400, "The body must be a JSON object.");
                }
                return document;
            }
            catch (JsonException e)
            {
                throw new BadRequestException(400, "The body is not valid JSON: " + e.Message);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string Text(JsonElement body, string name, int maxLength)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new BadRequestException(400, $"\"{name}\" must be a text.");
        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength)
            throw new BadRequestException(400, $"\"{name}\" must hold 1 to {maxLength} characters.");
        return text;
    }

    /// <summary>A request id: the client's name for one logical change, unique per player.</summary>
    public static string RequestId(JsonElement body) => Text(body, "requestId", 128);

    /// <summary>A document's version as a client read it: a whole number, 0 for a document that did not exist.</summary>
    public static long Version(JsonElement body, string missing) =>
        body.TryGetProperty("version", out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var version) && version >= 0
            ? version : throw new BadRequestException(400, missing);

    public static OrderedDictionary<string, object?> Fields(JsonElement body, string name = "fields")
    {
        if (!body.TryGetProperty(name, out var value)) throw new BadRequestException(400, $"\"{name}\" is missing.");
        try
        {
            return FieldJson.ReadObject(value);
        }
        catch (FieldFormatException e)
        {
            throw new BadRequestException(400, e.Message);
        }
    }

    private static BadRequestException TooLarge(int maxBytes) => new(413, $"The body is larger than {maxBytes} bytes.");
}
