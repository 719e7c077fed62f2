using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.UI;

/// <summary>The root of a UI tree, laid out at the reference resolution and scaled to fit the view. Higher sort orders draw (and take taps) on top.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultResolution = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultResolution;
    public int SortOrder { get; set; }

    protected internal override void Awake() => World.Ui.Register(this);

    protected internal override void OnDestroy() => World.Ui.Unregister(this);
}
