/*
 * Checks fight effects from creation to release: placing and playing the template, failed
 * templates, play limits, the attack indicator, and the bundle holds behind them. Effects are
 * mostly made through the fight manager, which lists ordinary ones in effectDict and keeps loop
 * effects by model. An effect takes a hold on its bundle when initialized and returns it on
 * removal, so Count shows whether the two balance. Run advances the scene, while Now is a separate
 * clock for the play limits.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Effects;

namespace Arena.Game.Tests.fight.effects;

public class FightEffectTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Initialize_PlacesTheTemplate_FacesIt_PlaysIt_AndAOnceEffectNotesItsLifetimeMultiplier()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/spark", 1, 2, 3, 0, 90, 0, "once");

        var node = effect.GetGameObject();
        Assert.NotNull(node);
        Near(new Vector3(1, 2, 3), effect.GetPosition());
        Assert.Equal(90f, node!.EulerAngles.Y, 3);
        Assert.True(effect.IsPlaying());
        // The 1.5 comes from the spark's StartLifetimeMultiplier, not from its Duration of 0.2 or
        // its StartLifetime of 0.5.
        Assert.Equal(1.5f, effect.getDeleteTime());
        Assert.Equal("fx.ab", effect.assetBundleName);
        Assert.Same(effect, Assert.Single(w.Manager.effectDict));

        effect.setAutoRelease();
        // Auto release takes away the particle system but leaves the node alive, after which the
        // effect no longer counts as playing.
        Assert.Null(node.GetComponent<ParticleSystem>());
        Assert.True(node.IsAlive);
        Assert.False(effect.IsPlaying());
    }

    [Fact]
    public void AMissingTemplate_IsLogged_AndLeavesAnEffectWithoutInstance_ThatStillGivesItsHoldBack()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/none", 0, 0, 0, 0, 0, 0, "once");

        Assert.True(w.Test.Logged("FightEffect.Initialize: game_model:fx/none 为空"));
        Assert.Null(effect.GetGameObject());
        Assert.False(effect.IsPlaying());
        // Play and Stop must pass quietly without an instance, whereas SetPosition logs the
        // missing one.
        effect.Play();
        effect.Stop();
        effect.SetPosition(1, 2, 3);
        Assert.True(w.Test.Logged("FightEffect.SetPosition: no instance (game_model:fx/none)"));
        // The hold is taken although the template was not found, so even a failed effect must be
        // removed.
        Assert.Equal(1, w.Count("fx.ab"));

        effect.Remove();

        Assert.Equal(0, w.Count("fx.ab"));
    }

    [Fact]
    public void ATemplateThatCannotBeBuilt_IsLogged_AndTheEffectStaysWithoutInstance()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/broken", 0, 0, 0, 0, 0, 0, "once");

        Assert.True(w.Test.Logged("FightEffect.Initialize: game_model:fx/broken cannot be built"));
        Assert.Null(effect.GetGameObject());
        // A failed effect is still listed by the manager, so the general release returns its hold
        // too.
        w.Manager.ReleaseEffects();
        Assert.Equal(0, w.Count("fx.ab"));
    }

    [Fact]
    public void SetId_ReplacesTheCloneMark_AndNewSetScaleKeepsTheAxesGivenAsZero()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/plain", 0, 0, 0, 0, 0, 0, "loop");

        effect.SetId(7);
        // A zero means that the axis keeps its present scale: (1, 1, 1) with (0, 2, 0) becomes (1,
        // 2, 1).
        effect.NewSetScale(0, 2, 0);

        Assert.Equal("plain(7)", effect.GetGameObject()!.Name);
        Assert.Equal(7, effect.GetId());
        Assert.Equal(new Vector3(1, 2, 1), effect.GetGameObject()!.LocalScale);
    }

    [Fact]
    public void Play_IsRefusedByTheLimit_AndOtherwiseStartsAfresh_WithTrailsCleared()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/spark", 0, 0, 0, 0, 0, 0, "once");
        var tail = effect.GetGameObject()!.Find("Tail")!;
        // A trail records points only as its node moves, so the tail is moved twice with frames
        // run after each move. Its points last 5 seconds and are still there when Play is tried.
        tail.Position = new Vector3(0, 0, 1);
        w.Run(0.1f);
        tail.Position = new Vector3(0, 0, 2);
        w.Run(0.1f);
        Assert.True(tail.GetComponent<TrailRenderer>()!.PositionCount > 0);
        effect.Stop();
        w.Manager.EffectConfig("""[ { "path": "fx.ab", "time_second": 1, "time_max": 10 } ]""");
        // At 0.5 the one-second spacing refuses the play, and a refused Play must leave the old
        // trail alone. At 2 it is allowed, and only then are the trail points cleared.
        w.Now = 0.5;

        effect.Play();
        Assert.False(effect.IsPlaying());
        Assert.True(tail.GetComponent<TrailRenderer>()!.PositionCount > 0);

        w.Now = 2;
        effect.Play();
        Assert.True(effect.IsPlaying());
        Assert.Equal(0, tail.GetComponent<TrailRenderer>()!.PositionCount);
    }

    /// <summary>
    /// The mask grows to value times value, 2 * 2 = 4, over the given one second. Halfway, an even
    /// growth from 0 stands at 2.
    /// </summary>
    [Theory]
    [InlineData("line", 0.5f, 2f)]
    [InlineData("line", 1f, 4f)]
    [InlineData("point", 1f, 4f)]
    public void TheAttackIndicator_GrowsTheMaskTowardsValueTimesValue(string type, float after, float expected)
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/indicator", 0, 0, 0, 0, 0, 0, "loop");
        var mask = effect.GetGameObject()!.Find("mask")!;

        effect.PlayAttackEffect(2, 1, type, 0);
        w.Run(after);

        Near(new Vector3(expected), mask.LocalScale, 0.1f);
    }

    [Fact]
    public void APointIndicator_StartsAtValueAlongX()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/indicator", 0, 0, 0, 0, 0, 0, "loop");
        var mask = effect.GetGameObject()!.Find("mask")!;

        effect.PlayAttackEffect(2, 1, "point", 0);
        w.Test.Host.RunFrame();

        // After one frame X has gone from 2 towards 4, about 2 + 2 / 60 = 2.03, while Y has
        // started from 0 and is near 4 / 60 = 0.07.
        Assert.InRange(mask.LocalScale.X, 2f, 2.2f);
        Assert.InRange(mask.LocalScale.Y, 0f, 0.2f);
    }

    [Fact]
    public void ADelayedIndicator_WaitsRealTime_AndSkipsAMaskThatWentMeanwhile()
    {
        using var w = new EffectWorld();
        var effect = w.Manager.CreateFightEffect("fx/indicator", 0, 0, 0, 0, 0, 0, "loop");
        var mask = effect.GetGameObject()!.Find("mask")!;
        // A scale of 9 is one that the indicator would not set, so any early change shows.
        mask.LocalScale = new Vector3(9);

        effect.PlayAttackEffect(2, 1, "line", 0.5f);
        // A quarter second lies within the half-second delay, so the mask is untouched. It is
        // destroyed before the delay ends, and the lookup made after the wait must log its absence
        // instead of failing. Now stays at 0 throughout, so the delay does not depend on that
        // clock.
        w.Run(0.25f);
        Assert.Equal(new Vector3(9), mask.LocalScale);
        mask.Destroy();
        w.Run(0.5f);

        Assert.True(w.Test.Logged("FightEffect.PlayAttackEffect: no \"mask\" child"));
    }

    [Fact]
    public void LoopEffects_AreKeptByModel_PlayedAgain_AndMadeAnewWhenTheirInstanceWasDestroyed()
    {
        using var w = new EffectWorld();
        var first = w.Manager.CreateLoopEffect("fx/spark", 0, 0, 0, 0, 0, 0);
        Assert.Same(first, w.Manager.CreateLoopEffect("fx/spark", 5, 5, 5, 0, 0, 0));
        // The second call asked for (5, 5, 5), but a loop effect that is already kept is not
        // moved.
        Assert.Equal(Vector3.Zero, first.GetPosition());

        // With false the effect is only stopped and stays kept, so the next create returns the
        // same object and plays it again.
        Assert.Same(first, w.Manager.StopLoopEffect("fx/spark", false));
        Assert.False(first.IsPlaying());
        Assert.Same(first, w.Manager.CreateLoopEffect("fx/spark", 0, 0, 0, 0, 0, 0));
        Assert.True(first.IsPlaying());

        first.GetGameObject()!.Destroy();
        var second = w.Manager.CreateLoopEffect("fx/spark", 0, 0, 0, 0, 0, 0);
        Assert.NotSame(first, second);
        Assert.NotNull(second.GetGameObject());
        // Still one hold: replacing the effect whose node was destroyed also gave back the old
        // hold.
        Assert.Equal(1, w.Count("fx.ab"));

        Assert.Same(second, w.Manager.StopLoopEffect("fx/spark", true));
        Assert.Null(w.Manager.StopLoopEffect("fx/spark", true));
        Assert.Null(second.GetGameObject());
        Assert.Equal(0, w.Count("fx.ab"));
    }

    [Fact]
    public void RemovingEffects_ReleasesTheirHoldsCounted_SoOtherHoldersKeepTheBundle()
    {
        using var w = new EffectWorld();
        // Another holder (a member, a bullet) of the same bundle.
        w.Bundles.AB.LoadBundle("fx.ab", false);
        var parent = new Node(w.World.Scenes.ActiveScene, "bullet");
        var a = w.Manager.CreateFightEffect("fx/spark", 0, 0, 0, 0, 0, 0, "once");
        var b = w.Manager.CreateFightEffect("fx/plain", 0, 0, 0, 0, 0, 0, "loop");
        var parented = new FightEffect();
        parented.Initialize("fx/spark", parent, 2f, 0, 1, 0, 0, 0, 0, "once");
        // One outside hold and three effects make 4. The bundle that fx.ab depends on is counted
        // along with it.
        Assert.Equal(4, w.Count("fx.ab"));
        Assert.Equal(4, w.Count("shared.ab"));
        Assert.Same(parent, parented.GetGameObject()!.Parent);
        // The 2 passed after the parent takes the place of the template's multiplier of 1.5.
        Assert.Equal(2f, parented.getDeleteTime());

        w.Manager.ReleaseEffects();
        // This effect was not made by the manager, so ReleaseEffects does not reach it and its
        // owner must dispose of it. The second Dispose must return nothing more, or the outside
        // holder's count of 1 would be lost.
        parented.Dispose();
        parented.Dispose();

        Assert.Empty(w.Manager.effectDict);
        Assert.Null(a.GetGameObject());
        Assert.Null(b.GetGameObject());
        Assert.Equal(1, w.Count("fx.ab"));
        Assert.Equal(1, w.Count("shared.ab"));
    }

    [Fact]
    public void ReleaseEffects_LeavesLoopEffects_AndCameraEffectsFollowTheCamera()
    {
        using var w = new EffectWorld();
        // The camera stands at height 10, so a position shifted by its parent would not read (1,
        // 2, 3) below.
        var cameraNode = new Node(w.World.Scenes.ActiveScene, "Main Camera") { Tag = "MainCamera", Position = new Vector3(0, 10, 0) };
        cameraNode.AddComponent<Arena.Engine.Rendering.Camera>();
        var loop = w.Manager.CreateLoopEffect("fx/spark", 0, 0, 0, 0, 0, 0);
        var onCamera = w.Manager.CreateCameraEffect("fx/plain", 1, 2, 3, 0, 0, 0, "loop");

        w.Manager.ReleaseEffects();

        // Loop and camera effects are not in the list that ReleaseEffects empties, so both keep
        // their instances.
        Assert.NotNull(loop.GetGameObject());
        Assert.Same(cameraNode, onCamera.GetGameObject()!.Parent);
        Near(new Vector3(1, 2, 3), onCamera.GetPosition());
        Assert.Empty(w.Manager.effectDict);
    }

    [Fact]
    public void SetEffectAngle_LooksAtTheTarget_ThenLaysTheEffectFlat()
    {
        using var w = new EffectWorld();
        var node = new Node(w.World.Scenes.ActiveScene, "fx");

        // From the origin the target is 10 along and 10 up, a pitch of 45 degrees. The returned
        // angles keep that pitch, while the node itself ends at 90 about X and shares only Y and Z
        // with them.
        var angles = w.Manager.SetEffectAngle(node, new Vector3(10, 10, 0));

        Assert.Equal(90f, node.EulerAngles.X, 2);
        Assert.Equal(node.EulerAngles.Y, angles.Y, 2);
        Assert.Equal(node.EulerAngles.Z, angles.Z, 2);
        // Looking up at 45 degrees is a pitch of -45 (or its 315 form).
        Assert.Equal(45f, Math.Abs(MathF.IEEERemainder(angles.X, 360f)), 1);
    }
}
