using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Hosting;

/// <summary>Runs host code as if inside a frame: awaits started there resume on the world's dispatcher.</summary>
public static class MainThread
{
    public static T Run<T>(World world, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(work);
        var callerContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.Dispatcher);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(callerContext);
        }
    }
}
