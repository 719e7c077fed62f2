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
                context.Items[RefusalLog.BodyBytes] = (long)length;
                if (length > maxBytes) throw TooLarge(maxBytes);
            }
            if (length == 0) throw new BadRequestException(400, "The request needs a JSON body.");
            try
            {
                var bytes = buffer.AsMemory(0, length).ToArray();
                var document = JsonDocument.Parse(bytes, Options);
                var fault = document.RootElement.ValueKind != JsonValueKind.Object ? "The body must be a JSON object."
                    : MayHoldUnreadableText(bytes) ? TextFault(document.RootElement, "the body") : null;
                if (fault is not null)
                {
                    document.Dispose();
                    throw new BadRequestException(400, fault);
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

    /// <summary>
    /// Why a name or text of the body cannot be read as text, or null: bytes that are not UTF-8 or an escaped
    /// lone surrogate (which the parser leaves for the first read of the text), or U+0000, which PostgreSQL
    /// cannot store. Every text is read here once, so no later read of the body fails.
    /// </summary>
    private static string? TextFault(JsonElement element, string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (Fault(() => property.Name) is { } nameFault) return $"A member name in {where} {nameFault}.";
                    if (TextFault(property.Value, Shown(property.Name)) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (TextFault(item, where) is { } inner) return inner;
                return null;
            case JsonValueKind.String:
                return Fault(element.GetString) is { } textFault ? $"A text in {where} {textFault}." : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// False when every text reads for sure: the bytes are UTF-8, and with no \u escape no text can hold a
    /// half surrogate pair or U+0000 (a raw control character is no valid JSON). The game's bodies take this
    /// path; the others are read text by text to name the fault.
    /// </summary>
    private static bool MayHoldUnreadableText(ReadOnlySpan<byte> bytes) => !System.Text.Unicode.Utf8.IsValid(bytes) || bytes.IndexOf("\\u"u8) >= 0;

    private static string? Fault(Func<string?> read)
    {
        try
        {
            return read()!.Contains('\0', StringComparison.Ordinal) ? "holds the character U+0000" : null;
        }
        catch (InvalidOperationException)
        {
            return "is not valid UTF-8 (or escapes half a surrogate pair)";
        }
    }

    /// <summary>A member name as an error message names it: quoted, and cut short when long.</summary>
    private static string Shown(string name) => "\"" + (name.Length > 40 ? name[..40] + "..." : name) + "\"";

    /// <summary>
    /// Length counts UTF-16 units, so a character outside the basic plane, such as an emoji, takes
    /// two of maxLength.
    /// </summary>
    public static string Text(JsonElement body, string name, int maxLength)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new BadRequestException(400, $"\"{name}\" must be a text.");
        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength)
            throw new BadRequestException(400, $"\"{name}\" must hold 1 to {maxLength} characters.");
        return text;
    }

    /// <summary>The longest request id; the game's are 32 hexadecimal digits with an attempt number.</summary>
    public const int MaxRequestIdLength = 64;

    /// <summary>
    /// A request id: the client's name for one logical change, unique per player. Its alphabet is letters,
    /// digits, '-' and '_', so an id shown to the operator is always one plain word.
    /// </summary>
    public static string RequestId(JsonElement body)
    {
        var id = Text(body, "requestId", MaxRequestIdLength);
        return id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? id
            : throw new BadRequestException(400, $"\"requestId\" must hold 1 to {MaxRequestIdLength} letters, digits, '-' or '_'.");
    }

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
