using Deepclaw.Engine.Core;
using Deepclaw.Services;

namespace Deepclaw.Hosting;

/// <summary>One run of the game from launch to quit: its world, its services and the outside world they live in.</summary>
public sealed class GameSession : IDisposable
{
    private bool disposed;

    internal GameSession(World world, ServiceBundle services, LaunchOptions options, OutsideWorld outside)
    {
        World = world;
        Services = services;
        Options = options;
        Outside = outside;
    }

    public World World { get; }
    public ServiceBundle Services { get; }
    public LaunchOptions Options { get; }

    /// <summary>The launcher's outside world: the same for every start of that launcher.</summary>
    public OutsideWorld Outside { get; }

    /// <summary>What the game's scene builder returned (the game's own parts), for hosts that look inside.</summary>
    public object? Scene { get; set; }

    /// <summary>A full or read-only disk costs the preferences of this session, not the quit.</summary>
    private void SavePreferences()
    {
        try
        {
            World.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error("The preferences could not be saved: {0}", e.Message);
        }
    }

    /// <summary>Quits as the app does: every object is destroyed, the preferences reach the disk, the services let go of the data folder.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            World.Shutdown();
            SavePreferences();
        }
        finally
        {
            Services.Dispose();
        }
    }
}
