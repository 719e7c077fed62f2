using System.Globalization;
using System.Text.Json;
using Deepclaw.Server.Runs;
using Deepclaw.Server.Storage;

namespace Deepclaw.Server.Http;

/// <summary>The seeds a player's runs are played on, fetched a few ahead so a run can start while the server is away.</summary>
public static class RunEndpoints
{
    public static void Map(IEndpointRouteBuilder app, int maxBodyBytes)
    {
        app.MapGroup("/v1").RequireAuthorization().MapPost("/runs/seeds", async (HttpContext context, SeedStore store, RunSeeds seeds) =>
        {
            var player = PlayerIdentity.Of(context.User);
            using var body = await RequestBody.ReadAsync(context, maxBodyBytes);
            // A device asks for the seeds it lacks; the ones it was handed before and did not use are simply never paid.
            var count = body.RootElement.TryGetProperty("count", out var wanted) && wanted.ValueKind == JsonValueKind.Number
                && wanted.TryGetInt32(out var number) && number is >= 1 and <= RunSeeds.Ahead
                ? number : throw new BadRequestException(400, $"\"count\" must be a whole number from 1 to {RunSeeds.Ahead}.");
            var issued = await store.IssueAsync(player, count, context.RequestAborted);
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
