using System.Numerics;
using Deepclaw.Engine.Core;

namespace Deepclaw.Engine.Rendering;

/// <summary>
/// A text drawn as particles: every dot of every character is a particle that drifts away from its place
/// and fades over the lifetime (game time). Setting <see cref="Text"/> lays the particles out afresh.
/// The drift is cosmetic and drawn from its own generator, never from the gameplay random numbers.
/// </summary>
public sealed class ParticleText : Component
{
    private const float DotSpacing = 1f / DotFont.Rows;
    private string text = "";
    private TextParticle[] particles = [];
    private int count;
    private float age;
    private Random drift = new(0);

    /// <summary>Height of a character in world units.</summary>
    public float CharacterSize { get; set; } = 0.6f;
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.Clear;
    public float Lifetime { get; set; } = 2f;
    public float LifetimeMultiplier { get; set; } = 1f;

    /// <summary>How fast the dots scatter, in world units per second.</summary>
    public float Spread { get; set; } = 0.35f;

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            Layout();
        }
    }

    public ReadOnlySpan<TextParticle> Particles => particles.AsSpan(0, count);

    /// <summary>Size of one dot in world units.</summary>
    public float DotSize => CharacterSize * DotSpacing;

    protected internal override void Update()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        age += dt;
        var life = MathF.Max(Lifetime * LifetimeMultiplier, 1e-3f);
        // Hold the shape for the first half of the life, then scatter and fade.
        var fade = Math.Clamp((age / life - 0.5f) * 2f, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            if (fade > 0) p.Drift += p.Velocity * dt;
            p.Alpha = 1f - fade;
        }
    }

    private void Layout()
    {
        age = 0;
        drift = new Random(text.Length * 7919 + (SceneObject.IsLive ? World.Time.FrameCount : 0));
        count = 0;
        var advance = (DotFont.Columns + 1) * DotSpacing * CharacterSize;
        var width = text.Length * advance - DotSpacing * CharacterSize;
        for (var c = 0; c < text.Length; c++)
        {
            var rows = DotFont.Glyph(text[c]);
            for (var row = 0; row < DotFont.Rows; row++)
                for (var col = 0; col < DotFont.Columns; col++)
                {
                    if (rows[row][col] != '#') continue;
                    var home = new Vector2(
                        -width / 2 + c * advance + col * DotSpacing * CharacterSize,
                        CharacterSize / 2 - row * DotSpacing * CharacterSize);
                    Add(home);
                }
        }
    }

    private void Add(Vector2 home)
    {
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(32, count * 2));
        var angle = drift.NextSingle() * MathF.Tau;
        var speed = Spread * (0.5f + drift.NextSingle());
        particles[count++] = new TextParticle
        {
            Home = home,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Alpha = 1f,
        };
    }
}
