/*
 * Searches the game and engine assemblies by reflection for static fields that could carry state
 * between launches or worlds, and fails with the name of each one found. MutableStatics lists the
 * candidates, IsCompilerGenerated and MemberName keep the compiler's own types out and the names
 * readable, and IsChangeable judges what a read-only field holds. Exceptions are matched by full
 * type name and member name, so renaming an excepted field or moving its type makes the test fail
 * until its entry follows.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Deepclaw.Engine.Core;

namespace Deepclaw.Game.Tests;

public sealed class GameStaticsTests
{
    // Kept on purpose, each for its reason.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Deepclaw.Engine.Core.FrameCallTable.Table"] =
            "a cache of which frame calls a component type overrides: a function of the type alone, the same in every launch",
        ["Deepclaw.Engine.Core.World.current"] =
            "one per thread: which world's code runs there; each world holds its own state",
        ["Deepclaw.Game.GameStatics.withoutWorld"] =
            "one per thread: the statics of code that runs where no world runs (a test building components by hand)",
    };

    [Fact]
    public void NoMutableStaticLivesOutsideTheGameStatics()
    {
        var stray = new[] { typeof(GameStatics).Assembly, typeof(World).Assembly }
            .SelectMany(MutableStatics)
            .Where(found => !Allowed.ContainsKey(found.Name))
            .Select(found => found.Name + found.Why)
            .ToList();

        Assert.True(stray.Count == 0,
            "These statics keep state from one launch to the next, or share it between worlds; hold them in "
            + "GameStatics, of which each world has its own:\n" + string.Join('\n', stray));
    }

    /// <summary>"Type.field" of each static that can change: assignable fields, and read-only ones holding a changeable collection.</summary>
    private static IEnumerable<(string Name, string Why)> MutableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // Closures and cached lambdas live in static fields of types the compiler makes, which
            // nobody could move into GameStatics.
            if (IsCompilerGenerated(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are static but not marked init-only, so without this they would be
                // reported as assignable.
                if (field.IsLiteral) continue;
                var name = $"{type.FullName}.{MemberName(field)}";
                if (!field.IsInitOnly) yield return (name, "");
                // An open generic type has no values to look at.
                else if (!type.ContainsGenericParameters && IsChangeable(field.GetValue(null))) yield return (name, " (a changeable collection)");
            }
        }
    }

    /// <summary>
    /// Climbs through the enclosing types, since a type nested in a generated one need not carry
    /// the attribute itself.
    /// </summary>
    private static bool IsCompilerGenerated(Type type) =>
        type.GetCustomAttribute<CompilerGeneratedAttribute>() != null
        || (type.DeclaringType is { } outer && IsCompilerGenerated(outer));

    // The backing field of an automatic property is named after the property.
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;

    /// <summary>
    /// Null and objects that are not collections count as unchangeable. An empty one-dimensional
    /// array also passes: it has no element to replace, and arrays report themselves read-only
    /// through the generic interface.
    /// </summary>
    private static bool IsChangeable(object? value)
    {
        if (value is Array { Length: > 0 }) return true;
        if (value == null) return false;
        var collection = value.GetType().GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        // The property is read through the interface because many collections implement it
        // explicitly. A List answers false and is reported, a ReadOnlyCollection answers true and
        // passes. The int only serves to name the property.
        if (collection != null) return !(bool)collection.GetProperty(nameof(ICollection<int>.IsReadOnly))!.GetValue(value)!;
        // Catches collections such as Queue, which implement only the non-generic interface.
        return value is ICollection;
    }
}
