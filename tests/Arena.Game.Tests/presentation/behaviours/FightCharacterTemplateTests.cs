using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Content;
using static Arena.Game.Tests.presentation.behaviours.BehaviourScripts;

namespace Arena.Game.Tests.presentation.behaviours;

public class FightCharacterTemplateTests
{
    private static NodeTemplate HeroTemplate()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        GameContentTypes.RegisterAll();
        return NodeTreeFormat.Load(Path.Combine(repo.FullName, "content", "bundles", "fight_character", "fight_hero.node.json"))[0];
    }

    [Fact]
    public void TheFightHeroTemplate_ReportsItsAttackToTheScripts_ThroughItsBehaviours()
    {
        using var f = Boot();
        var hero = Node.Instantiate(HeroTemplate());
        var animator = hero.GetComponent<Animator>()!;
        hero.AddComponent<AnimationCallBack>().Init(5, animator);
        f.RunFrames(2);

        animator.SetTrigger("attack");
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
        var hero = Node.Instantiate(HeroTemplate());
        var animator = hero.GetComponent<Animator>()!;
        hero.AddComponent<AnimationCallBack>().Init(5, animator);
        f.RunFrames(2);

        animator.SetTrigger("roll");
        f.RunFrames(60);
        Assert.Equal("roll_enter:|roll_exit:", Got(f));

        animator.SetTrigger("spin");
        f.RunFrames(30); // 0.5 s: not yet three loops of 0.4 s
        Assert.True(animator.GetCurrentStateInfo().IsName("Spin"));
        f.RunFrames(60);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }
}
