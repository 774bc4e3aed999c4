using Arena.Game.Tests.presentation;

namespace Arena.Game.Tests.fight.members;

/// <summary>The sandbox's members demo, run headless as the sandbox runs it.</summary>
public sealed class MembersDemoModuleTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void Start(string input)
    {
        _w.LoadArena();
        var source = File.ReadAllText(RepositoryContent.PathOf("devscenes", "fight-sandbox", "members_demo.lua"));
        // The input text goes first so that Input exists before the demo's source runs. The source
        // is wrapped in a function called at once, so what it returns lands in the global demo.
        _w.RunScript(input + "\ndemo = (function()\n" + source + "\nend)()\ndemo.start()");
    }

    private void Play(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The script's update runs just before the host frame it belongs to, with the same
            // step, so Play(900) is 15 seconds.
            _w.Do("demo.update(1 / 60)");
            _w.RunFrames(1);
        }
    }

    [Fact]
    public void Monsters_WalkToThePatrollingHero_SwingAtIt_AndTheEventsReachTheScript()
    {
        Start("Input = { GetKey = function() return false end, GetMouseButton = function() return false end, GetMouseButtonDown = function() return false end }");
        Assert.Equal("6", _w.Eval("APP.FightManager:GetMonsterCount()"));
        Assert.True(_w.Holds("hero.ab") > 0);

        Play(900);

        // The hero walks its loop; the monsters catch up with it wherever it has gone.
        var hero = _w.Fight.GetFightMember(1)!.GetPosition();
        // The hero is left out by id, as its distance of zero would count it as near itself.
        var near = _w.Fight.MemberDict.Values.Count(m => m.id != 1 && System.Numerics.Vector3.Distance(m.GetPosition(), hero) < 3.5f);
        Assert.True(near >= 4, $"{near} monsters near the hero at {hero}");
        Assert.True(int.Parse(_w.Eval("select(1, demo.counts())"), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(3, _w.Fight.GetFightMember(1)!.lineRendererList!.Count);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void KeyD_WalksTheHeroTowardPlusX()
    {
        Start("Input = { GetKey = function(k) return k == 'D' end, GetMouseButton = function() return false end, GetMouseButtonDown = function() return false end }");
        var x0 = _w.Fight.GetFightMember(1)!.GetPosition().X;
        Play(60);
        Assert.True(_w.Fight.GetFightMember(1)!.GetPosition().X > x0 + 3f);
        Assert.Equal("true", _w.Eval("APP.FightManager:GetFightMember(1):HashState('run')"));
    }
}
