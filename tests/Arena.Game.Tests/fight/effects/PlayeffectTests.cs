/*
 * Runs an animator with a single looping state that carries a Playeffect behaviour, and checks
 * where the effect and the animated node end up.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.fight.effects;

public class PlayeffectTests
{
    [Fact]
    public void EnteringTheState_SpawnsTheEffectAtItsTemplatePosition_AndMovesTheAnimatedNodeThere()
    {
        using var w = new TestWorld();
        var template = NodeTreeFormat.Parse("""{ "name": "burst", "position": [3, 0, 4] }""", "burst")[0];
        var behaviour = new Playeffect { effect = template };
        var state = new AnimatorState { Name = "Attack", Clip = "attack" };
        state.Behaviours.Add(behaviour);
        var controller = new AnimatorController();
        controller.Clips.Add(new AnimationClip { Name = "attack", Length = 1f, Loop = true });
        controller.States.Add(state);
        // The hero starts at the origin, so finding it at (3, 0, 4) proves that the behaviour
        // moved it.
        var hero = new Node(w.World.Scenes.ActiveScene, "hero");
        hero.AddComponent<Animator>().Controller = controller;

        w.Host.RunFrames(3);

        var spawned = w.World.FindNode("burst(Clone)");
        Assert.NotNull(spawned);
        Assert.Equal(new Vector3(3, 0, 4), spawned!.Position);
        Assert.Equal(new Vector3(3, 0, 4), hero.Position);
        // Three frames pass within the state, yet one clone exists: the effect is spawned on
        // entry, not on each update.
        Assert.Single(w.World.Scenes.ActiveScene.GetRootNodes(), n => n.Name == "burst(Clone)");
    }
}
