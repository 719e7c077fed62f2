using Deepclaw.Engine.Core;
using Deepclaw.Engine.UI;

namespace Deepclaw.Driver;

/// <summary>
/// The driver's view of the named UI objects: objects with a rectangle and a name of their own
/// (not empty, not the default "GameObject").
/// </summary>
public static class UiObjects
{
    public const string DefaultName = "GameObject";

    public static bool IsNamed(SceneObject obj) =>
        obj.Name.Length > 0 && obj.Name != DefaultName && obj.GetComponent<RectTransform>() != null;

    /// <summary>The UI object a script means by this name: the first active one, else the first one.</summary>
    public static SceneObject? Find(World world, string name)
    {
        SceneObject? inactive = null;
        foreach (var obj in All(world))
        {
            if (obj.Name != name || obj.GetComponent<RectTransform>() == null) continue;
            if (obj.ActiveInHierarchy) return obj;
            inactive ??= obj;
        }
        return inactive;
    }

    /// <summary>True when some object of this name (UI or not) is active in the hierarchy.</summary>
    public static bool IsActive(World world, string name)
    {
        foreach (var obj in All(world))
            if (obj.Name == name && obj.ActiveInHierarchy) return true;
        return false;
    }

    public static bool Exists(World world, string name)
    {
        foreach (var obj in All(world))
            if (obj.Name == name) return true;
        return false;
    }

    /// <summary>The text of the first label of this name (active ones first), or null when there is none.</summary>
    public static string? LabelText(World world, string name)
    {
        TextLabel? inactive = null;
        foreach (var obj in All(world))
        {
            if (obj.Name != name || obj.GetComponent<TextLabel>() is not { } label) continue;
            if (obj.ActiveInHierarchy) return label.Text;
            inactive ??= label;
        }
        return inactive?.Text;
    }

    /// <summary>Every live object, depth first in hierarchy order.</summary>
    public static IEnumerable<SceneObject> All(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var stack = new Stack<SceneObject>();
        for (var i = world.Roots.Count - 1; i >= 0; i--) stack.Push(world.Roots[i]);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (obj.IsDestroying || !obj.IsAlive) continue;
            yield return obj;
            for (var i = obj.Children.Count - 1; i >= 0; i--) stack.Push(obj.Children[i]);
        }
    }
}
