using Deepclaw.Desktop.Driver;
using Deepclaw.Engine.Core;
using Deepclaw.Services;

namespace Deepclaw.Desktop.Hosting;

/// <summary>One run of the game from launch to quit: its world, its services and what the driver may reach in it.</summary>
public sealed class GameSession : IDisposable
{
    private readonly List<IDriverExtension> driverExtensions = [];
    private bool disposed;

    internal GameSession(World world, ServiceBundle services, LaunchOptions options)
    {
        World = world;
        Services = services;
        Options = options;
    }

    public World World { get; }
    public ServiceBundle Services { get; }
    public LaunchOptions Options { get; }

    /// <summary>Dump fields and commands that the services and the game add to the script driver.</summary>
    public IReadOnlyList<IDriverExtension> DriverExtensions => driverExtensions;

    public void AddDriverExtension(IDriverExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        driverExtensions.Add(extension);
    }

    /// <summary>Quits as the app does: every object is destroyed, the preferences reach the disk, the services let go of the data folder.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            World.Shutdown();
            World.Preferences.Save();
        }
        finally
        {
            Services.Dispose();
        }
    }
}
