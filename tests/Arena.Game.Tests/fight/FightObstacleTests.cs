/*
 * Checks fight obstacles from creation to deletion: naming, tags and layers, collider wiring,
 * delayed hiding, bundle holds and the navigation grid. Most tests create the obstacle from Lua,
 * as game scripts do, and then read the C# object from the manager's ObstacleDict by its id.
 * Timing depends on RunFrames, where each frame advances 1/60 s.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight;

public sealed class FightObstacleTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightObstacle Obstacle(int id) => _w.Fight.ObstacleDict[id];

    [Fact]
    public void TemplateObstacle_IsNamedByItsId_AndTaggedAndLayered_OnTheRootAndDirectChildrenOnly()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            crate = fm:CreateFightObstacle(3, "obstacle/crate", 2, 0, 4, 0, 90, 0)
            """);

        var node = Obstacle(3).obstacle!;
        Assert.Equal("crate(3)", node.Name);
        Assert.Equal(new Vector3(2, 0, 4), node.Position);
        Assert.Equal(90f, node.EulerAngles.Y, 3);
        var body = node.Find("Body")!;
        var band = body.Find("Band")!;
        var obstacleLayer = Layers.NameToLayer("Obstacle");
        // Fails early if the project has no such layer, before the comparisons below use the
        // index.
        Assert.True(obstacleLayer >= 0);
        Assert.Equal(("Obstacle", obstacleLayer), (node.Tag, node.Layer));
        Assert.Equal(("Obstacle", obstacleLayer), (body.Tag, body.Layer));
        // Band is a grandchild of the root, so it shows where marking stops: only Body, one level
        // down, is changed.
        Assert.Equal(("Untagged", Layers.Default), (band.Tag, band.Layer));

        _w.Do("crate:ChangeTag('Wall')");
        Assert.Equal(("Wall", "Wall", "Untagged"), (node.Tag, body.Tag, band.Tag));
        Assert.Equal(3, int.Parse(_w.Eval("crate:GetId()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, _w.Holds("obstacle.ab"));
    }

    [Fact]
    public void UnknownLayer_IsLogged_AndChangesNothing()
    {
        _w.RunScript("""crate = APP.FightManager:CreateFightObstacle(1, "obstacle/crate", 0, 0, 0, 0, 0, 0)""");
        var node = Obstacle(1).obstacle!;
        var before = node.Layer;

        _w.Do("crate:ChangeLayer('NoSuchLayer')");

        Assert.Equal(before, node.Layer);
        // An unknown layer name is reported in the log, not thrown, so the script step above still
        // succeeds.
        Assert.Contains(_w.Errors, e => e.Contains("Layer中不存在,请手动添加LayerName", StringComparison.Ordinal));
    }

    [Fact]
    public void ColliderOnAChild_GetsTheRelay_AndTheCornersUseTheRootsAxes()
    {
        _w.RunScript("""
            barrel = APP.FightManager:CreateFightObstacle(4, "obstacle/barrel", 2, 0, 3, 0, 90, 0)
            local r = barrel:GetColliderRect()
            corners = string.format("%.2f,%.2f,%.2f|%.2f,%.2f,%.2f|%.2f,%.2f,%.2f|%.2f,%.2f,%.2f",
              r[1].x, r[1].y, r[1].z, r[2].x, r[2].y, r[2].z, r[3].x, r[3].y, r[3].z, r[4].x, r[4].y, r[4].z)
            """);

        var obstacle = Obstacle(4);
        var body = obstacle.obstacle!.Find("Body")!;
        // The collider is searched for below the root, and the relay has to sit on the same node
        // as the collider to receive its contacts.
        Assert.Same(body, obstacle.collider!.Node);
        Assert.Same(body, obstacle.triggerEvent!.Node);
        Assert.Equal(4, obstacle.triggerEvent.id);
        // The box (size 1, 2, 1, centre 0) sits on the child, but the root's axes span it: facing
        // +x after the 90 degree turn, so forward is +x and right is -z.
        Assert.Equal("2.50,-1.00,2.50|2.50,-1.00,3.50|1.50,-1.00,2.50|1.50,-1.00,3.50", _w.Eval("corners"));
    }

    [Fact]
    public void MissingTemplate_IsLogged_StaysInTheTable_AndDisposesWithItsBundleHoldReleased()
    {
        _w.RunScript("""nothing = APP.FightManager:CreateFightObstacle(9, "obstacle/nothing", 0, 0, 0, 0, 0, 0)""");

        Assert.Contains(_w.Errors, e => e == "FightObstacle.Initialize: game_model:obstacle/nothing 为空");
        // The entry exists without a node, so code that reads the table must allow for a null
        // obstacle.
        Assert.Null(Obstacle(9).obstacle);
        Assert.Equal("0.0,0.0,0.0", _w.Eval("(function(p) return p.x .. ',' .. p.y .. ',' .. p.z end)(nothing:GetPosition())"));
        // The hold is taken even though the template is missing, so deletion has to release it
        // without relying on a node.
        Assert.Equal(1, _w.Holds("obstacle.ab"));

        _w.Do("APP.FightManager:DelFightObstacle(9)");

        Assert.False(_w.Fight.ObstacleDict.ContainsKey(9));
        Assert.Equal(0, _w.Holds("obstacle.ab"));
    }

    [Fact]
    public void Hide_WaitsATenthOfASecond_AndAShowWithinThatTimeIsUndone()
    {
        // Obstacle a is only hidden, while b is hidden and shown again at once. The show does not
        // cancel the pending hide, so b ends up inactive as well.
        _w.RunScript("""
            local fm = APP.FightManager
            a = fm:CreateFightObstacle(1, "obstacle/crate", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightObstacle(2, "obstacle/crate", 3, 0, 0, 0, 0, 0)
            a:SetActive(false)
            b:SetActive(false)
            b:SetActive(true)
            """);
        var a = Obstacle(1).obstacle!;
        var b = Obstacle(2).obstacle!;

        _w.RunFrames(3); // 0.05 s
        // The active state stays true during the delay, for the node and for the script's query
        // alike.
        Assert.True(a.ActiveSelf);
        Assert.Equal("true", _w.Eval("a:IsAvtive()"));

        _w.RunFrames(6); // 0.15 s
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal("false", _w.Eval("a:IsAvtive()"));

        // After the hide has run, a show is immediate and stays.
        _w.Do("a:SetActive(true)");
        Assert.True(a.ActiveSelf);
        // Twelve frames are 0.2 s, twice the delay, so a leftover hide would have run by now.
        _w.RunFrames(12);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void AdoptedNode_IsMarkedAndRelayed_WithoutABundle_AndHidesLikeTheOthers()
    {
        var node = new Node("Pillar");
        var child = new Node(node, "Top");
        new Node(child, "Flag");
        // The node is a C# object and cannot be written into the script text, so a global function
        // receives it through Call.
        _w.RunScript("function adopt(n) pillar = APP.FightManager:CreateCustomFightObstacle(7, n) end");
        _w.Call("adopt", node);

        var obstacle = Obstacle(7);
        Assert.Same(node, obstacle.obstacle);
        Assert.Equal("Obstacle", node.Tag);
        Assert.Equal("Obstacle", child.Tag);
        Assert.Same(node, obstacle.collider!.Node);
        Assert.Null(obstacle.triggerEvent!.onEnterAction);
        // No bundle name means no hold was taken, so there is none to give back on deletion.
        Assert.Null(obstacle.assetBundleName);

        _w.Do("pillar:SetActive(false)");
        _w.RunFrames(9);
        Assert.False(node.ActiveSelf);

        _w.Do("APP.FightManager:DelFightObstacle(7)");
        // Adopting hands over ownership: deleting the obstacle destroys the node, although the
        // caller created it.
        Assert.False(node.IsAlive);
        // A nil node is accepted and yields an obstacle without a game object.
        Assert.Equal("nil", _w.Eval("APP.FightManager:CreateCustomFightObstacle(8, nil):GetGameObject()"));
    }

    [Fact]
    public void NewObstacle_BlocksTheNavigationGrid_AndRemovalLeavesTheGridAsItWas()
    {
        var nav = _w.World.GetOrAddSystem<NavigationSystem>();
        var grid = nav.AddGraph(new GridGraph(11, 11) { Center = Vector3.Zero });
        nav.Scan();
        Assert.True(grid.WorldToCell(new Vector3(2, 0, 2), out var x, out var z));
        // The cell must be walkable beforehand, or the blocked result below would prove nothing.
        Assert.True(grid.IsWalkable(x, z));

        _w.RunScript("""APP.FightManager:CreateFightObstacle(1, "obstacle/crate", 2, 0, 2, 0, 0, 0)""");
        // No scan is run here: creating the obstacle updates the grid by itself.
        Assert.False(grid.IsWalkable(x, z));

        _w.Do("APP.FightManager:DelFightObstacle(1)");
        // Deleting does not free the cell. It stays blocked until the next Scan rebuilds the grid
        // from what is left in the world.
        Assert.False(grid.IsWalkable(x, z));
        nav.Scan();
        Assert.True(grid.IsWalkable(x, z));
    }

    [Fact]
    public void TriggerObstacle_IsScaled_AndItsColliderIsATrigger()
    {
        // After the id come position, scale and rotation, three numbers each, so 3, 2, 0.5 is the
        // scale.
        _w.RunScript("""gate = APP.FightManager:CreateTriggerObstacle("obstacle/gate", 5, 0, 0, 0, 3, 2, 0.5, 0, 0, 0)""");

        var obstacle = Obstacle(5);
        Assert.Equal(new Vector3(3, 2, 0.5f), obstacle.obstacle!.LocalScale);
        Assert.True(obstacle.collider!.IsTrigger);
        _w.Do("gate:SetTrigger(false)");
        Assert.False(obstacle.collider.IsTrigger);
        Assert.IsType<BoxCollider>(obstacle.collider);
    }
}
