/*
 * Checks how a json source ending in .asset.json becomes a packed data asset. Each test writes one
 * text into a temp folder, passes the path to AssetSourceCompiler, and then inspects either the
 * decoded payload or the exception message. xUnit creates a new instance for each test case, so
 * the constructor and Dispose give each case a folder of its own.
 */
using Arena.Content;
using Arena.Engine.Assets;

namespace Arena.Game.Tests.fight;

public sealed class CurveAssetPackingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "arena-curve-" + Guid.NewGuid().ToString("N")[..10]);

    public CurveAssetPackingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string json)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, json);
        return file;
    }

    [Fact]
    public void AssetJsonFile_IsPackedAsADataAsset_NamedWithoutItsEnding()
    {
        var file = Write("Custom.asset.json", """{ "type": "Config.AnimationCurve", "rate": [2, 1, 1], "curveX": { "Keys": [ { "Time": 0, "Value": 1 } ] } }""");

        Assert.Equal(("Custom", AssetKind.DataAsset), AssetSourceCompiler.Classify(_dir, file));
        var entry = AssetSourceCompiler.Compile(file, "Custom", AssetKind.DataAsset);
        Assert.Equal(AssetKind.DataAsset, entry.Kind);
        var curve = Assert.IsType<Config.AnimationCurve>(Arena.Engine.Content.DataAssetFormat.Read(System.Text.Encoding.UTF8.GetString(entry.Payload.Span), "Custom"));
        // The only key holds 1, so the X result is 1 times the first rate: 2. A rate lost in
        // packing would show up here.
        Assert.Equal(2f, curve.Evaluate(0.3f).X);
    }

    [Theory]
    [InlineData("""{ "type": "Config.AnimationCurve", "speed": 3 }""", "has no field 'speed'")]
    [InlineData("""{ "type": "Config.AnimationCurve", "type_": 1 }""", "has no field 'type_'")]
    [InlineData("""{ "rate": [1, 1, 1] }""", "names its type")]
    [InlineData("""{ "type": "TriggerEvent" }""", "is a component")]
    public void BadCurveAsset_FailsThePackingWithTheFileAndTheReason(string json, string reason)
    {
        var file = Write("Bad.asset.json", json);

        var e = Assert.Throws<ContentSourceException>(() => AssetSourceCompiler.Compile(file, "Bad", AssetKind.DataAsset));

        // The full path must be in the message, not just the reason, so that a packing failure
        // leads to the faulty source.
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
