/*
 * Exercises EffectManager in a bare headless world, with templates that carry just the component
 * an effect needs. The statics are reset before and after each test, because
 * EffectManager.Instance is static and could otherwise carry over. Tests start effects through
 * Play or the manager itself, advance the host, then compare activeEffects with the liveness of
 * the scene objects.
 */
using System.Numerics;
using Deepclaw.Engine.Core;
using Deepclaw.Engine.Rendering;
using Deepclaw.Game.Presentation;

namespace Deepclaw.Game.Tests.Presentation;

public sealed class EffectManagerTests : IDisposable
{
    private readonly WidgetWorld fixture = new();
    private readonly EffectManager manager;

    public EffectManagerTests()
    {
        // Field initialisers have already built the fixture's world here; the order that counts is
        // reset first, then AddManager, so this manager becomes the Instance.
        GameStatics.ResetAll();
        manager = AddManager("effects");
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// The templates are set before the object joins the world, so the manager is fully configured
    /// once it goes live.
    /// </summary>
    private EffectManager AddManager(string name)
    {
        var obj = new SceneObject(name);
        var effects = obj.AddComponent<EffectManager>();
        effects.bombEffect = new ObjectTemplate("bomb", o => o.AddComponent<SpriteRenderer>());
        effects.disEffect = new ObjectTemplate("wave", o => o.AddComponent<SpriteRenderer>());
        effects.textEffects = [new ObjectTemplate("number", o => o.AddComponent<ParticleText>())];
        fixture.World.Add(obj);
        return effects;
    }

    [Fact]
    public void NumberEffectAppearsOneUnitBelowTheItemWithExactlyTheText()
    {
        manager.PlayTextEffect(new Vector2(2, 10), "250");

        var effect = Assert.Single(manager.activeEffects);
        Assert.Equal(new Vector3(2, 9, 0), effect.Transform.Position);
        Assert.Equal("250", effect.GetComponent<ParticleText>()!.Text);
    }

    [Theory]
    [InlineData("bomb", 1.3)]
    [InlineData("wave", 1.3)]
    [InlineData("number", 2.0)]
    public void TimedEffectsEndAfterTheirLifetimeOfGameTime(string kind, double lifetime)
    {
        Play(kind);
        var effect = manager.activeEffects[0];

        // With game time frozen, the host runs a second longer than the lifetime and the effect
        // must survive.
        fixture.World.Time.TimeScale = 0;
        fixture.Host.RunFor(lifetime + 1);
        Assert.True(effect.IsAlive);

        fixture.World.Time.TimeScale = 1;
        // For a bomb this is 1.2 of its 1.3 seconds; the next 0.2 brings it to 1.4, past the end.
        fixture.Host.RunFor(lifetime - 0.1);
        Assert.True(effect.IsAlive);
        fixture.Host.RunFor(0.2);
        Assert.False(effect.IsAlive);
        Assert.Empty(manager.activeEffects);
    }

    [Fact]
    public void DestroyAllSkipsEffectsAlreadyGoneAndEmptiesTheList()
    {
        Play("bomb");
        fixture.Host.RunFor(0.5);
        Play("number");
        Play("number");
        // The bomb is now 1.5 seconds old and gone, while both numbers are 1.0 into their 2.0 and
        // still alive.
        fixture.Host.RunFor(1.0);
        var remaining = manager.activeEffects.ToArray();

        manager.DestroyAllEffects();
        fixture.Host.RunFrames(1);

        Assert.Empty(manager.activeEffects);
        Assert.All(remaining, e => Assert.False(e.IsAlive));
        // Runs past the moment the numbers would have timed out, so an expiry that trips over a
        // destroyed effect would show in the log.
        fixture.Host.RunFor(2.5);
        Assert.False(fixture.Sink.Contains("failed"));
    }

    [Fact]
    public void CollectEffectRidesWithTheCollectPointUntilItEndsByItself()
    {
        var point = fixture.World.CreateObject("collectPoint");
        manager.collectPointSource = () => point;
        manager.collectEffect = new ObjectTemplate("collect", o => o.AddComponent<SelfEnding>());

        manager.PlayCollectEffect();
        var effect = manager.activeEffects[0];
        point.Transform.Position = new Vector3(1, -30, 0);
        fixture.Host.RunFrames(2);
        Assert.Equal(new Vector3(1, -30, 0), effect.Transform.Position);

        fixture.Host.RunFor(1);
        Assert.False(effect.IsAlive);
        // The effect is dead yet still listed, because it ended by its own component and not
        // through the manager.
        Assert.Single(manager.activeEffects);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstKeepsItsList()
    {
        Play("bomb");
        var second = AddManager("late effects");
        fixture.Host.RunFrames(1);

        Assert.Same(manager, EffectManager.Instance);
        Assert.False(second.IsAlive);
        Assert.Single(manager.activeEffects);
    }

    private void Play(string kind)
    {
        switch (kind)
        {
            case "bomb": manager.PlayBombEffect(Vector2.Zero); break;
            case "wave": manager.PlayDistorationEffect(Vector2.Zero); break;
            default: manager.PlayTextEffect(Vector2.Zero, "10"); break;
        }
    }

    private sealed class SelfEnding : Component
    {
        private int frames;

        protected override void Update()
        {
            // Equality fires on the 30th update only, so Destroy is requested once.
            if (++frames == 30) World.Destroy(SceneObject);
        }
    }
}
