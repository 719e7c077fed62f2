using Deepclaw.Engine.Core;
using Deepclaw.Services.Settings;

namespace Deepclaw.Services;

/// <summary>Builds the services that run inside the game process, on a machine with no network and no accounts.</summary>
public static class EmbeddedServices
{
    /// <summary>
    /// Opens the data folder's store (throws <see cref="Cloud.DataFolderInUseException"/> when another process
    /// holds it, <see cref="Cloud.RemoteConfigException"/> for a refused configuration file) and creates every service.
    /// </summary>
    public static ServiceBundle Create(World world, ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        throw new NotImplementedException("The embedded services are being assembled; the interfaces are final.");
    }
}
