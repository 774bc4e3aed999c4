/*
 * Loads JSON data assets from in-memory bundles and checks that the type key picks the registered
 * class, the other keys fill its fields, and bad input is logged and answered with null. Both
 * nested types exist to be named in that JSON; the static constructor registers them before any
 * test runs.
 */
using System.Numerics;
using System.Text;
using Arena.Engine.Animation;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;

namespace Arena.Engine.Tests.Assets;

public class DataAssetTests
{
    static DataAssetTests()
    {
        ContentTypes.Register<SpeedTable>("Tests.SpeedTable");
        ContentTypes.Register<DataAssetProbeComponent>();
    }

    private static BundleEntry Data(string name, string json) => new(name, AssetKind.DataAsset, Encoding.UTF8.GetBytes(json));

    [Fact]
    public void DataAsset_ComesOutAsAnObjectOfItsNamedType_WithItsFieldsSet()
    {
        using var host = GameHost.CreateHeadless();
        var bundle = AssetBundle.LoadFromMemory(BundleFileFormat.Write(
            [Data("fast", """{ "type": "Tests.SpeedTable", "Scale": [1, 2, 3], "Name": "fast", "Curve": { "Keys": [ { "Time": 0, "Value": 0, "InTangent": 1, "OutTangent": 1 }, { "Time": 1, "Value": 1, "InTangent": 1, "OutTangent": 1 } ] } }""")], false), "data.ab")!;

        var table = bundle.LoadAsset<SpeedTable>("fast")!;

        Assert.Equal(new Vector3(1, 2, 3), table.Scale);
        Assert.Equal("fast", table.Name);
        // Tangents of 1 at both keys make the curve the straight line from (0, 0) to (1, 1), hence
        // 0.5 at the middle.
        Assert.Equal(0.5f, table.Curve.Evaluate(0.5f), 3);
        Assert.Same(table, bundle.LoadAsset("fast"));
    }

    /// <summary>
    /// Each row pairs a payload with part of its log message: no type, unregistered type, unknown
    /// field, value of the wrong shape, a component, a non-object root, and JSON cut off midway.
    /// </summary>
    [Theory]
    [InlineData("""{ "Scale": [1, 2, 3] }""", "names its type")]
    [InlineData("""{ "type": "NoSuchType" }""", "unknown type 'NoSuchType'")]
    [InlineData("""{ "type": "Tests.SpeedTable", "Speed": 3 }""", "has no field 'Speed'")]
    [InlineData("""{ "type": "Tests.SpeedTable", "Scale": "fast" }""", "field 'Tests.SpeedTable.Scale' cannot take")]
    [InlineData("""{ "type": "DataAssetProbeComponent" }""", "is a component")]
    [InlineData("""[1, 2]""", "is a JSON object")]
    [InlineData("""{ "type": """, "bad JSON")]
    public void BadDataAsset_IsLoggedWithItsBundleAndName_AndLeftOut(string json, string reason)
    {
        using var host = GameHost.CreateHeadless();
        var lines = new List<string>();
        host.World.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) lines.Add(m); };
        var bundle = AssetBundle.LoadFromMemory(BundleFileFormat.Write([Data("broken", json)], false), "data.ab")!;

        Assert.Null(bundle.LoadAsset("broken"));
        Assert.Contains(lines, l => l.Contains("data.ab:broken", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    public sealed class SpeedTable
    {
        public Vector3 Scale;
        public string Name = string.Empty;
        public AnimationCurve Curve = new();
    }

    /// <summary>
    /// Registered like a data type but derived from Component, so its refusal is about its kind,
    /// not an unknown name.
    /// </summary>
    public sealed class DataAssetProbeComponent : Component
    {
    }
}
