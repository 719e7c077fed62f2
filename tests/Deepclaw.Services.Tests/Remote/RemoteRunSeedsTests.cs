/*
 * Follows RemoteRunSeeds through launches that share one data folder and one FakeGameServer, so a
 * second client stands for the next launch on the same device. Launch builds the seeds before the
 * client signs in; signing in sets off the first fetch, and each Take hands out a seed and sets
 * off the fetch of its replacement. Fetches run in the background, so Settle has to come before a
 * look at what is held.
 */
using Deepclaw.Engine.Mathematics;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Runs;
using Deepclaw.Services.Tests.Cloud;

namespace Deepclaw.Services.Tests.Remote;

/// <summary>Run seeds come from the game server a few ahead, kept on the device, fresh at each launch, and a run never waits for one.</summary>
public sealed class RemoteRunSeedsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FakeGameServer server = new();

    public void Dispose() => folder.Dispose();

    private RemoteRunSeeds Launch(RemoteClient client) => new(client.Session, client.Main.Dispatcher, folder.Path, new EngineRandom(1), client.Reports.Enqueue);

    /// <summary>The background fetches the seeds set off are over.</summary>
    private static void Settle(RemoteClient client) => Assert.True(client.Main.Dispatcher.WaitForBackgroundWork(TimeSpan.FromSeconds(10)));

    [Fact]
    public void A_launch_takes_fresh_seeds_each_run_is_replaced_and_the_next_launch_drops_the_ones_left()
    {
        List<long> first, afterTake, kept, second;
        RunSeed taken;
        using (var client = new RemoteClient(server, folder.Path))
        {
            var seeds = Launch(client);
            client.SignIn();
            Settle(client);
            first = seeds.Held.Select(seed => seed.Number).ToList();
            taken = seeds.Take();
            Settle(client);
            afterTake = seeds.Held.Select(seed => seed.Number).ToList();
        }
        using (var client = new RemoteClient(server, folder.Path))
        {
            var seeds = Launch(client);
            // Read before sign-in, so these seeds can only come from the folder the first launch
            // left.
            kept = seeds.Held.Select(seed => seed.Number).ToList();
            client.SignIn();
            Settle(client);
            second = seeds.Held.Select(seed => seed.Number).ToList();
        }

        Assert.Equal([1L, 2, 3, 4, 5], first);
        Assert.Equal(new RunSeed(1, 1007), taken);
        // Taking 1 brought in 6 at the end. The five left, 2 to 6, survive on the device until the
        // next sign-in replaces them with 7 to 11.
        Assert.Equal([2L, 3, 4, 5, 6], afterTake);
        Assert.Equal(afterTake, kept);
        Assert.Equal([7L, 8, 9, 10, 11], second);
    }

    [Fact]
    public void With_the_server_away_a_run_takes_a_held_seed_at_once_and_with_none_left_one_of_the_devices_that_is_not_paid()
    {
        using var client = new RemoteClient(server, folder.Path);
        var seeds = Launch(client);
        client.SignIn();
        Settle(client);
        server.Gone = true;

        // One take more than are held, with no settling in between. The first five get 1 to 5; the
        // sixth gets number 0, which marks a seed the device made itself.
        var taken = Enumerable.Range(0, RemoteRunSeeds.Ahead + 1).Select(_ => seeds.Take()).ToList();
        Settle(client);

        Assert.Equal([1L, 2, 3, 4, 5, 0], taken.Select(seed => seed.Number));
        Assert.Contains(client.Reports, report => report.Contains("seeded on the device", StringComparison.Ordinal));
    }
}
