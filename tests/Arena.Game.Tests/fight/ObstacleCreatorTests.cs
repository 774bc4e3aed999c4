/*
 * Checks that an ObstacleCreator reports its node to the Lua callback once, with an index text,
 * and that the script can adopt the node as an obstacle. Only the custom type uses obstacleIndex;
 * the other tested types send their enum name, so "ignored" does not appear.
 */
using Arena.Engine;

namespace Arena.Game.Tests.fight;

public sealed class ObstacleCreatorTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(ObstacleType.watervat_city, "", "watervat_city")]
    [InlineData(ObstacleType.grass_ice, "ignored", "grass_ice")]
    [InlineData(ObstacleType.custom, "pillar_7", "pillar_7")]
    public void StartingNode_AsksTheScriptsOnce_WithItsIndexText_AndTheScriptAdoptsIt(ObstacleType type, string index, string expected)
    {
        _w.RunScript("""
            asked = {}
            function callback_create_custom_obstacle(index, node)
              asked[#asked + 1] = index
              APP.FightManager:CreateCustomFightObstacle(30 + #asked, node)
            end
            """);
        var node = new Node("MapThing");
        var creator = node.AddComponent<ObstacleCreator>();
        creator.obstacleType = type;
        creator.obstacleIndex = index;

        // Three frames, not one, so that a repeated request would show up as a second entry.
        _w.RunFrames(3);

        Assert.Equal(expected, _w.Eval("table.concat(asked, ',')"));
        Assert.Equal(expected, creator.index);
        // The script appends to asked before it builds the id, so the first request gets 30 + 1.
        Assert.Same(node, _w.Fight.ObstacleDict[31].obstacle);
    }
}
