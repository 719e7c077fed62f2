using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Rendering;

/// <summary>An orthographic camera: the view is twice <see cref="OrthographicSize"/> world units tall.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public float Aspect { get; set; } = 9f / 16f;
    public Color BackgroundColor { get; set; } = Color.Black;

    protected internal override void Awake() => World.MainCamera ??= this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(World.MainCamera, this)) World.MainCamera = null;
    }
}
