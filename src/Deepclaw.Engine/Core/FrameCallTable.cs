using System.Collections.Concurrent;
using System.Reflection;

namespace Deepclaw.Engine.Core;

/// <summary>
/// Which per-frame calls each component type overrides, found once per type, so the frame loop only
/// visits components that have something to do (colliders and images never update).
/// </summary>
internal static class FrameCallTable
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, FrameCalls> Table = new();

    public static FrameCalls Of(Type type) => Table.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.Update)) ? FrameCalls.Update : FrameCalls.None)
        | (Overrides(t, nameof(Component.LateUpdate)) ? FrameCalls.LateUpdate : FrameCalls.None)
        | (Overrides(t, nameof(Component.FixedUpdate)) ? FrameCalls.FixedUpdate : FrameCalls.None));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
