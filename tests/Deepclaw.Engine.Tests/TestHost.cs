/*
 * Builds a headless host and a world that runs on the host's clock, with frames of frameTime
 * seconds.
 */
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Hosting;

namespace Deepclaw.Engine.Tests;

/// <summary>Headless worlds for the tests.</summary>
internal static class TestHost
{
    public static HeadlessHost Create(double frameTime = HeadlessHost.DefaultFrameTime) =>
        new(clock => new World(new WorldOptions { Clock = clock }), frameTime);
}
