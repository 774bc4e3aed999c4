using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Engine.UI;
using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.presentation.hall;

/// <summary>
/// A fight world with the project's UI packages in its streaming assets, the hall scene loaded
/// from its bundle, and the tap helper placed first, so its touches are there before the hall reads them.
/// </summary>
internal sealed class HallWorld : IDisposable
{
    /// <summary>Records the hall's callbacks and shows the hall's UI; scripts add their own lines after it.</summary>
    public const string Prelude = """
        events = {}
        function callback_ui_out_in(name) events[#events + 1] = "out_in " .. name end
        function callback_ui_boat_switch(name) events[#events + 1] = "switch " .. name .. " " .. APP.FightManager:GetMapDayOrNight() end
        UIPackageManager.GetInstance():AddPackage("hall", "res")
        hall = UIObject.CreateObject("hall", "hall")
        UIObject.ShowOnRoot(hall, true)
        fm = APP.FightManager
        """;

    public HallWorld()
    {
        Fight = new FightWorld();
        FightWorld.CopyTree(Path.Combine(RepoContent, "ui"), Path.Combine(Fight.Test.StreamingAssets, UIPackageManager.FUI_RES_DIR));
        new Node(Fight.World.Scenes.PersistentScene, "touches").AddComponent<SandboxTouches>();
        Fight.AB.LoadBundle("hall/lobby.ab", false);
        Assert.True(Fight.World.Scenes.LoadScene("HallLobby"));
        Fight.RunFrames(2);
        Assert.NotNull(Fight.World.FindNode("CameraRoot"));
    }

    public FightWorld Fight { get; }

    public static string RepoContent
    {
        get
        {
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
            return Path.Combine(repo!.FullName, "content");
        }
    }

    public HallUICtrl Hall => Fight.Fight.hallUICtrl!;

    /// <summary>Runs <see cref="Prelude"/> and then <paramref name="script"/>.</summary>
    public void Run(string script) => Fight.RunScript(Prelude + "\n" + script);

    public string Events => Fight.Eval("table.concat(events, ',')");

    /// <summary>Taps where the main camera sees <paramref name="node"/> and lets the tap begin and end.</summary>
    public void Tap(Node node)
    {
        Assert.True(SandboxTouches.TapNode(node));
        Fight.RunFrames(3);
    }

    /// <summary>Where the main camera sees <paramref name="node"/>, in the root view's coordinates.</summary>
    public Vector2 UIPointOf(Node node)
    {
        var screen = Camera.Main!.WorldToScreenPoint(node.Position);
        var root = UIRoot.inst;
        return root.GlobalToLocal(root.ScreenToGlobal(new Vector2(screen.X, screen.Y)));
    }

    public bool Visible(string path) => UIRoot.inst.GetChildByPath(path)!.Visible;

    public void Dispose() => Fight.Dispose();
}
