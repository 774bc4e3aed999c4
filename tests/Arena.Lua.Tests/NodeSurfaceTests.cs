/*
 * Tests what scripts can do with engine nodes: read and move them, instantiate them from templates
 * or live nodes, and get clear errors for bad uses. Scene builds a small hierarchy, and each test
 * passes an actor or node into Lua through a function named take, which stores it in globals.
 * Chunks or nodes.lua then work on those globals, and C# checks the result on the engine side.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class NodeSurfaceTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do by binding it to
    /// _h. Position is set after parenting: with the parent at (0, 1, 0), the hero's world position
    /// (1, 2, 3) is (1, 1, 3) locally.
    /// </summary>
    private static (GameHost Host, Node World, Node Hero, Actor Actor) Scene()
    {
        var host = GameHost.CreateHeadless();
        var world = new Node("world") { LocalPosition = new Vector3(0, 1, 0) };
        var hero = new Node(world, "hero") { Tag = "Player", Layer = 8 };
        hero.Position = new Vector3(1, 2, 3);
        _ = new Node(world, "other");
        var body = new Node(hero, "Body");
        _ = new Node(body, "Hand");
        return (host, world, hero, hero.AddComponent<Actor>());
    }

    [Fact]
    public void Script_ReadsAndMovesANodeItGotFromAnExportedOperation()
    {
        var (host, _, hero, actor) = Scene();
        using var _h = host;
        using var t = new LuaTestState();
        t.Run("function take(a) actor = a end");
        using var take = t.State.GetFunction("take")!;
        Assert.True(take.Call(actor));
        t.RunFile("nodes.lua");

        Assert.Equal("hero2", hero.Name);
        Assert.Equal("Enemy", hero.Tag);
        Assert.Equal(new Vector3(1, 1, 0), hero.Position);
        Assert.Equal(new Vector3(2, 2, 2), hero.LocalScale);
        Assert.False(hero.ActiveSelf);
        Assert.False(actor.Enabled);
        Assert.Equal(1, actor.Hits);
        Assert.Equal(1, hero.ChildCount);
    }

    [Fact]
    public void NodeReads_AllocateNoManagedMemory()
    {
        var (host, _, _, actor) = Scene();
        using var _h = host;
        using var t = new LuaTestState();
        // Writing the world position back as the local one really moves the node: the parent sits
        // at y = 1, so the hero rises by 1 on each poll. The setter therefore never gets an
        // unchanged value.
        t.Run("""
            function take(a) actor = a; node = a:GetNode() end
            function poll()
              local n = node
              local p = n.position
              n.localPosition = p
              local s = n.name .. n.tag
              return n.activeSelf and n:CompareTag('Player') and n.childCount == 1 and actor.enabled and n.parent ~= nil
            end
            """);
        using var take = t.State.GetFunction("take")!;
        Assert.True(take.Call(actor));
        using var poll = t.State.GetFunction("poll")!;
        // Warm-up: first calls may compile code and fill caches, and those allocations must not
        // count. Only success of the call is asserted; the polled result is discarded.
        for (var i = 0; i < 100; i++) Assert.True(poll.Invoke(out bool _));
        // The counter is per thread, so allocations on other threads can't disturb the comparison
        // with zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) poll.Invoke(out bool _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Script_MakesNodesFromATemplateItWasHanded_AndCopiesLiveNodes()
    {
        var (host, world, _, _) = Scene();
        using var _h = host;
        var template = new Arena.Engine.Content.NodeTemplate { Name = "Box", Tag = "Obstacle", Position = new Vector3(0, 0, 5) };
        template.Children.Add(new Arena.Engine.Content.NodeTemplate { Name = "Lid" });
        using var t = new LuaTestState();
        t.Run("function take(tpl, parent) template, root = tpl, parent end");
        using var take = t.State.GetFunction("take")!;
        Assert.True(take.Call(template, world));
        // Each Instantiate adds '(Clone)' to the name of its source, so copying the copy doubles
        // it. The box at local (7, 0, 0) under the root at (0, 1, 0) stands at (7, 1, 0), and its
        // parentless copy must report the same world position.
        t.Run("""
            assert(template.name == "Box" and template.tag == "Obstacle" and template.childCount == 1)
            local box = Node.Instantiate(template, root)
            assert(box.name == "Box(Clone)" and box.parent == root and box:Find("Lid") ~= nil and box.tag == "Obstacle")
            box.localPosition = Vector3.New(7, 0, 0)
            copy = Node.Instantiate(box)
            assert(copy.name == "Box(Clone)(Clone)" and copy.parent == nil and copy.position == box.position)
            local ok, err = pcall(Node.Instantiate, 5)
            assert(not ok and err:find("Node.Instantiate: bad argument #1 (NodeTemplate or Node expected, got integer)", 1, true), err)
            """);
        Assert.Equal(3, world.ChildCount); // hero, other and the box; the copy is a scene root
        // The script's write replaces the (0, 0, 5) that the template carries.
        Assert.Equal(new Vector3(7, 0, 0), world.Find("Box(Clone)")!.LocalPosition);
    }

    /// <summary>
    /// Most rows expect the binding's own message. The AddComponent row expects an engine exception
    /// passed on with its type name, and the last expects Lua's plain indexing error, since Node
    /// there is the class and not an instance.
    /// </summary>
    [Theory]
    [InlineData("node.position = 5", "Node.position: bad argument #1 (Vector3 expected, got integer)")]
    [InlineData("node:SetActive('yes')", "Node.SetActive: bad argument #1 (boolean expected, got string)")]
    [InlineData("node:GetComponent('Nothing')", "Node.GetComponent: no exported class named 'Nothing'")]
    [InlineData("node.nosuch = 1", "Node: no writable member 'nosuch'")]
    [InlineData("node:AddComponent(Node)", "Node.AddComponent: ArgumentException: 'Arena.Engine.Node' is not a concrete component type")]
    [InlineData("Node.name.x = 1", "attempt to index")]
    public void BadUses_RaiseErrorsNamingTheMember(string chunk, string expected)
    {
        var (host, _, _, actor) = Scene();
        using var _h = host;
        using var t = new LuaTestState();
        t.Run("function take(a) node = a:GetNode() end");
        using var take = t.State.GetFunction("take")!;
        Assert.True(take.Call(actor));
        Assert.Contains(expected, t.ErrorOf(chunk));
    }
}
