/*
 * Covers names made of a prefix, a number and a suffix through SetNumberedName. Such a node must
 * answer to the joined text in NameIs, Find, FindDeep and FindNode, just as if the text had been
 * assigned to Name. A later numbered or plain name replaces the earlier one completely.
 */
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Core;

public class NodeNumberedNameTests
{
    /// <summary>
    /// The refused rows are near misses for 42: a digit short, a digit too many, a broken prefix
    /// and no number.
    /// </summary>
    [Theory]
    [InlineData(42, "bolt(42)", true)]
    [InlineData(42, "bolt(4)", false)]
    [InlineData(42, "bolt(421)", false)]
    [InlineData(42, "bolt42)", false)]
    [InlineData(42, "bolt()", false)]
    [InlineData(-7, "bolt(-7)", true)]
    [InlineData(0, "bolt(0)", true)]
    public void ANumberedName_IsFoundByItsText_EveryWayNodesAreSearched(int number, string wanted, bool found)
    {
        using var host = GameHost.CreateHeadless();
        var holder = new Node("holder");
        var root = new Node("first");
        root.SetNumberedName("bolt(", number, ")");
        var child = new Node(holder, "x");
        child.SetNumberedName("bolt(", number, ")");

        Assert.Equal(found, root.NameIs(wanted));
        Assert.Equal(found, host.World.FindNode(wanted) is not null);
        Assert.Equal(found, holder.Find(wanted) is not null);
        Assert.Equal(found, holder.FindDeep(wanted) is not null);
        // Here the numbered name is the last part of a path, so it has to match as a segment too.
        Assert.Equal(found, host.World.FindNode("holder/" + wanted) is not null);
        Assert.Equal("bolt(" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", root.Name);
        // Asked again after Name was read, since reading the text must not change what the node
        // matches.
        Assert.Equal(found, root.NameIs(wanted));
    }

    [Fact]
    public void ANumberedName_FollowsItsLatestNumber_AndAPlainNameReplacesIt()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("bolt(Clone)");
        node.SetNumberedName("bolt(", 1, ")");
        Assert.Equal("bolt(1)", node.Name);
        // Number and suffix both change, so the old text must stop matching at once.
        node.SetNumberedName("bolt(", 2, ") tail");
        Assert.Null(host.World.FindNode("bolt(1)"));
        Assert.Same(node, host.World.FindNode("bolt(2) tail"));
        Assert.Equal("bolt(2) tail", node.Name);
        Assert.Equal("bolt(2) tail", node.GetPath());
        node.Name = "plain";
        Assert.True(node.NameIs("plain"));
        Assert.False(node.NameIs("bolt(2) tail"));
        Assert.Equal("plain", node.ToString());
    }
}
