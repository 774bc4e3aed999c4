using Arena.Engine.Content;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.ui;

/// <summary>A test world with the UI managers and the loaders' sources fresh, and helpers that write loose UI packages.</summary>
internal sealed class UIGameWorld : IDisposable
{
    private readonly Func<string, byte[]?> _textureSource = LoaderFromAB.TextureSource;
    private readonly Func<string, NodeTemplate?> _templateSource = LoaderFromAB3D.TemplateSource;

    public UIGameWorld()
    {
        Reset();
        Test = new TestWorld();
        // The shared frame-task runner outlives a disposed test world (it checks only that its node
        // is alive); one left from an earlier test would run tasks on a world nobody steps.
        var runner = ART.Application.GetInstance();
        if (!ReferenceEquals(runner.World, Test.World)) runner.Node.Destroy();
    }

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

    private static void Reset()
    {
        if (Singleton<UIManager>.HasInstance) UIManager.GetInstance().Dispose();
        Singleton<UIManager>.ResetInstance();
        Singleton<UIPackageManager>.ResetInstance();
    }

    public void Dispose()
    {
        LoaderFromAB.TextureSource = _textureSource;
        LoaderFromAB3D.TemplateSource = _templateSource;
        Reset();
        Test.Dispose();
    }
}
