using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Input;
using Arena.Engine.UI;

namespace Arena.Engine.Tests.UI;

/// <summary>A sample package and pointer helpers for the UI tests (the headless screen is 1280 × 720).</summary>
internal static class UITestSupport
{
    public const string PackageJson = """
        {
          "name": "demo",
          "components": {
            "main": {
              "width": 720, "height": 1280,
              "children": [
                { "type": "graph", "name": "bg", "width": 720, "height": 1280, "anchorX": "stretch", "anchorY": "stretch", "color": "#000000" },
                { "type": "component", "name": "content_list", "x": 10, "y": 20, "width": 700, "height": 600,
                  "children": [
                    { "type": "component", "name": "hall_map", "x": 5, "y": 6, "width": 300, "height": 300,
                      "children": [ { "type": "text", "name": "title", "x": 7, "y": 8, "width": 100, "height": 30, "text": "地图" } ] }
                  ] },
                { "type": "text", "name": "title", "x": 60, "y": 1000, "width": 600, "height": 60, "anchorX": "center", "anchorY": "bottom" },
                { "type": "progress", "name": "progress_bar", "x": 0, "y": 1100, "width": 720, "height": 30, "anchorX": "stretch", "anchorY": "bottom" },
                { "type": "button", "name": "ok", "x": 660, "y": 10, "width": 50, "height": 40, "title": "好", "anchorX": "right" },
                { "type": "list", "name": "list", "x": 0, "y": 700, "width": 300, "height": 200, "layout": "column", "lineGap": 10, "item": "row", "numItems": 6 },
                { "type": "touch", "name": "stick", "x": 400, "y": 700, "width": 200, "height": 200, "radius": 50 },
                { "type": "loader3d", "name": "model", "x": 100, "y": 100, "width": 100, "height": 100 }
              ]
            },
            "row": { "width": 300, "height": 50, "children": [ { "type": "button", "name": "bg", "width": 300, "height": 50 } ] },
            "card": { "width": 200, "height": 100, "children": [ { "type": "component", "name": "inner", "src": "row", "x": 3 } ] }
          }
        }
        """;

    /// <summary>A headless host with the sample package registered and "main" shown at its design size (not fitted).</summary>
    public static (GameHost Host, UIComponent View) HostWithView(UIFitScreen fit = UIFitScreen.None)
    {
        var host = GameHost.CreateHeadless();
        UIPackage.AddPackage(PackageJson, source: "demo.json");
        var view = UIPackage.CreateObject("demo", "main")!;
        view.FitScreen = fit;
        UIRoot.inst.ShowView(view);
        return (host, view);
    }

    /// <summary>Runs one frame with the pointer at a global UI point (top-left origin), the primary button as given.</summary>
    public static void Pointer(GameHost host, Vector2 global, bool down)
    {
        var input = host.World.Input;
        input.SetKey(KeyCode.Mouse0, down);
        input.SetPointer(new Vector2(global.X, host.World.App.ScreenHeight - global.Y));
        host.RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/>, releases at the last point.</summary>
    public static void Tap(GameHost host, Vector2 from, params Vector2[] path)
    {
        Pointer(host, from, true);
        foreach (var p in path) Pointer(host, p, true);
        Pointer(host, path.Length > 0 ? path[^1] : from, false);
    }

    /// <summary>The global centre of an element.</summary>
    public static Vector2 Centre(UIElement e) => e.LocalToGlobal(e.Size / 2);
}
