using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Desktop.Bench;

/// <summary>Keeps a sprite of the busy scene moving (sideways sway, slow turn), so every frame differs.</summary>
public sealed class Wanderer : Component
{
    public float Phase;
    public float Spin;

    protected override void Update()
    {
        var t = (float)World.Time.RealTimeSinceStart + Phase;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Sin(t) * 2f, p.Y, 0);
        if (Spin != 0) Transform.LocalEulerAngles = new Vector3(0, 0, t * Spin);
    }
}
