using System.Numerics;

namespace Deepclaw.Engine.Rendering;

/// <summary>One dot of a particle text: where it belongs in the glyph, how far it has drifted, how visible it is.</summary>
public struct TextParticle
{
    public Vector2 Home;
    public Vector2 Drift;
    public Vector2 Velocity;
    public float Alpha;
}
