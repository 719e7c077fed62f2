using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;

namespace Deepclaw.Game.Presentation.Effects;

/// <summary>
/// The look of a one-off effect: its sprite grows from <see cref="startScale"/> to <see cref="endScale"/> and fades
/// out over <see cref="duration"/> of game time; a self-ending effect then removes its object.
/// </summary>
public sealed class BurstEffect : Component
{
    public float duration = 0.6f;
    public float startScale = 0.2f;
    public float endScale = 1.5f;
    public float spin;
    public bool destroyWhenDone;

    private SpriteRenderer? sprite;
    private float age;
    private Color baseColor;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        baseColor = sprite?.Color ?? Color.White;
        Apply(0f);
    }

    protected override void Update()
    {
        age += World.Time.DeltaTime;
        var t = Math.Clamp(age / duration, 0f, 1f);
        Apply(t);
        if (t >= 1f && destroyWhenDone) World.Destroy(SceneObject);
    }

    private void Apply(float t)
    {
        var eased = 1f - (1f - t) * (1f - t);
        var s = startScale + (endScale - startScale) * eased;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (spin != 0) Transform.LocalEulerAngles = new Vector3(0, 0, spin * age);
        if (sprite != null) sprite.Color = baseColor.WithAlpha(baseColor.A * (1f - t));
    }
}
