/*
 * Links scene objects into a tree, holds their components and tells the owning world when either
 * changes. While detached, changes only alter fields; once a world is set, attaching, adding a
 * component or switching activity calls into it, and it runs the lifecycle calls.
 * ActiveInHierarchy is a cached result of the object's own flag and its parent's, so a change must
 * be pushed down the tree before the world wakes anything. Destruction is driven by the world,
 * which marks the tree, tears it down later and then has the parent drop its dead children.
 */
using System.Numerics;

namespace Deepclaw.Engine.Core;

/// <summary>
/// A node of the scene: name, tag, active flag, parent and ordered children, a transform and components.
/// An object built outside a world (a template's output) is detached; it goes live when added to a world.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private World? world;
    private bool activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Kept when the scene is rebuilt (the engine's "survive scene loads").</summary>
    public bool KeepAcrossLoads { get; set; }

    public World World => world ?? throw new InvalidOperationException($"Object '{Name}' is not in a world yet.");
    /// <summary>
    /// Teardown clears IsAlive but leaves the world set, so this stays true for a destroyed object.
    /// </summary>
    public bool IsLive => world != null;
    /// <summary>
    /// Set on the whole tree as soon as destruction is requested, while IsAlive turns false only at
    /// teardown.
    /// </summary>
    public bool IsDestroying { get; internal set; }
    public bool IsAlive { get; internal set; } = true;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        AttachChild(child);
        return child;
    }

    /// <summary>Puts a detached object (and its tree) under this one; in a live world the tree goes live.</summary>
    public void AttachChild(SceneObject child, int? index = null)
    {
        ArgumentNullException.ThrowIfNull(child);
        // A root in a world has no parent, so the world must be checked too.
        if (child.Parent != null || child.world != null) throw new InvalidOperationException($"Object '{child.Name}' already has a place in the scene.");
        child.Parent = this;
        if (index is { } at) children.Insert(at, child); else children.Add(child);
        // The flags of the whole subtree must be settled before the world attaches it, because
        // waking skips inactive objects.
        child.ActiveInHierarchy = child.activeSelf && ActiveInHierarchy;
        child.PropagateActive();
        world?.Attach(child);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        components.Add(component);
        // In a live, active object Awake and OnEnable run here, before the caller gets the
        // component back; in a detached one they wait until the tree is attached.
        world?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match) return match;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends to the list without clearing it, so a reused list must be emptied by the caller.
        foreach (var component in components)
            if (component is T match) into.Add(match);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first descendant (depth first) with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        // Objects already marked for destruction are still found here, unlike in World.Find.
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>True for the root itself and every object below it.</summary>
    public bool IsInTreeOf(SceneObject root)
    {
        for (var current = this; current != null; current = current.Parent)
            if (ReferenceEquals(current, root)) return true;
        return false;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = value && (Parent?.ActiveInHierarchy ?? true);
        // Under an inactive parent, SetActive(true) changes only the object's own flag and ends
        // here; the parent's later activation picks it up.
        if (wasActive == ActiveInHierarchy) return;
        if (world == null)
        {
            PropagateActive();
            return;
        }
        if (ActiveInHierarchy) world.Activated(this);
        else world.Deactivated(this);
    }

    /// <summary>
    /// Takes a world position: with the parent at x = 2, passing 5 stores a local x of 3.
    /// </summary>
    public void SetPosition(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);

    /// <summary>
    /// Recomputes only the objects below, so this object's own flag must already be right.
    /// </summary>
    internal void PropagateActive()
    {
        foreach (var child in children)
        {
            child.ActiveInHierarchy = child.activeSelf && ActiveInHierarchy;
            child.PropagateActive();
        }
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void SetWorld(World? owner) => world = owner;

    /// <summary>Lets go of the children destroyed this frame, all at once (a level's items go together).</summary>
    internal void RemoveDestroyedChildren() => children.RemoveAll(static child =>
    {
        if (child.IsAlive) return false;
        child.Parent = null;
        return true;
    });

    /// <summary>
    /// Has no effect while detached; Enabled is read when the tree wakes.
    /// </summary>
    internal void ComponentEnabledChanged(Component component) => world?.ComponentEnabledChanged(component);

    public override string ToString() => Name;
}
