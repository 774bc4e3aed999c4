/*
 * Feeds the same content to NodeTreeFormat.Parse once as a string and once as UTF-8 bytes, and
 * expects the two overloads to agree. The theory covers content that must be refused. The fact
 * covers content that parses, and checks that the resulting templates outlive the byte buffer they
 * were read from. Templates only become nodes through Node.Instantiate, so a GameHost is created
 * where nodes are needed and not for pure parse errors.
 */
using System.Text;
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Content;

/// <summary>Templates read straight from bundle bytes: the same trees and the same errors as from text.</summary>
public class NodeTreeBytesTests
{
    /// <summary>
    /// The last row holds two complete objects in a row: the first would parse on its own, so the
    /// parser has to look past its end to reject the content.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [ { "name": 5 } ] }""", "\"name\" must be text")]
    [InlineData("""{ "roots": [ { "name": "A", "tag": 1 } ] }""", "\"tag\" must be text")]
    [InlineData("""{ "roots": [ { "name": "A", "active": "yes" } ] }""", "\"active\" must be true or false")]
    [InlineData("""{ "roots": [ { "name": "A", "position": [1, "2", 3] } ] }""", "position needs 3 numbers")]
    [InlineData("""{ "roots": [ { "name": "A", "scale": [1, null, 3] } ] }""", "scale needs 3 numbers")]
    [InlineData("""{ "roots": [ { "name": "A", "layer": 40 } ] }""", "layer 40 is not in 0..31")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "Shape": "Box" } ] } ] }""", "each component needs a \"type\" name")]
    [InlineData("""{ "roots": [ { "name": "A", "children": [ 3 ] } ] }""", "every child must be an object")]
    [InlineData("""{ "roots": 3 }""", "expected an object with a \"roots\" array")]
    [InlineData("""{ "name": "A" } { "name": "B" }""", "not valid JSON")]
    public void BadContent_FailsTheSameFromBytesAsFromText(string json, string expected)
    {
        var fromText = Assert.Throws<ContentLoadException>(() => NodeTreeFormat.Parse(json, "bad.json"));
        var fromBytes = Assert.Throws<ContentLoadException>(() => NodeTreeFormat.Parse(Encoding.UTF8.GetBytes(json).AsSpan(), "bad.json"));
        Assert.Contains(expected, fromText.Message);
        Assert.Contains(expected, fromBytes.Message);
        Assert.Contains("bad.json", fromBytes.Message);
    }

    [Fact]
    public void TemplateFromBytes_KeepsItsComponentFields_AfterTheBytesAreOverwritten()
    {
        using var host = GameHost.CreateHeadless();
        var bytes = Encoding.UTF8.GetBytes("""
            // comments and trailing commas are allowed, as in text
            { "name": "Crate", "tag": "Player", "rotation": [0, 90, 0],
              "components": [ { "type": "MeshRenderer", "Shape": "Sphere", "Color": "#FF0000FF", }, ],
              "children": [ { "name": "Lid", "layer": "UI" } ] }
            """);
        var template = NodeTreeFormat.Parse(bytes.AsSpan(), "crate.json")[0];
        // Blanking the buffer before instantiating shows that the template holds its own data. If
        // "Shape" or "Color" were still read from these bytes, the component would find spaces
        // here.
        Array.Fill(bytes, (byte)' ');

        var node = Node.Instantiate(template);
        Assert.Equal("Player", node.Tag);
        Assert.Equal(90f, node.LocalEulerAngles.Y, 3);
        var mr = node.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Sphere, mr.Shape);
        Assert.Equal(1f, mr.Color.R);
        Assert.Equal(Layers.UI, node.Find("Lid")!.Layer);
        // The fields are a free-standing object the caller may keep or change.
        Assert.Null(template.Components[0].Fields.Parent);
        // The template has already produced one instance with a Sphere, so the next one must read
        // the edited value and not something remembered from the first.
        template.Components[0].Fields["Shape"] = "Box";
        Assert.Equal(PrimitiveShape.Box, Node.Instantiate(template).GetComponent<MeshRenderer>()!.Shape);
    }
}
