/*
 * Holds four small routes: a health probe, a signed clock, an intake for events and a fixed
 * attribution answer. The probe and the clock ask for no authorization here and share the
 * ProbeLimit metadata; the other two sit in a group that requires it and take the player from the
 * caller's identity. The clock's reply is put together byte by byte in WriteTimeAsync, with the
 * signature made over the time's bytes just written.
 */
using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using Deepclaw.Server.Health;
using Deepclaw.Server.Rules;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Http;

/// <summary>The probe, the time, attribution events and the attribution info.</summary>
public static class OtherEndpoints
{
    /// <summary>
    /// This and SignatureStart are the fixed JSON text around the two values; WriteTimeAsync adds
    /// the closing quote and brace, so the three pieces must keep fitting together.
    /// </summary>
    private static readonly byte[] TimeStart = "{\"dateTime\":\""u8.ToArray();

    private static readonly byte[] SignatureStart = "\",\"signature\":\""u8.ToArray();

    public static void Map(IEndpointRouteBuilder app, int maxBodyBytes)
    {
        // It answers 503 while documents cannot be served (PostgreSQL away or behind the migrations).
        app.MapMethods("/v1/probe", ["HEAD", "GET"], async (HttpContext context, DatabaseHealth health) =>
            context.Response.StatusCode = (await health.StateAsync()).Serving ? 200 : 503).WithMetadata(ProbeLimit.Instance);

        app.MapGet("/api/Time/current/zone", (HttpContext context, TimeProvider clock, TimeSignature signature) =>
        {
            // A missing "timeZone" compares as null and gets the same empty 400 as another zone;
            // letter case does not matter.
            if (!string.Equals(context.Request.Query["timeZone"], "UTC", StringComparison.OrdinalIgnoreCase))
            {
                context.Response.StatusCode = 400;
                return Task.CompletedTask;
            }
            return WriteTimeAsync(context, clock.GetUtcNow().UtcDateTime, signature);
        }).WithMetadata(ProbeLimit.Instance);

        var signedIn = app.MapGroup("/v1").RequireAuthorization();
        signedIn.MapPost("/events", async (HttpContext context, EventStore events) =>
        {
            var player = PlayerIdentity.Of(context.User);
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            var root = body.RootElement;
            var name = RequestBody.Text(root, "name", 128);
            double? value = null;
            // An absent value and a JSON null both store null. The finite check catches numbers
            // too large for a double: 1e999 is valid JSON but reads as infinity.
            if (root.TryGetProperty("value", out var number) && number.ValueKind != System.Text.Json.JsonValueKind.Null)
                value = number.ValueKind == System.Text.Json.JsonValueKind.Number && double.IsFinite(number.GetDouble()) ? number.GetDouble()
                    : throw new BadRequestException(400, "\"value\" must be a number or null.");
            // A body without "kind" counts as a plain event.
            var kind = root.TryGetProperty("kind", out _) ? RequestBody.Text(root, "kind", 16) : "event";
            if (kind is not ("event" or "impression")) throw new BadRequestException(400, "\"kind\" must be \"event\" or \"impression\".");
            await events.AddAsync(player, kind, name, value, context.RequestAborted);
            context.Response.StatusCode = 204;
        });

        signedIn.MapGet("/attribution", (HttpContext context) =>
        {
            var player = PlayerIdentity.Of(context.User);
            // No ad network sends players here: every player is organic, known by an id of their own.
            return ApiJson.SendAsync(context, 200, ApiJson.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteString("network", "organic");
                writer.WriteString("adId", player.ToString("N"));
                writer.WriteString("clickId", "");
                writer.WriteEndObject();
            }));
        });
    }

    /// <summary>
    /// {"dateTime":"yyyy-MM-ddTHH:mm:ss.fffffff","signature":"..."} in UTC without a zone, written from a stack
    /// buffer; the signature vouches for the time's text as written.
    /// </summary>
    private static Task<FlushResult> WriteTimeAsync(HttpContext context, DateTime now, TimeSignature signature)
    {
        // The fixed parts take 13, 15 and 2 bytes and the time 27, which leaves 103 of the 160 for
        // the signature.
        Span<byte> buffer = stackalloc byte[160];
        TimeStart.CopyTo(buffer);
        var length = TimeStart.Length;
        // "O" gives the round-trip form; a UTC time ends in "Z", which the time service does not write.
        if (!Utf8Formatter.TryFormat(DateTime.SpecifyKind(now, DateTimeKind.Unspecified), buffer[length..], out var written, new StandardFormat('O')))
            throw new InvalidOperationException("The time does not fit its buffer.");
        // Signed before the length moves on, while it still marks where the time begins; the slice
        // is then exactly the text the client receives.
        var signed = signature.Sign(buffer.Slice(length, written));
        length += written;
        SignatureStart.CopyTo(buffer[length..]);
        length += SignatureStart.Length;
        // The signature is copied without JSON escaping, so it must be plain ASCII with no quote
        // or backslash. One too long for the rest of the buffer throws before the response is
        // touched.
        length += System.Text.Encoding.ASCII.GetBytes(signed, buffer[length..]);
        buffer[length++] = (byte)'"';
        buffer[length++] = (byte)'}';
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = length;
        var output = context.Response.BodyWriter;
        // The stack buffer is gone once this method returns, so its bytes are copied to the
        // response's writer before the flush, which may finish later.
        output.Write(buffer[..length]);
        return output.FlushAsync(context.RequestAborted).AsTask();
    }
}
