/*
 * Plays the fight hero template from the repository content under a booted script state and checks
 * what the scripts hear. Hero loads and instantiates the template, attaches the event bridge with
 * id 5 and runs two frames; each test then fires animator triggers, runs frames and reads the
 * recorded callbacks and the current state.
 */
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using static Arena.Game.Tests.presentation.behaviours.BehaviourScripts;

namespace Arena.Game.Tests.presentation.behaviours;

public class FightCharacterTemplateTests
{
    /// <summary>The template's hero as a fight object with id 5 places it, after its first frames.</summary>
    private static (Node Hero, Animator Animator) Hero(Arena.Game.Tests.support.BootFixture f)
    {
        // Registration comes before loading, because the template names its component types as
        // text.
        GameContentTypes.RegisterAll();
        var template = NodeTreeFormat.Load(RepositoryContent.PathOf("bundles", "fight_character", "fight_hero.node.json"))[0];
        var hero = Node.Instantiate(template);
        var animator = hero.GetComponent<Animator>()!;
        hero.AddComponent<AnimationCallBack>().Init(5, animator);
        f.RunFrames(2);
        return (hero, animator);
    }

    [Fact]
    public void TheFightHeroTemplate_ReportsItsAttackToTheScripts_ThroughItsBehaviours()
    {
        using var f = Boot();
        var (hero, animator) = Hero(f);

        animator.SetTrigger("attack");
        // At 60 frames a second this is 1.5 s, enough for the attack to end and the time scale to
        // be back at 1.
        f.RunFrames(90);

        Assert.Equal("alert:5,0.20|anim:5,attack|state:5,attack", Got(f));
        Assert.Equal(1f, f.Test.World.Time.TimeScale);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal("slash_lv1(Clone)", hero.Find("SkillFx")!.GetComponent<AnimationEffect>()!.LiveEffect?.Name);
    }

    [Fact]
    public void TheFightHeroTemplate_RollsAndSpinsBackToIdle()
    {
        using var f = Boot();
        var (_, animator) = Hero(f);

        animator.SetTrigger("roll");
        f.RunFrames(60);
        Assert.Equal("roll_enter:|roll_exit:", Got(f));

        animator.SetTrigger("spin");
        f.RunFrames(30); // 0.5 s: not yet three loops of 0.4 s
        Assert.True(animator.GetCurrentStateInfo().IsName("Spin"));
        // The total is now 90 frames or 1.5 s, past the 1.2 s that three loops take.
        f.RunFrames(60);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }
}
