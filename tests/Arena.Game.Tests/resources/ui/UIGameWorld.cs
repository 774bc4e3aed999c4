using Arena.Engine.Content;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.ui;

/// <summary>A game world (its UI managers and the loaders' sources its own), with helpers that write loose UI packages.</summary>
internal sealed class UIGameWorld : IDisposable
{
    public UIGameWorld() => Test = new TestWorld();

    public TestWorld Test { get; }

    public string PackagesFolder => Path.Combine(Test.StreamingAssets, UIPackageManager.FUI_RES_DIR);

    public static string Package(string name, string component = "main") => $$"""
        { "name": "{{name}}", "components": { "{{component}}": { "width": 100, "height": 50,
            "children": [ { "type": "text", "name": "tip", "width": 100, "height": 20 }, { "type": "loader", "name": "icon", "width": 10, "height": 10 } ] } } }
        """;

    /// <summary>Writes "UIPackages/TYPE.json" and, with <paramref name="withImages"/>, the images folder "UIPackages/TYPE/".</summary>
    public void WritePackage(string type, string json, bool withImages = true)
    {
        Directory.CreateDirectory(PackagesFolder);
        File.WriteAllText(Path.Combine(PackagesFolder, type + ".json"), json);
        if (withImages) Directory.CreateDirectory(Path.Combine(PackagesFolder, type));
    }

    public void Dispose() => Test.Dispose();
}
