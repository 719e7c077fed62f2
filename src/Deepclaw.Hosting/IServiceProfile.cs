using Deepclaw.Engine.Core;
using Deepclaw.Services;
using Deepclaw.Services.Settings;

namespace Deepclaw.Hosting;

/// <summary>
/// One way of answering the game's service calls, chosen by the <c>Backend</c> setting. A new backend is one
/// more class implementing this (with a public constructor without arguments); the launcher finds it.
/// </summary>
public interface IServiceProfile
{
    /// <summary>The value of the <c>Backend</c> setting that chooses this profile.</summary>
    string Backend { get; }

    /// <summary>
    /// Creates every service for a new world, living in the launcher's outside world (the same one for
    /// every start); throws what opening the data folder throws.
    /// </summary>
    ServiceBundle Create(World world, ServiceSettings settings, OutsideWorld outside);
}
