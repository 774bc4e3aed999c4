/*
 * Checks two pickup components on props made by CreateFightProp. A gold piece is collected when a
 * collider on the Player layer touches it, which hides its Gold child, shows its Effect child and
 * calls the script's callback_gold if there is one. GoldRandom gives a gem one look from a list of
 * templates, drawn from a shared random source that tests seed before they create the gem.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.pickups;

public sealed class GoldTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose()
    {
        // GoldRandom.Random is static and outlives the test, so a fresh unseeded source replaces
        // whatever seeded one a test left there.
        GoldRandom.Random = new Random();
        _w.Dispose();
    }

    /// <summary>
    /// Makes a body the gold piece can notice: a node on the named layer with a box collider. The
    /// layer is what tells a collector from a bystander.
    /// </summary>
    private static Node Walker(string name, string layer, Vector3 at)
    {
        var node = new Node(name) { Position = at, Layer = Layers.NameToLayer(layer) };
        node.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        return node;
    }

    [Fact]
    public void OnlyThePlayersLayer_CollectsAGoldPiece_AndOnlyOnce()
    {
        _w.RunScript("""
            picked = {}
            function callback_gold(count) picked[#picked + 1] = count end
            APP.FightManager:CreateFightProp("pickup/gold", 0, 0, 0)
            """);
        var root = _w.Fight.propList[0].prop!;
        var gold = root.Find("Gold")!;
        var effect = root.Find("Effect")!;
        Assert.NotNull(gold.GetComponent<GameGold>());
        Assert.False(effect.ActiveSelf);

        var monster = Walker("Monster", "Default", new Vector3(0, 0.45f, 0));
        _w.RunFrames(6);
        Assert.True(gold.ActiveSelf);
        Assert.Equal("0", _w.Eval("#picked"));

        // The monster goes before the player arrives, so the pickup that follows can only be the
        // player's doing.
        monster.Destroy();
        var player = Walker("Hero", "Player", new Vector3(8, 0.45f, 0));
        // The player first spends some frames out of reach, so that its move to the origin is a
        // real entry into the piece.
        _w.RunFrames(3);
        player.Position = new Vector3(0, 0.45f, 0);
        _w.RunFrames(6);

        Assert.False(gold.ActiveSelf);
        Assert.True(effect.ActiveSelf);
        Assert.Equal("1", _w.Eval("#picked"));
        Assert.Equal("5", _w.Eval("picked[1]"));
        Assert.NotNull(effect.GetComponent<Arena.Engine.Audio.AudioSource>());

        // Leaving and coming back makes a second entry, which must not call the script again.
        player.Position = new Vector3(8, 0.45f, 0);
        _w.RunFrames(3);
        player.Position = new Vector3(0, 0.45f, 0);
        _w.RunFrames(6);
        Assert.Equal("1", _w.Eval("#picked"));
    }

    [Fact]
    public void GoldPiece_WithoutAScriptFunction_StillCollects()
    {
        // No callback_gold is defined here, so collecting must manage without it and log no error.
        _w.RunScript("""APP.FightManager:CreateFightProp("pickup/gold", 0, 0, 0)""");
        var gold = _w.Fight.propList[0].prop!.Find("Gold")!;

        Walker("Hero", "Player", new Vector3(0, 0.45f, 0));
        _w.RunFrames(6);

        Assert.False(gold.ActiveSelf);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomLook_IsOneOfTheListedTemplates_AndFollowsTheComponentsEnabling(int seed)
    {
        // Seeded before the gem is created, since the look is already chosen when the script call
        // returns.
        GoldRandom.Random = new Random(seed);
        _w.RunScript("""gem = APP.FightManager:CreateFightProp("pickup/gem", 2, 0, 2)""");
        var root = _w.Fight.propList[0].prop!;
        var look = root.GetComponent<GoldRandom>()!;

        Assert.Equal(3, look.gameObjects.Count);
        // Just one template is instantiated, not all three with two of them hidden.
        var instance = Assert.Single(root.Children);
        Assert.Same(look.instance, instance);
        Assert.Contains(instance.Name, new[] { "gem_red", "gem_blue", "gem_green" });
        Assert.Equal(Vector3.Zero, instance.LocalPosition);

        // The look's visibility follows the component: disabling hides the same instance and
        // enabling shows it again, with no new draw.
        look.Enabled = false;
        Assert.False(instance.ActiveSelf);
        look.Enabled = true;
        Assert.True(instance.ActiveSelf);
    }

    [Fact]
    public void RandomLook_ChoosesEveryListedTemplateOverManyPieces()
    {
        // With a fixed seed the thirty draws repeat from run to run, so the test cannot fail by
        // chance on a missing colour.
        GoldRandom.Random = new Random(11);
        _w.RunScript("""for i = 1, 30 do APP.FightManager:CreateFightProp("pickup/gem", i, 0, 0) end""");

        // Sorted, so that the comparison does not depend on the order in which the looks were
        // drawn.
        var names = _w.Fight.propList.Select(p => p.prop!.GetComponent<GoldRandom>()!.instance!.Name).Distinct().Order();

        Assert.Equal(new[] { "gem_blue", "gem_green", "gem_red" }, names);
    }
}
