using System.Globalization;
using System.Text.Json;
using Deepclaw.Server.Runs;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Http;

/// <summary>The seeds a player's runs are played on, issued a few ahead so a run can start while the server is away.</summary>
public static class RunEndpoints
{
    public static void Map(IEndpointRouteBuilder app, int maxBodyBytes)
    {
        app.MapGroup("/v1").RequireAuthorization().MapPost("/runs/seeds", async (HttpContext context, SeedStore store, RunSeeds seeds) =>
        {
            var player = PlayerIdentity.Of(context.User);
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            // The device's last taken seed: the ones up to it are used or given up, so they are not handed out again.
            var after = body.RootElement.TryGetProperty("after", out var last) && last.ValueKind == JsonValueKind.Number && last.TryGetInt64(out var number) && number >= 0
                ? number : throw new BadRequestException(400, "\"after\" must be the number of the last seed taken (0 for none).");
            var issued = await store.IssueAsync(player, after, context.RequestAborted);
            await ApiJson.SendAsync(context, 200, ApiJson.Write(writer =>
            {
                writer.WriteStartObject();
                writer.WriteStartArray("seeds");
                foreach (var seed in issued)
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("number", seed.Number);
                    // 64 bits do not fit a JSON reader's doubles: the seed travels as its decimal text.
                    writer.WriteString("seed", seeds.SeedOf(player, seed.Number).ToString(CultureInfo.InvariantCulture));
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }));
        });
    }
}
