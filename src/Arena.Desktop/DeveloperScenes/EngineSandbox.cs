/*
 * Build lays out the nodes, and the nested components bring them to life when their Start and
 * Update run. The walls, the navigation graph and the ray probe share ObstacleLayer, which is how
 * the paths and the ray come to react to the same boxes. Patrol and SandboxDirector get their data
 * through Setup, which must be called before their Start. The grid scan and the tweens are left to
 * SandboxDirector.Start, after the whole scene has been built.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Behaviours;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Engine.Tweening;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// Shows the engine's moving parts together: primitive characters walking grid paths with a
/// walk clip, a ball flying through trigger boxes that flash on enter and exit, a looping tween
/// sequence, and a ray stopping at a wall drawn as a debug line.
/// </summary>
public sealed class EngineSandbox : IDeveloperScene
{
    /// <summary>
    /// A layer index, which Node.Layer takes as it is; the graph and the ray need a bit mask
    /// instead, so they shift it: 1 &lt;&lt; 8 is 256.
    /// </summary>
    private const int ObstacleLayer = 8;

    public string Name => "engine-sandbox";

    public void Build(Scene scene)
    {
        var camera = new Node(scene, "Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 14, -15) };
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.LookAt(new Vector3(0, 0, 1));
        var sun = new Node(scene, "Sun") { EulerAngles = new Vector3(50, -30, 0) };
        sun.AddComponent<Light>();

        // With its centre at -0.05 and a height of 0.1, the ground has its top face at y = 0, the
        // height at which the walkers start and end.
        Box(scene, "Ground", new Vector3(0, -0.05f, 0), new Vector3(24, 0.1f, 20), new Color(0.45f, 0.55f, 0.4f), Layers.Default, collider: false);
        // Walls the paths go around and the ray stops at.
        Box(scene, "Wall A", new Vector3(-3, 0.75f, 2), new Vector3(1, 1.5f, 8), new Color(0.55f, 0.55f, 0.6f), ObstacleLayer);
        Box(scene, "Wall B", new Vector3(4, 0.75f, -2), new Vector3(6, 1.5f, 1), new Color(0.55f, 0.55f, 0.6f), ObstacleLayer);

        var nav = scene.World.GetOrAddSystem<NavigationSystem>();
        // The mask limits obstacles to the two walls; the gates are on the default layer and do
        // not block paths.
        nav.AddGraph(new GridGraph(44, 36, 0.5f) { Center = Vector3.Zero, ObstacleMask = 1 << ObstacleLayer });

        Walker(scene, "Walker Red", new Vector3(-8, 0, -6), new Vector3(8, 0, 6), new Color(0.85f, 0.25f, 0.2f));
        Walker(scene, "Walker Blue", new Vector3(8, 0, -7), new Vector3(-8, 0, 7), new Color(0.2f, 0.4f, 0.9f));

        // The gates stand at x = -4, 0 and 4 with the ball's own y = 1 and z = -6, so its flight
        // along X passes through all three. Moving one off that line would stop it from flashing.
        for (var i = 0; i < 3; i++)
        {
            var gate = Box(scene, "Gate " + i, new Vector3(-4 + i * 4, 1, -6), new Vector3(1.2f, 2, 1.2f), new Color(0.9f, 0.9f, 0.9f, 0.45f), Layers.Default);
            gate.GetComponent<BoxCollider>()!.IsTrigger = true;
            gate.AddComponent<FlashOnTrigger>();
        }
        var ball = new Node(scene, "Ball") { Position = new Vector3(-7, 1, -6), LocalScale = new Vector3(0.6f) };
        ball.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        ball.GetComponent<MeshRenderer>()!.Color = new Color(1f, 0.8f, 0.1f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        var dancer = new Node(scene, "Dancer") { Position = new Vector3(7, 0.5f, 3) };
        var dancerRenderer = dancer.AddComponent<MeshRenderer>();
        dancerRenderer.Color = new Color(0.7f, 0.3f, 0.8f);

        var rayOrigin = new Node(scene, "Ray Origin") { Position = new Vector3(-9, 0.75f, 2) };
        rayOrigin.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        rayOrigin.LocalScale = new Vector3(0.3f);
        // The probe sits at the height and z of Wall A's centre. That wall is 1 wide around x =
        // -3, so the ray from x = -9 meets its face at x = -3.5, after 5.5 units.
        rayOrigin.AddComponent<RayProbe>().Mask = 1 << ObstacleLayer;

        var label = new Node(scene, "Caption").AddComponent<TextLabel>();
        label.Text = "engine-sandbox: grid paths, walk clip, triggers, tween sequence, ray";
        label.FontSize = 22;
        label.Position = new Vector2(10, 710);

        // Setup has to follow at once, as the director's Start uses both nodes.
        new Node(scene, "Director").AddComponent<SandboxDirector>().Setup(ball, dancer);
    }

    /// <summary>
    /// The size is applied as the node's scale, so mesh and collider share it. Callers that go on
    /// to use the BoxCollider, as the gates do, must leave collider at true.
    /// </summary>
    private static Node Box(Scene scene, string name, Vector3 position, Vector3 size, Color color, int layer, bool collider = true)
    {
        var node = new Node(scene, name) { Position = position, LocalScale = size, Layer = layer };
        node.AddComponent<MeshRenderer>().Color = color;
        if (collider) node.AddComponent<BoxCollider>();
        return node;
    }

    /// <summary>
    /// Animator, NavAgent and Patrol all sit on the root: the agent moves the whole figure while
    /// the clip moves the parts below it.
    /// </summary>
    private static void Walker(Scene scene, string name, Vector3 from, Vector3 to, Color color)
    {
        var root = new Node(scene, name) { Position = from };
        var body = new Node(root, "Body") { LocalPosition = new Vector3(0, 1.1f, 0), LocalScale = new Vector3(0.6f, 0.45f, 0.4f) };
        body.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Capsule;
        body.GetComponent<MeshRenderer>()!.Color = color;
        var head = new Node(root, "Head") { LocalPosition = new Vector3(0, 2.05f, 0), LocalScale = new Vector3(0.45f) };
        head.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        head.GetComponent<MeshRenderer>()!.Color = new Color(0.95f, 0.8f, 0.65f);
        foreach (var (leg, x) in new[] { ("LegL", -0.15f), ("LegR", 0.15f) })
        {
            // The leg pivots at the hip, so the clip swings it about its top.
            var hip = new Node(root, leg) { LocalPosition = new Vector3(x, 0.7f, 0) };
            var shin = new Node(hip, "Mesh") { LocalPosition = new Vector3(0, -0.35f, 0), LocalScale = new Vector3(0.18f, 0.7f, 0.18f) };
            shin.AddComponent<MeshRenderer>().Color = new Color(0.2f, 0.2f, 0.25f);
        }

        var walk = new AnimationClip { Name = "Walk", Loop = true };
        // Curve paths are the names of the root's child nodes, so renaming "LegL", "LegR" or
        // "Body" above means changing them here too. The opposite angles put one leg forward while
        // the other is back.
        walk.Curves.Add(new ClipCurve { Path = "LegL", Property = AnimatedProperty.LocalEulerX, Curve = Swing(30) });
        walk.Curves.Add(new ClipCurve { Path = "LegR", Property = AnimatedProperty.LocalEulerX, Curve = Swing(-30) });
        // The first and last keys repeat the body's built height of 1.1, so it bobs by 0.07 and
        // the loop closes without a jump.
        walk.Curves.Add(new ClipCurve { Path = "Body", Property = AnimatedProperty.LocalPositionY, Curve = new AnimationCurve(new Keyframe(0, 1.1f), new Keyframe(0.3f, 1.17f), new Keyframe(0.6f, 1.1f)) });
        var controller = new AnimatorController { Name = "Walker", DefaultState = "Walk" };
        controller.Clips.Add(walk);
        // State, clip and DefaultState are linked only by the text "Walk", so the three must
        // match.
        controller.States.Add(new AnimatorState { Name = "Walk", Clip = "Walk" });
        root.AddComponent<Animator>().Controller = controller;

        var agent = root.AddComponent<NavAgent>();
        agent.MaxSpeed = 2.5f;
        root.AddComponent<Patrol>().Setup(from, to);
    }

    /// <summary>
    /// Starts and ends on the same angle so that the 0.6 s loop has no jump: Swing(30) goes 30,
    /// -30, 30.
    /// </summary>
    private static AnimationCurve Swing(float degrees) => new(
        new Keyframe(0f, degrees), new Keyframe(0.3f, -degrees), new Keyframe(0.6f, degrees));

    /// <summary>Walks between two points for ever, turning back on each arrival.</summary>
    private sealed class Patrol : Component
    {
        private Vector3 _a, _b;
        private bool _towardsB = true;

        public void Setup(Vector3 a, Vector3 b) { _a = a; _b = b; }

        /// <summary>
        /// Needs the NavAgent that Walker adds to the same node. The handler is attached before the
        /// first destination is set, so no arrival can be missed.
        /// </summary>
        protected override void Start()
        {
            var agent = Node.GetComponent<NavAgent>()!;
            agent.Arrived += OnArrived;
            agent.Destination = _b;
        }

        private void OnArrived(NavAgent agent)
        {
            // The flag flips first and then picks the target: on the first arrival, at _b, it
            // turns false and the walker heads for _a.
            _towardsB = !_towardsB;
            agent.Destination = _towardsB ? _b : _a;
        }
    }

    /// <summary>Turns its box bright while something is inside it.</summary>
    private sealed class FlashOnTrigger : Component, ITriggerListener
    {
        /// <summary>
        /// A count rather than a flag, so that with two colliders inside, the box stays bright when
        /// one of them leaves.
        /// </summary>
        private int _inside;
        private Color _idle;

        protected override void Start() => _idle = Node.GetComponent<MeshRenderer>()!.Color;

        public void OnTriggerEnter(Collider other) { _inside++; Paint(); }

        public void OnTriggerStay(Collider other) { }

        /// <summary>
        /// Held at zero because an exit without a matching enter would give -1, and the next enter
        /// would then reach only 0 and leave the box idle.
        /// </summary>
        public void OnTriggerExit(Collider other) { _inside = Math.Max(0, _inside - 1); Paint(); }

        private void Paint() => Node.GetComponent<MeshRenderer>()!.Color = _inside > 0 ? new Color(1f, 0.3f, 0.3f, 0.8f) : _idle;
    }

    /// <summary>Casts a ray along +X each frame and draws it up to where it hits.</summary>
    private sealed class RayProbe : Component
    {
        public int Mask { get; set; } = Layers.AllMask;

        protected override void Update()
        {
            var physics = World.GetOrAddSystem<PhysicsWorld>();
            var debug = World.GetOrAddSystem<DebugDraw>();
            var origin = Node.Position;
            // A hit draws red up to the wall and yellow along the surface normal; a miss draws the
            // full 30 units in green.
            if (physics.Raycast(origin, Vector3.UnitX, out var hit, 30f, Mask))
            {
                debug.AddLine(origin, hit.Point, Color.Red);
                debug.AddLine(hit.Point, hit.Point + hit.Normal, Color.Yellow);
            }
            else
            {
                debug.AddLine(origin, origin + Vector3.UnitX * 30f, Color.Green);
            }
        }
    }

    /// <summary>Scans the grid once colliders exist, and starts the ball and the tween sequence.</summary>
    private sealed class SandboxDirector : Component
    {
        private Node _ball = null!;
        private Node _dancer = null!;

        public void Setup(Node ball, Node dancer) { _ball = ball; _dancer = dancer; }

        protected override void Start()
        {
            // The order matters: physics takes up the node positions set in Build before Scan
            // looks for obstacles, or the grid could miss the walls.
            World.GetOrAddSystem<PhysicsWorld>().SyncTransforms();
            World.GetOrAddSystem<NavigationSystem>().Scan();

            // Runs from x = -7 to 7 in 3 s and back again without end, entering the gates from
            // both sides.
            Tweens.MoveX(_ball, 7f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

            // Join turns the dancer during the rise, so one round lasts 0.6 + 0.4 + 0.5 + 0.3 +
            // 0.4 = 2.2 s. Height and scale end at the 0.5 and 1 that the dancer was built with,
            // so the next round starts without a jump; change them together with Build.
            Tweens.Sequence()
                .Append(Tweens.LocalMoveY(_dancer, 2.5f, 0.6f).SetEase(Ease.OutQuad))
                .Join(Tweens.LocalRotate(_dancer, new Vector3(0, 180, 0), 0.6f))
                .Append(Tweens.Scale(_dancer, 1.6f, 0.4f).SetEase(Ease.OutBack))
                .Append(Tweens.LocalMoveY(_dancer, 0.5f, 0.5f).SetEase(Ease.OutBounce))
                .Append(Tweens.Scale(_dancer, 1f, 0.3f))
                .AppendInterval(0.4f)
                .SetLoops(-1);
        }
    }
}
