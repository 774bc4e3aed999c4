/*
 * Takes node trees through their three forms: JSON text, templates and live nodes. Parse turns
 * text into templates, Instantiate turns a template or a live node into a new node, and Write
 * turns live nodes back into text that Parse accepts. Live nodes belong to a world, so the tests
 * create a headless host before making any.
 */
using System.Numerics;
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Content;

public class NodeTreeFormatTests
{
    [Fact]
    public void Template_InstantiatesWithComponentsFields_AndCloneName()
    {
        using var host = GameHost.CreateHeadless();
        // The text is a bare node object without a "roots" array, which Parse accepts as a list
        // with one template, hence index 0.
        var template = NodeTreeFormat.Parse("""
            { "name": "Crate", "layer": "UI", "scale": [2, 2, 2],
              "components": [ { "type": "MeshRenderer", "Shape": "Sphere", "Color": "#FF000080" } ],
              "children": [ { "name": "Lid", "active": false, "position": [0, 1, 0] } ] }
            """, "crate.json")[0];

        var node = Node.Instantiate(template);
        Assert.Equal("Crate(Clone)", node.Name);
        Assert.Equal(Layers.UI, node.Layer);
        var mr = node.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Sphere, mr.Shape);
        Assert.Equal(1f, mr.Color.R);
        // The alpha byte 0x80 is 128, and 128 / 255 is about 0.502, so a range is checked instead
        // of an exact value.
        Assert.InRange(mr.Color.A, 0.5f, 0.51f);
        var lid = node.Find("Lid")!;
        Assert.False(lid.ActiveSelf);
        // Position is in world space: the lid's local offset of 1 on Y is doubled by the crate's
        // scale of 2, with the crate itself at the origin.
        Assert.Equal(new Vector3(0, 2, 0), lid.Position);
    }

    [Theory]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown type 'NoSuchThing'")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Camera", "Fov": 3 } ] } ] }""", "has no field 'Fov'")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Camera", "FieldOfView": "wide" } ] } ] }""", "FieldOfView")]
    [InlineData("""{ "roots": [ { "name": "A", "layer": "Nowhere" } ] }""", "unknown layer 'Nowhere'")]
    [InlineData("""{ "roots": [ { "name": "A", "position": [1, 2] } ] }""", "position needs 3 numbers")]
    [InlineData("""{ "roots": [ """, "not valid JSON")]
    public void BadContent_FailsWithTheFileAndTheProblem(string json, string expected)
    {
        using var host = GameHost.CreateHeadless();
        // Parsing and instantiating both run inside the lambda, so a row passes whichever step
        // throws, as long as the message names the file and the problem.
        var e = Assert.Throws<ContentLoadException>(() =>
        {
            foreach (var t in NodeTreeFormat.Parse(json, "maps/bad.scene.json")) t.Instantiate(host.World.Scenes.ActiveScene);
        });
        Assert.Contains("maps/bad.scene.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void LiveNode_Clones_WithItsRegisteredComponents()
    {
        using var host = GameHost.CreateHeadless();
        var original = new Node("Ball") { Position = new Vector3(3, 0, 0) };
        original.AddComponent<MeshRenderer>().Color = Color.Green;
        // The constructor attaches the new node to its parent, so the reference can be dropped and
        // the child is still cloned.
        new Node(original, "Shadow");

        var copy = Node.Instantiate(original);
        Assert.Equal("Ball(Clone)", copy.Name);
        Assert.Equal(Color.Green, copy.GetComponent<MeshRenderer>()!.Color);
        Assert.NotNull(copy.Find("Shadow"));
        Assert.Equal(new Vector3(3, 0, 0), copy.Position);

        // The original is written, not the copy, so the name comes back as "Ball" without the
        // "(Clone)" suffix that Instantiate adds.
        var json = NodeTreeFormat.Write([original]);
        var reread = NodeTreeFormat.Parse(json, "roundtrip")[0];
        Assert.Equal("Ball", reread.Name);
        Assert.Equal("MeshRenderer", reread.Components[0].Type);
    }
}
