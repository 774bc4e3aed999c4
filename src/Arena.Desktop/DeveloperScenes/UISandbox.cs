using System.Numerics;
using Arena.Engine;
using Arena.Engine.Behaviours;
using Arena.Engine.Rendering;
using Arena.Engine.UI;
using Arena.Game;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// The UI views over a 3D scene: a full-screen panel with a Chinese title, a progress bar that
/// fills and starts again, two buttons, a scrolling list whose items report clicks, and a touch
/// area steered by the mouse or the arrow keys / WASD. The handlers go through the scripts' UI
/// view, as a script would wire them.
/// </summary>
public sealed class UISandbox : IDeveloperScene
{
    public const string PackageName = "ui_sandbox";

    public string Name => "ui-sandbox";

    public void Build(Scene scene)
    {
        var camera = new Node(scene, "Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 4, -9) };
        var lens = camera.AddComponent<Camera>();
        lens.ClearColor = new Color(0.12f, 0.16f, 0.22f);
        // Models shown inside views are on the UI layer: the view draws them, not the scene's camera.
        lens.CullingMask = Layers.AllMask & ~(1 << Layers.UI);
        camera.LookAt(new Vector3(0, 0.5f, 0));
        new Node(scene, "Sun") { EulerAngles = new Vector3(50, -30, 0) }.AddComponent<Light>();
        var ground = new Node(scene, "Ground") { Position = new Vector3(0, -0.05f, 0), LocalScale = new Vector3(20, 0.1f, 20) };
        ground.AddComponent<MeshRenderer>().Color = new Color(0.3f, 0.4f, 0.32f);
        for (var i = 0; i < 3; i++)
        {
            var cube = new Node(scene, "Cube " + i) { Position = new Vector3(-2.2f + i * 1.3f, 0.4f, -3.5f), LocalScale = new Vector3(0.6f) };
            cube.AddComponent<MeshRenderer>().Color = new Color(0.8f - i * 0.25f, 0.35f + i * 0.2f, 0.3f + i * 0.2f);
            cube.AddComponent<Rotator>().DegreesPerSecond = new Vector3(0, 40 + i * 20, 0);
        }

        if (!SandboxPackages.Register(scene.World, PackageName)) return;
        var view = UIManager.GetInstance().CreateUIToPanel(PackageName);
        if (view is null) return;
        new Node(scene, "UI Sandbox Driver").AddComponent<Driver>().Setup(view);
        if (view.GetChild("model")?.Element is UILoader3D holder) holder.SetContent(Figure(scene));
    }

    /// <summary>A little turning figure of primitives, posed the way views show models.</summary>
    private static Node Figure(Scene scene)
    {
        var root = new Node(scene, "figure");
        var body = new Node(root, "Body") { LocalPosition = new Vector3(0, -0.2f, 0), LocalScale = new Vector3(0.7f, 0.55f, 0.5f) };
        body.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Capsule;
        body.GetComponent<MeshRenderer>()!.Color = new Color(0.25f, 0.5f, 0.9f);
        var head = new Node(root, "Head") { LocalPosition = new Vector3(0, 0.75f, 0), LocalScale = new Vector3(0.5f) };
        head.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        head.GetComponent<MeshRenderer>()!.Color = new Color(0.95f, 0.8f, 0.65f);
        var hat = new Node(root, "Hat") { LocalPosition = new Vector3(0, 1.05f, 0), LocalScale = new Vector3(0.6f, 0.12f, 0.6f) };
        hat.AddComponent<MeshRenderer>().Color = new Color(0.85f, 0.25f, 0.2f);
        root.LocalPosition = LoaderFromAB3D.ModelPosition;
        root.LocalEulerAngles = LoaderFromAB3D.ModelRotation;
        root.LocalScale = LoaderFromAB3D.ModelScale;
        root.AddComponent<Rotator>().DegreesPerSecond = new Vector3(0, 60, 0);
        return root;
    }

    /// <summary>Wires the panel like a script: handlers, list items, the touch read-out, the progress.</summary>
    private sealed class Driver : Component
    {
        private static readonly string[] Maps = ["森林", "沙漠", "雪山", "火山", "海岛", "古城", "沼泽", "峡谷", "神殿", "天空之城", "地下城", "王座"];
        private UIObject _progress = null!;
        private UIObject _status = null!;
        private int _clicks;

        public void Setup(UIObject view)
        {
            _progress = view.GetChild("card.progress_bar")!;
            _status = view.GetChild("card.status")!;
            view.GetChild("card.start_btn")!.AddClick(() => _status.Text = $"开始游戏：点击了 {++_clicks} 次");
            view.GetChild("card.download_btn")!.AddClick(() =>
            {
                _progress.Value = 0;
                _status.Text = "重新下载";
            });
            var list = view.GetChild("side.map_list")!;
            list.SetItemRenderer((i, item) =>
            {
                item.GetChild("title")!.Text = $"第 {i + 1} 关 · {Maps[i % Maps.Length]}";
                item.GetChild("stars")!.Text = new string('★', i % 3 + 1);
            });
            list.NumItems = 12;
            list.AddClickItem(i => _status.Text = $"选择了第 {i + 1} 关：{Maps[i % Maps.Length]}");
            var stick = view.GetChild("stick")!;
            stick.AddTouchMove((x, y) => _status.Text = $"摇杆 ({x:0}, {y:0})");
            stick.AddTouchEnd((_, _) => _status.Text = "摇杆松开");
        }

        protected override void Update()
        {
            var next = _progress.Value + World.Time.DeltaTime * 30;
            _progress.Value = next > 100 ? 0 : next;
        }
    }
}
