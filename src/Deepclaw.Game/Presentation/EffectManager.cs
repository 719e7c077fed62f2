/*
 * Spawns effect objects from templates, records each in activeEffects and hands it to a coroutine
 * that looks after it. Bomb, distortion and number effects wait out a fixed lifetime in
 * RemoveAfter, which then unlists and destroys them, while the collect effect is moved along with
 * the claw for as long as it lives. DestroyAllEffects can destroy an effect while its coroutine is
 * still running, so both coroutines check IsAlive before touching it.
 */
using System.Collections;
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Engine.Routines;

namespace Deepclaw.Game.Presentation;

/// <summary>
/// Plays the run's short visual effects and keeps every one it made, so a run's end can clear them all at once.
/// </summary>
public sealed class EffectManager : Component
{
    private const float BurstLifetime = 1.3f;
    private const float NumberLifetime = 2f;

    public static EffectManager? Instance { get => GameStatics.Current.effectManager; private set => GameStatics.Current.effectManager = value; }

    public ObjectTemplate? collectEffect;
    public ObjectTemplate? bombEffect;
    public ObjectTemplate? disEffect;
    public ObjectTemplate[] textEffects = [];
    public readonly List<SceneObject> activeEffects = [];

    /// <summary>Where the collect effect rides: the claw's collect point.</summary>
    public Func<SceneObject?> collectPointSource = () => null;

    protected override void Awake()
    {
        // A component that fails the claim leaves here, so it neither replaces Instance nor is
        // kept across scene loads.
        if (!FirstInstance.Claim(Instance, this)) return;
        Instance = this;
        SceneObject.KeepAcrossLoads = true;
    }

    protected override void OnDestroy()
    {
        // Only the registered component clears the slot; destroying a rejected duplicate must not
        // unregister the live one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void PlayCollectEffect()
    {
        if (collectEffect == null) return;
        var effect = World.Instantiate(collectEffect);
        activeEffects.Add(effect);
        StartCoroutine(FollowCollectPoint(effect));
    }

    public void PlayBombEffect(Vector2 pos) => PlayTimed(bombEffect, pos);

    public void PlayDistorationEffect(Vector2 pos) => PlayTimed(disEffect, pos);

    public void PlayTextEffect(Vector2 pos, string num)
    {
        var template = textEffects[World.CosmeticRandom.Range(0, textEffects.Length)];
        var effect = World.Instantiate(template, new Vector3(pos.X, pos.Y - 1f, 0f));
        // The search includes inactive children so that a number on a hidden child is still set; a
        // template without a ParticleText is shown unchanged.
        if (effect.GetComponentInChildren<ParticleText>(includeInactive: true) is { } text) text.Text = num;
        activeEffects.Add(effect);
        StartCoroutine(RemoveAfter(effect, NumberLifetime));
    }

    public void DestroyAllEffects()
    {
        // A listed effect may already be gone, for instance when a BurstEffect destroyed its own
        // object, hence the check. The list is cleared only after the loop because changing it
        // during enumeration would throw.
        foreach (var effect in activeEffects)
            if (effect.IsAlive) World.Destroy(effect);
        activeEffects.Clear();
    }

    private void PlayTimed(ObjectTemplate? template, Vector2 pos)
    {
        if (template == null) return;
        var effect = World.Instantiate(template, new Vector3(pos.X, pos.Y, 0f));
        activeEffects.Add(effect);
        StartCoroutine(RemoveAfter(effect, BurstLifetime));
    }

    private IEnumerator FollowCollectPoint(SceneObject effect)
    {
        while (effect.IsAlive)
        {
            // The source is asked again every frame, so a changed collect point is picked up;
            // while it gives null the effect stays where it was.
            if (collectPointSource() is { } point) effect.Transform.Position = point.Transform.Position;
            yield return null;
        }
        yield return new WaitForSeconds(1f);
    }

    private IEnumerator RemoveAfter(SceneObject effect, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // The effect may have been destroyed during the wait, in which case there is nothing left
        // to unlist or destroy.
        if (!effect.IsAlive) yield break;
        activeEffects.Remove(effect);
        World.Destroy(effect);
    }
}
