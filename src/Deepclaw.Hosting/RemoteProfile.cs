using Deepclaw.Engine.Core;
using Deepclaw.Services;
using Deepclaw.Services.Remote;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>The player's data lives on the game server named by the <c>ServerUrl</c> setting; the game is its client.</summary>
public sealed class RemoteProfile : IServiceProfile
{
    public string Backend => ServiceSettings.RemoteBackend;

    public ServiceBundle Create(World world, ServiceSettings settings, OutsideWorld outside) => RemoteServices.Create(world, settings, outside);
}
