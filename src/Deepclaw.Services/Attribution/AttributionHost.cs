using Deepclaw.Engine.Core;

namespace Deepclaw.Services.Attribution;

/// <summary>The scene object that owns the attribution service's delayed answers.</summary>
public sealed class AttributionHost : Component
{
    public const string ObjectName = "AttributionService";
}
