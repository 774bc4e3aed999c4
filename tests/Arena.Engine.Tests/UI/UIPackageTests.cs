/*
 * Exercises package registration, element lookup and view creation against the demo package text
 * in UITestSupport, and loading a package from a folder on disk. Tests that need a view take a
 * host and a shown "main" view from HostWithView; the others create a headless host and register
 * their package themselves. The UIPackage calls are static, and in each test a host exists before
 * the first of them. The expected positions and sizes come from the JSON layout, so a change there
 * must be matched here.
 */
using Arena.Engine.Hosting;
using Arena.Engine.UI;
using static Arena.Engine.Tests.UI.UITestSupport;

namespace Arena.Engine.Tests.UI;

public class UIPackageTests
{
    [Theory]
    [InlineData("content_list.hall_map.title", "title", typeof(UITextField))]
    [InlineData("content_list.hall_map", "hall_map", typeof(UIComponent))]
    [InlineData("progress_bar", "progress_bar", typeof(UIProgressBar))]
    [InlineData("ok", "ok", typeof(UIButton))]
    public void GetChildByPath_FollowsDottedSegments(string path, string name, Type type)
    {
        var (host, view) = HostWithView();
        // A deconstructed tuple cannot be declared with using, so the host gets a second name that
        // disposes it when the test ends.
        using var _ = host;
        var found = view.GetChildByPath(path);
        Assert.NotNull(found);
        Assert.Equal(name, found.Name);
        // IsType refuses derived types, so "hall_map" must be exactly a UIComponent and not a more
        // specific element.
        Assert.IsType(type, found);
    }

    /// <summary>
    /// The first path breaks after content_list was found and the second goes one segment below a
    /// text element; both must give null, not the deepest element reached.
    /// </summary>
    [Theory]
    [InlineData("content_list.missing.title")]
    [InlineData("content_list.hall_map.title.deeper")]
    [InlineData("nothing")]
    [InlineData("")]
    public void GetChildByPath_AnswersNull_WhenASegmentIsMissing(string path)
    {
        var (host, view) = HostWithView();
        using var _ = host;
        Assert.Null(view.GetChildByPath(path));
    }

    [Fact]
    public void CreateObject_MakesAFreshViewEachTime_WithTheDesignedLayout()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var other = UIPackage.CreateObject("demo", "main")!;
        Assert.NotSame(view, other);
        // 720 is the designed width, although the headless screen is 1280 wide: this second view
        // was never shown or fitted.
        Assert.Equal(720, other.Width);
        Assert.Equal("demo", other.PackageName);
        Assert.Equal("main", other.ComponentName);
        var title = (UITextField)other.GetChildByPath("content_list.hall_map.title")!;
        Assert.Equal("地图", title.Text);
        // Position is relative to the parent. Summed with content_list (10, 20) and hall_map (5,
        // 6) it would be (22, 34).
        Assert.Equal(new System.Numerics.Vector2(7, 8), title.Position);
    }

    [Fact]
    public void List_MakesItsItemsFromTheTemplate_AndPlacesThemByLineGap()
    {
        var (host, view) = HostWithView();
        using var _ = host;
        var list = (UIList)view.GetChild("list")!;
        Assert.Equal(6, list.NumItems);
        // A row is 50 high and lineGap is 10, so the second item starts at 60.
        Assert.Equal(60, list.GetChildAt(1).Y);
        // Six rows have five gaps between them and none after the last: 5 × 60 + 50 = 350.
        Assert.Equal(5 * 60 + 50, list.ContentHeight);
        // Lowering the count must drop the surplus children at once; no frame runs before the
        // check.
        list.NumItems = 2;
        Assert.Equal(2, list.NumChildren);
    }

    [Fact]
    public void NestedSource_IsBuiltFromTheReferencedComponent_WithItsOwnPlacement()
    {
        using var host = GameHost.CreateHeadless();
        UIPackage.AddPackage(PackageJson);
        var card = UIPackage.CreateObjectFromUrl("ui://demo/card")!;
        var inner = (UIComponent)card.GetChild("inner")!;
        // The placement gives x = 3 but no width, so the width of 300 has to come from "row"
        // itself.
        Assert.Equal(3, inner.X);
        Assert.Equal(300, inner.Width);
        Assert.IsType<UIButton>(inner.GetChild("bg"));
    }

    /// <summary>
    /// In order: text that is not JSON, no package name, no components, a refused element type, a
    /// coordinate given as text, and a colour in a form that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "components": { "a": {} } }""")]
    [InlineData("""{ "name": "p", "components": {} }""")]
    [InlineData("""{ "name": "p", "components": { "a": { "children": [ { "type": "slider" } ] } } }""")]
    [InlineData("""{ "name": "p", "components": { "a": { "children": [ { "type": "text", "x": "left" } ] } } }""")]
    [InlineData("""{ "name": "p", "components": { "a": { "color": "blue" } } }""")]
    public void AddPackage_Throws_ForABadPackage(string json)
    {
        using var host = GameHost.CreateHeadless();
        Assert.Throws<InvalidDataException>(() => UIPackage.AddPackage(json, source: "bad.json"));
        // A package that fails must not stay registered half-read. This matters for the four cases
        // named "p", whose name was readable before the failure.
        Assert.Null(UIPackage.GetByName("p"));
    }

    [Fact]
    public void RemovePackage_ForgetsIt_AndCreatingFromItAnswersNull()
    {
        using var host = GameHost.CreateHeadless();
        UIPackage.AddPackage(PackageJson);
        Assert.True(UIPackage.RemovePackage("demo"));
        Assert.False(UIPackage.RemovePackage("demo"));
        Assert.Null(UIPackage.CreateObject("demo", "main"));
    }

    [Fact]
    public void AddPackageFromAssets_ReadsTheJsonFile_AndItsImagesFolder()
    {
        var streaming = Path.Combine(Path.GetTempPath(), "arena-ui-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(streaming, "UIPackages", "demo"));
        try
        {
            File.WriteAllText(Path.Combine(streaming, "UIPackages", "demo.json"), PackageJson);
            // Just the start of a PNG, without pixel data; the 4 and the 2 near the end are the
            // size expected below.
            byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 2];
            File.WriteAllBytes(Path.Combine(streaming, "UIPackages", "demo", "icon.png"), png);
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = GameHost.CreateHeadless(new WorldOptions { Folders = Arena.Engine.Storage.EngineFolders.ForTemporaryRun(streaming), LogToConsole = false, LogToFile = false });
            Assert.NotNull(UIPackage.AddPackageFromAssets("UIPackages/demo"));
            var texture = UIPackage.GetTextureByUrl("ui://demo/icon.png");
            Assert.NotNull(texture);
            Assert.Equal((4, 2), (texture.ImageWidth, texture.ImageHeight));
            Assert.Null(UIPackage.GetTextureByUrl("ui://demo/../../secret.png"));
            // A package file that does not exist answers null, whereas bad content throws.
            Assert.Null(UIPackage.AddPackageFromAssets("UIPackages/missing"));
        }
        finally
        {
            Directory.Delete(streaming, recursive: true);
        }
    }
}
