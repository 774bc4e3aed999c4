/*
 * Instantiates one template repeatedly and checks what the instances share with it and with one
 * another. Template builds a NodeTemplate around a JSON field object for FieldProbe, a component
 * with a member of several kinds: number, text, enum, vector, list and array. One test demands
 * that instances do not share collections, the other that edits to the field object show up in the
 * next instance.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Arena.Engine.Content;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Content;

public class TemplateFieldReuseTests
{
    public enum Mood { Calm, Angry }

    public sealed class FieldProbe : Component
    {
        public float Speed;
        public string Label { get; set; } = "";
        public Mood Mood;
        public Vector3 Offset;
        public List<int> Steps = new();
        public int[] Weights = [];
    }

    /// <summary>
    /// The type must be registered before Instantiate can resolve its name. Both tests come through
    /// here, so registering the same type and name again has to be harmless. The text must be a
    /// JSON object, or AsObject throws.
    /// </summary>
    private static NodeTemplate Template(string fields)
    {
        ContentTypes.Register<FieldProbe>("Tests.FieldProbe");
        var template = new NodeTemplate { Name = "probe" };
        template.Components.Add(new ComponentTemplate("Tests.FieldProbe", JsonNode.Parse(fields)!.AsObject()));
        return template;
    }

    [Fact]
    public void EveryInstance_GetsTheFields_AndItsOwnListsAndArrays()
    {
        using var host = GameHost.CreateHeadless();
        // "type" may stay among the fields although FieldProbe has no such member. Mood is given
        // by number: 1 is Angry.
        var template = Template("""{ "type": "Tests.FieldProbe", "Speed": 2.5, "Label": "imp", "Mood": 1, "Offset": [1, 2, 3], "Steps": [1, 2], "Weights": [7] }""");

        var first = Node.Instantiate(template).GetComponent<FieldProbe>()!;
        var second = Node.Instantiate(template).GetComponent<FieldProbe>()!;
        var third = Node.Instantiate(template).GetComponent<FieldProbe>()!;

        foreach (var p in new[] { first, second, third })
        {
            Assert.Equal(2.5f, p.Speed);
            Assert.Equal("imp", p.Label);
            Assert.Equal(Mood.Angry, p.Mood);
            Assert.Equal(new Vector3(1, 2, 3), p.Offset);
            Assert.Equal([1, 2], p.Steps);
            Assert.Equal([7], p.Weights);
        }
        // Three instances are compared so that later ones are checked against each other too, not
        // only against the first.
        Assert.NotSame(first.Steps, second.Steps);
        Assert.NotSame(second.Steps, third.Steps);
        Assert.NotSame(second.Weights, third.Weights);
        first.Steps.Add(3);
        second.Weights[0] = 0;
        Assert.Equal([1, 2], third.Steps);
        Assert.Equal([7], third.Weights);
    }

    [Fact]
    public void ChangedTemplateFields_ReachTheNextInstance_WhereverTheChangeIs()
    {
        using var host = GameHost.CreateHeadless();
        var template = Template("""{ "Speed": 1, "Label": "a", "Offset": [1, 1, 1] }""");
        var fields = template.Components[0].Fields;
        // Two instances are made before any edit, so the changes below hit a template that has
        // already been used.
        Node.Instantiate(template);
        Node.Instantiate(template);

        fields["Speed"] = 4;
        Assert.Equal(4f, Node.Instantiate(template).GetComponent<FieldProbe>()!.Speed);

        // This edit is inside the nested array and assigns nothing on the field object itself, yet
        // [1, 1, 1] must now arrive as (9, 1, 1).
        fields["Offset"]!.AsArray()[0] = 9;
        Assert.Equal(new Vector3(9, 1, 1), Node.Instantiate(template).GetComponent<FieldProbe>()!.Offset);

        // With the key gone, the next instance keeps the value of its own initializer, the empty
        // string, and not the earlier "a".
        fields.Remove("Label");
        fields["Mood"] = 1;
        var changed = Node.Instantiate(template).GetComponent<FieldProbe>()!;
        Assert.Equal("", changed.Label);
        Assert.Equal(Mood.Angry, changed.Mood);

        // Earlier successes do not exempt the template from the check for unknown fields.
        fields["Nope"] = 1;
        var error = Assert.Throws<ContentLoadException>(() => Node.Instantiate(template));
        Assert.Contains("no field 'Nope'", error.Message);
    }
}
