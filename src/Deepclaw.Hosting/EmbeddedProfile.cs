using Deepclaw.Engine.Core;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>Every service runs inside the game process and keeps its data in the data folder.</summary>
public sealed class EmbeddedProfile : IServiceProfile
{
    public string Backend => ServiceSettings.EmbeddedBackend;

    public ServiceBundle Create(World world, ServiceSettings settings, OutsideWorld outside) => EmbeddedServices.Create(world, settings, outside);
}
