/*
 * Builds a demonstration scene in one call to Build: cameras, light, primitive characters,
 * effects, a post-processing volume and sound. The main camera comes first because the fog copies
 * its clear colour and the overlay camera joins its stack. Nothing is animated here; the
 * components attached to the nodes do that frame by frame afterwards. Some values are tied across
 * methods and classes: the layer numbers in the culling masks, and the node names Fountain and
 * Sound, which SandboxStatus looks up.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Engine.Behaviours;
using Arena.Engine.Effects;
using Arena.Engine.Rendering;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// Shows the render and sound features side by side: walking primitive characters with blob
/// shadows from a top-down capture camera, a particle fountain with a child spark system, a
/// trail, a beam between two pylons, a line, fog, additive orbs, a volume with bloom, vignette
/// and render scale 0.5 (drawn by the game's renderer features), an overlay camera drawing a
/// spinning emblem, camera impulses, a looping hum and one-shot clicks generated in code.
/// </summary>
public sealed class RenderSandboxScene : IDeveloperScene
{
    // Above the layers the game names (obstacles, player, walls, ground), so both can share a run.
    public const int CharacterLayer = 28;
    /// <summary>
    /// A layer number is also a bit position in a culling mask: 1 &lt;&lt; 29 selects this layer
    /// alone, ~(1 &lt;&lt; 29) everything but it.
    /// </summary>
    public const int OverlayLayer = 29;

    public string Name => "render-sandbox";

    public void Build(Scene scene)
    {
        Layers.SetName(CharacterLayer, "Characters");
        Layers.SetName(OverlayLayer, "Overlay");

        var cameraNode = new Node(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.Position = new Vector3(0, 7, -13);
        cameraNode.LookAt(new Vector3(0, 1, 1));
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.FarClip = 200;
        camera.ClearColor = new Color(0.55f, 0.6f, 0.68f);
        camera.CullingMask = ~(1 << OverlayLayer);
        // Receives the impulses that SandboxPostSwitch generates, so each switch is felt in the
        // main view.
        cameraNode.AddComponent<CameraImpulseListener>();

        var sun = new Node(scene, "Sun");
        sun.EulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Ambient = new Color(0.35f, 0.36f, 0.42f);

        var ground = new Node(scene, "Ground") { LocalScale = new Vector3(3, 1, 3) };
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Shape = PrimitiveShape.Plane;
        groundRenderer.Color = new Color(0.45f, 0.55f, 0.4f);
        groundRenderer.CastShadows = false;

        var fog = new Node(scene, "Fog").AddComponent<Fog>();
        // Sharing the clear colour lets distant geometry fade into the background instead of into
        // a visible band of another colour.
        fog.Color = camera.ClearColor;
        fog.StartDistance = 12f;
        fog.EndDistance = 45f;
        fog.Intensity = 0.9f;
        fog.HeightStart = 0.6f;
        fog.HeightEnd = -0.5f;
        fog.HeightIntensity = 0.25f;

        AddShadowCapture(scene);
        // One material serves all three characters; their colours are given part by part in
        // AddCharacter. The last argument shifts each walker's clock, so they don't step in
        // unison.
        var skin = new Material("Lit", "Skin");
        AddCharacter(scene, "Walker A", new Vector3(-2.5f, 0, 0), new Color(0.85f, 0.35f, 0.3f), skin, 0f);
        AddCharacter(scene, "Walker B", new Vector3(0, 0, 1.5f), new Color(0.3f, 0.5f, 0.9f), skin, 1.3f);
        AddCharacter(scene, "Walker C", new Vector3(2.5f, 0, 0), new Color(0.9f, 0.8f, 0.3f), skin, 2.1f);

        AddFountain(scene, new Vector3(-6, 0, 3));
        AddTrail(scene);
        AddBeam(scene);
        AddLine(scene);
        AddVolume(scene);
        AddGlowOrbs(scene);
        AddOverlay(scene, camera);
        AddSound(scene);
        // The game's own renderer features draw the volume's render scale, bloom and vignette.
        Arena.Game.RendererFeatures.Install(scene.World);
        // The pipeline belongs to the world, not to this scene, so look for an earlier glow pass
        // first; a second one would add the halo twice.
        var pipeline = scene.World.GetOrAddSystem<RenderPipeline>();
        var hasGlow = false;
        foreach (var pass in pipeline.Passes) hasGlow |= pass is SandboxGlowPass;
        if (!hasGlow) pipeline.Add(new SandboxGlowPass());

        var label = new Node(scene, "Caption").AddComponent<TextLabel>();
        label.Text = "render-sandbox: blob shadows · particles · trail · beam · fog · additive · bloom/vignette · scale 0.5 · overlay";
        label.Position = new Vector2(16, 708);
        label.FontSize = 20;
        // SandboxStatus fills this label and finds it through its own node, so both components
        // must sit on the same node.
        var status = new Node(scene, "Status").AddComponent<TextLabel>();
        status.Position = new Vector2(16, 40);
        status.FontSize = 18;
        status.Node.AddComponent<SandboxStatus>();
    }

    /// <summary>Three overlapping additive orbs: where they overlap their light adds up toward white.</summary>
    private static void AddGlowOrbs(Scene scene)
    {
        // Each orb is strong in one channel only. Where all three overlap the sum is about (0.54,
        // 0.55, 0.59), a nearly neutral light.
        var colours = new[] { new Color(0.5f, 0.02f, 0.02f), new Color(0.02f, 0.45f, 0.02f), new Color(0.02f, 0.08f, 0.55f) };
        for (var i = 0; i < colours.Length; i++)
        {
            // Spaces the orbs at 0, 120 and 240 degrees on a circle of radius 0.4, which puts
            // their centres about 0.69 apart, closer than their scale of 1.1.
            var angle = i * MathF.PI * 2f / colours.Length;
            var orb = new Node(scene, "Glow Orb " + i) { Position = new Vector3(4.5f + MathF.Cos(angle) * 0.4f, 1.1f + MathF.Sin(angle) * 0.4f, -3.5f), LocalScale = new Vector3(1.1f) };
            var renderer = orb.AddComponent<MeshRenderer>();
            renderer.Shape = PrimitiveShape.Sphere;
            renderer.CastShadows = false;
            renderer.SharedMaterial = new Material("Unlit", "glow " + i) { Color = colours[i], BlendMode = BlendMode.Additive };
        }
    }

    /// <summary>
    /// Renders the characters from above into a texture and projects it back down from the same
    /// node. The camera and the projector must keep the same orthographic size (8) and far clip
    /// (40); if one changes alone, the shadows no longer fall under the characters.
    /// </summary>
    private static void AddShadowCapture(Scene scene)
    {
        var target = new RenderTexture(256, 256, "BlobShadows");
        var node = new Node(scene, "Shadow Capture") { Position = new Vector3(0, 20, 0), EulerAngles = new Vector3(90, 0, 0) };
        var capture = node.AddComponent<Camera>();
        capture.Orthographic = true;
        capture.OrthographicSize = 8f;
        capture.NearClip = 0.1f;
        capture.FarClip = 40f;
        // Only characters leave a silhouette; with the ground in the mask the whole texture would
        // be filled.
        capture.CullingMask = 1 << CharacterLayer;
        capture.TargetTexture = target;
        // Empty texels stay transparent and characters become flat white, so the texture is a pure
        // mask and the projector's colour alone decides the shadow's tint and strength.
        capture.ClearColor = Color.Clear;
        capture.ReplacementColor = Color.White;
        capture.AllowPostProcessing = false;
        capture.Depth = -10;
        var projector = node.AddComponent<Projector>();
        projector.Texture = target;
        projector.OrthographicSize = 8f;
        projector.Color = new Color(0.05f, 0.05f, 0.1f, 0.55f);
        projector.FarClip = 40f;
    }

    private static void AddCharacter(Scene scene, string name, Vector3 at, Color color, Material skin, float phase)
    {
        var root = new Node(scene, name) { Position = at, Layer = CharacterLayer };
        var body = root.AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = skin;
        // Positions are relative to the parent bone, so they add up: the head sits at 1.0 + 0.55 +
        // 0.55 = 2.1 above the root.
        Node Bone(Node parent, string boneName, Vector3 local)
        {
            var n = new Node(parent, boneName) { LocalPosition = local, Layer = CharacterLayer };
            return n;
        }
        var hips = Bone(root, "Hips", new Vector3(0, 1.0f, 0));
        var chest = Bone(hips, "Chest", new Vector3(0, 0.55f, 0));
        var head = Bone(chest, "Head", new Vector3(0, 0.55f, 0));
        var armL = Bone(chest, "ArmL", new Vector3(-0.42f, 0.3f, 0));
        var armR = Bone(chest, "ArmR", new Vector3(0.42f, 0.3f, 0));
        var legL = Bone(hips, "LegL", new Vector3(-0.18f, -0.05f, 0));
        var legR = Bone(hips, "LegR", new Vector3(0.18f, -0.05f, 0));
        body.AddPart(hips, PrimitiveShape.Box, new Vector3(0, 0.05f, 0), new Vector3(0.55f, 0.3f, 0.3f), color);
        body.AddPart(chest, PrimitiveShape.Box, new Vector3(0, 0.05f, 0), new Vector3(0.65f, 0.6f, 0.35f), color);
        body.AddPart(head, PrimitiveShape.Sphere, new Vector3(0, 0.15f, 0), new Vector3(0.42f), new Color(0.95f, 0.85f, 0.75f));
        // Arm and leg shapes hang below their bone, which acts as the shoulder or hip joint:
        // turning the bone swings the limb from its top end rather than about its middle.
        body.AddPart(armL, PrimitiveShape.Capsule, new Vector3(0, -0.35f, 0), new Vector3(0.16f, 0.3f, 0.16f), color);
        body.AddPart(armR, PrimitiveShape.Capsule, new Vector3(0, -0.35f, 0), new Vector3(0.16f, 0.3f, 0.16f), color);
        body.AddPart(legL, PrimitiveShape.Capsule, new Vector3(0, -0.45f, 0), new Vector3(0.2f, 0.42f, 0.2f), new Color(0.25f, 0.25f, 0.3f));
        body.AddPart(legR, PrimitiveShape.Capsule, new Vector3(0, -0.45f, 0), new Vector3(0.2f, 0.42f, 0.2f), new Color(0.25f, 0.25f, 0.3f));
        var walker = root.AddComponent<SandboxWalker>();
        walker.Phase = phase;
        // The walker rewrites the node's position every frame, so the given point is the centre of
        // its circle, not where the character stands.
        walker.Centre = at;
        // Order matters: SandboxWalker swings the first and last entries together and the middle
        // two against them, and it moves no limbs unless there are exactly four.
        walker.Limbs = new[] { armL, armR, legL, legR };
        root.AddComponent<SandboxAfterImages>();
    }

    private static void AddFountain(Scene scene, Vector3 at)
    {
        // The pitch of -90 degrees turns the node's forward axis upward, so the emission cone
        // points at the sky.
        var node = new Node(scene, "Fountain") { Position = at, EulerAngles = new Vector3(-90, 0, 0) };
        var fountain = node.AddComponent<ParticleSystem>();
        // A particle going straight up at 5 against a gravity of 6 peaks after about 0.83 s, some
        // 2.1 above the node, and is falling again when it dies at 1.4 s. At 60 a second, about 84
        // are alive at once.
        fountain.StartSpeed = 5f;
        fountain.StartLifetime = 1.4f;
        fountain.StartSize = 0.35f;
        fountain.EndSizeFactor = 0.3f;
        fountain.EmissionRate = 60f;
        fountain.ConeAngle = 14f;
        fountain.Gravity = new Vector3(0, -6f, 0);
        fountain.StartColor = new Color(1f, 0.75f, 0.3f, 1f);
        fountain.EndColor = new Color(1f, 0.25f, 0.1f, 0f);
        // As a child node the sparks share the fountain's place and upward tilt.
        var sparks = new Node(node, "Sparks").AddComponent<ParticleSystem>();
        sparks.StartSpeed = 2.5f;
        sparks.StartLifetime = 0.8f;
        sparks.StartSize = 0.15f;
        sparks.EmissionRate = 40f;
        sparks.ConeAngle = 80f;
        sparks.StartColor = new Color(1f, 1f, 0.8f, 1f);
        sparks.EndColor = new Color(1f, 0.9f, 0.3f, 0f);
        sparks.Seed = 7;
        var basin = new Node(scene, "Basin") { Position = at + new Vector3(0, 0.15f, 0), LocalScale = new Vector3(1.4f, 0.15f, 1.4f) };
        var r = basin.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Color = new Color(0.5f, 0.5f, 0.55f);
    }

    private static void AddTrail(Scene scene)
    {
        // This position lasts only until SandboxOrbit's first update, which sets the node's place
        // from the clock.
        var orb = new Node(scene, "Trail Orb") { Position = new Vector3(0, 2.5f, 0) };
        var r = orb.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Color = new Color(2f, 2f, 2f);
        orb.LocalScale = new Vector3(0.3f);
        var trail = orb.AddComponent<TrailRenderer>();
        // SandboxOrbit advances 1.4 radians a second, so 1.2 s of trail covers 1.68 radians,
        // roughly a quarter of the full loop.
        trail.Time = 1.2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(0.5f, 1f, 0.9f, 0.9f);
        trail.EndColor = new Color(0.2f, 0.4f, 1f, 0f);
        orb.AddComponent<SandboxOrbit>();
    }

    private static void AddBeam(Scene scene)
    {
        var left = Pylon(scene, "Pylon L", new Vector3(4.5f, 0, 4));
        var right = Pylon(scene, "Pylon R", new Vector3(8f, 0, -1));
        var beam = new Node(scene, "Beam").AddComponent<BeamEffect>();
        // The end points are fixed values set once, before Play; the beam does not follow a pylon
        // that is moved later.
        beam.SetVector3("StartPoint", left + new Vector3(0, 2.3f, 0));
        beam.SetVector3("EndPoint", right + new Vector3(0, 2.3f, 0));
        beam.Width = 0.35f;
        beam.Color = new Color(1f, 0.4f, 0.9f, 0.8f);
        beam.Play();
    }

    /// <summary>
    /// Returns the foot of the pylon, not the node's raised centre, so callers measure heights from
    /// the ground.
    /// </summary>
    private static Vector3 Pylon(Scene scene, string name, Vector3 at)
    {
        var n = new Node(scene, name) { Position = at + new Vector3(0, 1.1f, 0), LocalScale = new Vector3(0.4f, 1.1f, 0.4f) };
        var r = n.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Color = new Color(0.6f, 0.6f, 0.7f);
        return at;
    }

    private static void AddLine(Scene scene)
    {
        var line = new Node(scene, "Fence Line").AddComponent<LineRenderer>();
        Span<Vector3> points = stackalloc Vector3[8];
        // Gives a zigzag: x runs from -7 to 7 in steps of 2 while the height alternates between
        // 0.2 and 0.8.
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(-7 + i * 2f, 0.2f + (i % 2) * 0.6f, 6f);
        line.SetPositions(points);
        line.StartWidth = 0.08f;
        line.EndWidth = 0.2f;
        line.StartColor = new Color(1f, 1f, 0.3f);
        line.EndColor = new Color(1f, 0.3f, 0.2f);
    }

    private static void AddVolume(Scene scene)
    {
        var profile = new VolumeProfile("SandboxProfile");
        var bloom = profile.Add<CustomBloom>(overrides: true);
        bloom.threshold.Value = 0.85f;
        bloom.intensity.Value = 1.6f;
        bloom.blurradius.Value = 2f;
        var vignette = profile.Add<VignetteColor>(overrides: true);
        vignette.vignettenColor.Value = new Color(0.45f, 0.02f, 0.05f);
        vignette.vignetteIntensity.Value = 0.75f;
        vignette.vignetteSmoothness.Value = 0.8f;
        var scale = profile.Add<AllowDynamicResolution>(overrides: true);
        scale.ScaleFactor.Value = 0.5f;
        scene.World.GetOrAddSystem<VolumeManager>().RegisterProfile(profile);
        var node = new Node(scene, "Post Volume");
        var volume = node.AddComponent<Volume>();
        // The volume refers to its profile by name, so this must match the name of the profile
        // registered above.
        volume.ProfileName = profile.Name;
        // Needs the Volume on the same node to reach the profile. It toggles bloom and vignette
        // only; the render scale stays at 0.5.
        node.AddComponent<SandboxPostSwitch>();
    }

    private static void AddOverlay(Scene scene, Camera main)
    {
        // The overlay set stands 500 units away from the arena, with the camera 4 in front of the
        // emblem's plane. With a vertical field of view of 40 degrees the half height there is 4 *
        // tan(20°), about 1.46, so the emblem's offset of (2.3, 1.15) lands near the upper right
        // corner of a wide window.
        var node = new Node(scene, "Overlay Camera") { Position = new Vector3(500, 0, -4) };
        var overlay = node.AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 1 << OverlayLayer;
        overlay.FieldOfView = 40;
        main.Stack.Add(overlay);
        var emblem = new Node(scene, "Overlay Emblem") { Position = new Vector3(500 + 2.3f, 1.15f, 0), Layer = OverlayLayer, LocalScale = new Vector3(0.3f) };
        var r = emblem.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Color = new Color(0.95f, 0.6f, 0.15f);
        emblem.AddComponent<Rotator>().DegreesPerSecond = new Vector3(30, 70, 0);
    }

    private static void AddSound(Scene scene)
    {
        var node = new Node(scene, "Sound");
        var source = node.AddComponent<AudioSource>();
        source.Clip = SandboxSounds.Hum();
        source.Loop = true;
        source.Volume = 0.25f;
        source.Play();
        // The clicker plays through the AudioSource on its own node, so it shares the node with
        // the hum.
        node.AddComponent<SandboxClicker>().Click = SandboxSounds.Click();
    }
}
