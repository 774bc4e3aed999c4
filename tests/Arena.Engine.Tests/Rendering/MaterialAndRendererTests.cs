/*
 * Checks materials and the renderers that hold them, baked poses, bounds, queued draws and fog,
 * together with the release of unused assets and the multi-touch switch. Each test works in a
 * headless host of its own. Several depend on the order of steps: reading a renderer's Material
 * gives it a private copy, a pose has to be baked before the bones move on, and a queued draw is
 * gone once a frame has run.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public class MaterialAndRendererTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void MaterialInstance_IsIndependentOfTheSharedMaterialAndOtherRenderers()
    {
        using var host = GameHost.CreateHeadless();
        var shared = new Material("Lit", "Stone") { Color = Color.Red };
        shared.SetFloat("_Gloss", 0.5f);
        var a = new Node("a").AddComponent<MeshRenderer>();
        var b = new Node("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material is what gives this renderer its own copy, and both writes go to that
        // copy. Renderer b never reads it, so it keeps the shared material.
        a.Material.SetFloat(Material.AlphaName, 0.2f);
        a.Material.Color = Color.Blue;

        Assert.True(a.HasMaterialInstance);
        Assert.NotSame(shared, a.Material);
        // Once the copy exists, SharedMaterial returns it too, so the original can no longer be
        // reached through this renderer.
        Assert.Same(a.Material, a.SharedMaterial);
        // The copy starts with the values the shared material had, including the gloss set before
        // it was made.
        Assert.Equal(0.5f, a.Material.GetFloat("_Gloss"));
        Assert.Equal(1f, shared.GetFloat(Material.AlphaName));
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasMaterialInstance);
        Assert.Equal(0.2f, a.Material.EffectiveAlpha, 4);
        // An alpha of 0.2 makes the copy blended, while the shared material still has alpha 1 and
        // stays unblended.
        Assert.True(a.Material.IsBlended);
        Assert.False(shared.IsBlended);
    }

    [Fact]
    public void CopiedNode_SharesAssets_ButMakesItsOwnMaterialInstance()
    {
        using var host = GameHost.CreateHeadless();
        var shared = new Material("Lit", "Cloth");
        var original = new Node("ball");
        var renderer = original.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        renderer.Mesh = Mesh.FromPrimitive(PrimitiveShape.Sphere);
        var clip = Arena.Engine.Audio.AudioClip.FromSamples("pop", new float[100], 1, 8000);
        original.AddComponent<Arena.Engine.Audio.AudioSource>().Clip = clip;

        // The copy is made before either renderer reads Material, so both still point at the same
        // shared asset.
        var copy = Node.Instantiate(original).GetComponent<MeshRenderer>()!;

        Assert.Same(shared, copy.SharedMaterial);
        Assert.Same(renderer.Mesh, copy.Mesh);
        Assert.Same(clip, copy.Node.GetComponent<Arena.Engine.Audio.AudioSource>()!.Clip);
        // This gives the copied renderer its own material before alpha is written. The original's
        // Material, read on the next line, must still show alpha 1.
        copy.Material.SetFloat(Material.AlphaName, 0f);
        Assert.Equal(1f, renderer.Material.EffectiveAlpha);
    }

    [Fact]
    public void MaterialValues_AnswerDefaults_AndMainNamesMapToProperties()
    {
        var m = new Material();
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // A float that was never set reads as 0, but opacity reads as 1, so an untouched material
        // is fully visible.
        Assert.Equal(1f, m.GetFloat(Material.OpacityName));
        m.SetColor(Material.ColorName, Color.Green);
        Assert.Equal(Color.Green, m.Color);
        var tex = new Texture("t");
        m.SetTexture(Material.MainTextureName, tex);
        Assert.Same(tex, m.MainTexture);
        // Opacity and alpha multiply: 0.5 × 0.5 = 0.25. Both are set, since one alone would not
        // show how they combine.
        m.SetFloat(Material.OpacityName, 0.5f);
        m.SetFloat(Material.AlphaName, 0.5f);
        Assert.Equal(0.25f, m.EffectiveAlpha, 4);
    }

    [Fact]
    public void BakedPose_DrawnWithTheNodeMatrixOfThatMoment_MatchesThePartsThen()
    {
        using var host = GameHost.CreateHeadless();
        // Rotation and a scale of 2 on the root make the test sensitive to a root transform that
        // is left out or applied twice.
        var root = new Node("hero") { Position = new Vector3(3, 0, 1), EulerAngles = new Vector3(0, 40, 0), LocalScale = new Vector3(2) };
        // The arm hangs below a chest node that has no drawn part, so its matrix has to include a
        // parent that is not itself in the part list.
        var arm = new Node(new Node(root, "chest") { LocalPosition = new Vector3(0, 1.5f, 0) }, "arm") { LocalPosition = new Vector3(0.5f, 0, 0) };
        var body = root.AddComponent<SkinnedMeshRenderer>();
        body.AddPart(root, PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.White);
        body.AddPart(arm, PrimitiveShape.Capsule, new Vector3(0, -0.3f, 0), new Vector3(0.2f), Color.Red);
        arm.LocalEulerAngles = new Vector3(45, 0, 0);

        var mesh = new Mesh();
        // Part transforms are baked relative to the renderer's node. The node matrix and the
        // expected world matrix must be read now too, before the pose changes, or they would
        // describe different moments.
        body.BakeMesh(mesh);
        var matrix = root.LocalToWorldMatrix;
        var expectedArm = body.GetPartMatrix(1);

        // The character moves on; the baked image stays where it was.
        root.Position += new Vector3(5, 0, 0);
        arm.LocalEulerAngles = Vector3.Zero;

        Assert.Equal(2, mesh.PartCount);
        // System.Numerics multiplies row vectors, so the part's transform stands on the left and
        // the node's matrix on the right.
        var drawn = mesh.Parts[1].Transform * matrix;
        Near(expectedArm.Translation, drawn.Translation);
        // Equal positions could hide a wrong rotation or scale, so the transformed Y axis is
        // compared as well.
        Near(Vector3.TransformNormal(Vector3.UnitY, expectedArm), Vector3.TransformNormal(Vector3.UnitY, drawn));
        Assert.Equal(PrimitiveShape.Capsule, mesh.Parts[1].Shape);
        Assert.Equal(Color.Red, mesh.Parts[1].Color);
    }

    [Fact]
    public void Bounds_CoverTheDrawnShapes()
    {
        using var host = GameHost.CreateHeadless();
        // A box of size 1 scaled by (2, 4, 2) has exactly the scale as its bounds size.
        var r = new Node("box") { Position = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 4, 2) }.AddComponent<MeshRenderer>();
        Near(new Vector3(1, 2, 3), r.Bounds.Center);
        Near(new Vector3(2, 4, 2), r.Bounds.Size);

        var root = new Node("hero");
        var body = root.AddComponent<SkinnedMeshRenderer>();
        // The spheres have diameter 1 and reach from y = -1.5 to y = 3.5. That gives a height of 5
        // and a centre at y = 1.
        body.AddPart(root, PrimitiveShape.Sphere, new Vector3(0, 3, 0), Vector3.One, Color.White);
        body.AddPart(root, PrimitiveShape.Sphere, new Vector3(0, -1, 0), Vector3.One, Color.White);
        Near(new Vector3(0, 1, 0), body.Bounds.Center);
        Near(new Vector3(1, 5, 1), body.Bounds.Size);
    }

    [Fact]
    public void DrawMesh_LastsOneFrame()
    {
        using var host = GameHost.CreateHeadless();
        var queue = host.World.GetOrAddSystem<FrameDrawQueue>();
        // The draw is in the queue as soon as the call returns and is gone after one frame, so a
        // lasting picture needs a call per frame.
        Graphics.DrawMesh(Mesh.FromPrimitive(PrimitiveShape.Box), Matrix4x4.Identity, new Material(), layer: 3);
        Assert.Single(queue.Draws);
        Assert.Equal(3, queue.Draws[0].Layer);
        host.RunFrames(1);
        Assert.Empty(queue.Draws);
    }

    [Fact]
    public void UnloadUnused_ReleasesOnlyWhatNothingRefersTo()
    {
        using var host = GameHost.CreateHeadless();
        var registry = host.World.GetOrAddSystem<AssetRegistry>();
        var usedTexture = new Texture("used");
        var used = new Material { MainTexture = usedTexture };
        var held = new Material();
        var orphan = new Material();
        var orphanTexture = new Texture("orphan");
        var inactive = new Node("hidden");
        // An inactive node still counts as a user, and the material in turn keeps its texture.
        inactive.AddComponent<MeshRenderer>().SharedMaterial = used;
        inactive.SetActive(false);
        // Hold keeps a material that no node refers to, until Release is called and the next
        // unload runs.
        registry.Hold(held);

        var released = registry.UnloadUnused();

        // The count is a lower bound, because the registry may also release assets this test did
        // not create.
        Assert.True(released >= 2);
        Assert.True(orphan.IsReleased);
        Assert.True(orphanTexture.IsReleased);
        Assert.False(used.IsReleased);
        Assert.False(usedTexture.IsReleased);
        Assert.False(held.IsReleased);

        registry.Release(held);
        registry.UnloadUnused();
        Assert.True(held.IsReleased);
        // The test still refers to orphan here, which shows that a local variable does not count
        // as a use for the registry.
        GC.KeepAlive(orphan);
    }

    [Fact]
    public void ApplicationUnloadUnusedAssets_FreesAClipNoSourcePlays()
    {
        using var host = GameHost.CreateHeadless();
        var kept = Arena.Engine.Audio.AudioClip.FromSamples("kept", new float[10], 1, 8000);
        var dropped = Arena.Engine.Audio.AudioClip.FromSamples("dropped", new float[10], 1, 8000);
        // Assigning the clip to a source is enough to keep it; nothing has to be playing.
        new Node("speaker").AddComponent<Arena.Engine.Audio.AudioSource>().Clip = kept;
        host.World.App.UnloadUnusedAssets();
        Assert.False(kept.IsUnloaded);
        Assert.True(dropped.IsUnloaded);
    }

    [Fact]
    public void MultiTouchOff_ReportsOnlyTheFirstFinger()
    {
        using var host = GameHost.CreateHeadless();
        var input = host.World.Input;
        host.World.App.MultiTouchEnabled = false;
        input.AddTouch(new Arena.Engine.Input.Touch(1, Vector2.One, Vector2.Zero, Arena.Engine.Input.TouchPhase.Began));
        input.AddTouch(new Arena.Engine.Input.Touch(2, Vector2.One, Vector2.Zero, Arena.Engine.Input.TouchPhase.Began));
        Assert.Equal(1, input.TouchCount);
        host.World.App.MultiTouchEnabled = true;
        input.AddTouch(new Arena.Engine.Input.Touch(3, Vector2.One, Vector2.Zero, Arena.Engine.Input.TouchPhase.Began));
        // The touch added while the switch was off is not brought back. Had it only been hidden,
        // the count would now be 3.
        Assert.Equal(2, input.TouchCount);
    }

    [Fact]
    public void Fog_CombinesDistanceAndHeightTerms()
    {
        using var host = GameHost.CreateHeadless();
        var fog = new Node("fog").AddComponent<Fog>();
        fog.StartDistance = 10;
        fog.EndDistance = 30;
        fog.Intensity = 1;
        fog.HeightStart = 0;
        fog.HeightEnd = -4;
        fog.HeightIntensity = 0.5f;
        // Distance 5 is before the start at 10 and height 1 is above the start at 0, so neither
        // term adds fog.
        Assert.Equal(0f, fog.AmountAt(5, 1));
        // (20 - 10) / (30 - 10) = 0.5, from distance alone.
        Assert.Equal(0.5f, fog.AmountAt(20, 1), 4);
        // Height -2 is halfway down to -4, which adds 0.5 × 0.5 = 0.25 to the 0.5 from distance.
        Assert.Equal(0.75f, fog.AmountAt(20, -2), 4);
        // Both terms are full here and would sum to 1.5, so the result has to be capped at 1.
        Assert.Equal(1f, fog.AmountAt(100, -10));
    }
}
