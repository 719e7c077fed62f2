/*
 * Runs the embedded service bundle end to end against a real temporary folder. One test creates
 * the bundle with faults already chosen in the settings and then clears them on the live cloud
 * object; the other checks that two bundles cannot hold one folder at once. Service calls return
 * tasks that are driven by stepping the world, which Run does.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Services.Cloud;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services.Tests.Cloud;

public sealed class CloudServicesTests : IDisposable
{
    private readonly CloudTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Steps the world for up to 1000 frames, pausing 1 ms each so background work can progress.
    /// GetResult then rethrows the task's own exception unwrapped, which lets the type check on
    /// CloudException work.
    /// </summary>
    private static T Run<T>(World world, Task<T> task)
    {
        for (var frame = 0; frame < 1000 && !task.IsCompleted; frame++)
        {
            world.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Faults_chosen_in_the_settings_are_on_from_the_start_and_can_be_switched_off()
    {
        var world = new World();
        using var services = EmbeddedServices.Create(world, new ServiceSettings { DataFolder = folder.Path, Switches = { ["SignInFault"] = "cancelled", ["DatabaseDown"] = "on" } });

        Assert.Equal(SignInStatus.Cancelled, Run(world, services.Auth.SignInAnonymouslyAsync()).Status);
        var read = services.Database.Document("Data/All Data").GetSnapshotAsync();
        Assert.IsType<CloudException>(Record.Exception(() => Run(world, read)));

        services.Cloud.Faults.SignIn = SignInFault.None;
        services.Cloud.Faults.DatabaseDown = false;
        Assert.Equal(SignInStatus.Succeeded, Run(world, services.Auth.SignInAnonymouslyAsync()).Status);
        Assert.True(Run(world, services.Database.Document("Data/All Data").GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void A_second_bundle_on_the_folder_is_refused_until_the_first_is_disposed()
    {
        var first = EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path });
        Assert.Throws<DataFolderInUseException>(() => EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path }));

        // Disposal must come before the next Create, because the first bundle holds the folder
        // until then.
        first.Dispose();
        using var second = EmbeddedServices.Create(new World(), new ServiceSettings { DataFolder = folder.Path });
        Assert.NotNull(second.Cloud.ReadDocument("Data/All Data"));
    }
}
