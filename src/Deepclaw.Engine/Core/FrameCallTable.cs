using System.Collections.Concurrent;
using System.Reflection;

namespace Deepclaw.Engine.Core;

/// <summary>
/// Which frame and lifecycle calls each component type overrides, found once per type, so the frame loop only
/// visits components that have something to do (colliders and images never update) and a level of items wakes
/// without calling empty methods.
/// </summary>
internal static class FrameCallTable
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, FrameCalls> Table = new();

    public static FrameCalls Of(Type type) => Table.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)) ? FrameCalls.Update : FrameCalls.None)
        | (Overrides(t, nameof(Component.LateUpdate)) ? FrameCalls.LateUpdate : FrameCalls.None)
        | (Overrides(t, nameof(Component.FixedUpdate)) ? FrameCalls.FixedUpdate : FrameCalls.None)
        | (Overrides(t, nameof(Component.Awake)) ? FrameCalls.Awake : FrameCalls.None)
        | (Overrides(t, nameof(Component.OnEnable)) ? FrameCalls.OnEnable : FrameCalls.None)
        | (Overrides(t, nameof(Component.Start)) ? FrameCalls.Start : FrameCalls.None)
        | (Overrides(t, nameof(Component.OnDisable)) ? FrameCalls.OnDisable : FrameCalls.None)
        | (Overrides(t, nameof(Component.OnDestroy)) ? FrameCalls.OnDestroy : FrameCalls.None));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
