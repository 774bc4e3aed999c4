/*
 * Checks the timing, look and clean-up of the after-images a moving character leaves behind.
 * Character builds a fresh world with one skinned capsule and turns the trail on; the tests then
 * step the host frame by frame and read ghostList between frames. Simulated time is the number of
 * frames run times Frame. The caller owns the returned world and has to dispose it.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.fight.effects;

public class GhostTrailTests
{
    private const float Frame = 1f / 60f;

    private static (TestWorld World, Node Node, AboutVFXGhostTrail Trail) Character()
    {
        var w = new TestWorld();
        var node = new Node(w.World.Scenes.ActiveScene, "hero");
        var bone = new Node(node, "Body") { LocalPosition = new Vector3(0, 1, 0) };
        node.AddComponent<SkinnedMeshRenderer>().AddPart(bone, PrimitiveShape.Capsule, Vector3.Zero, Vector3.One, Color.White);
        var trail = node.AddComponent<AboutVFXGhostTrail>();
        trail.openGhostTrail = true;
        return (w, node, trail);
    }

    [Fact]
    public void AnAfterImage_StaysOpaqueUntilItsLifetime_FadesLinearly_AndIsFreedAbout08SecondsAfterItWasMade()
    {
        var (w, node, trail) = Character();
        using var _ = w;
        var frames = 0;
        while (trail.ghostList.Count == 0) { w.Host.RunFrame(); frames++; }
        // At 1/60 s a frame the range admits 12 to 14 frames, so the first image appears about 0.2
        // s after the switch goes on.
        Assert.InRange(frames * Frame, 0.19f, 0.24f);
        var first = trail.ghostList[0];
        var bakedAt = first.Matrix;
        // With the switch left on, new images would keep arriving and the list could not be empty
        // at the end.
        trail.openGhostTrail = false;
        // Moving the character away shows that the image keeps the matrix it was baked with
        // instead of following the node.
        node.Position = new Vector3(5, 0, 0);

        var lived = 0f;
        var lastOpacity = 1f;
        while (trail.ghostList.Contains(first))
        {
            // The age is read before the frame runs, so the opacity is judged by the age the image
            // had when that frame began.
            var age = first.Age;
            w.Host.RunFrame();
            lived += Frame;
            var opacity = first.Mat.GetFloat(Material.OpacityName);
            if (age <= trail.lifeTime) Assert.Equal(1f, opacity);
            else if (trail.ghostList.Contains(first))
            {
                Assert.True(opacity < lastOpacity, $"opacity {opacity} did not fall below {lastOpacity}");
                Assert.Equal(1f - first.FadeLerp, opacity, 4);
            }
            lastOpacity = opacity;
            Assert.True(lived < 2f, "the after-image never went");
        }

        Assert.InRange(lived, 0.78f, 0.88f);
        Assert.True(first.Mesh.IsReleased);
        Assert.True(first.Mat.IsReleased);
        Assert.Equal(bakedAt, first.Matrix);
        Assert.Empty(trail.ghostList);
    }

    [Fact]
    public void WithTheSwitchOn_AboutFourAfterImagesAreVisibleAtOnce_EachWithItsOwnMaterialCopy()
    {
        var (w, _, trail) = Character();
        using var __ = w;
        var most = 0;
        for (var i = 0; i < 180; i++)
        {
            w.Host.RunFrame();
            most = Math.Max(most, trail.ghostList.Count);
        }

        // A new image about every 0.2 s, each living about 0.8 s, gives 0.8 / 0.2 = 4 at once.
        Assert.Equal(4, most);
        Assert.Equal(trail.ghostList.Count, trail.ghostList.Select(g => g.Mat).Distinct().Count());
        Assert.DoesNotContain(trail.ghostList, g => ReferenceEquals(g.Mat, trail.ghostMaterial));
        Assert.All(trail.ghostList, g => Assert.True(g.Mesh.PartCount > 0));
    }

    [Fact]
    public void DestroyingTheCharacter_FreesEveryAfterImage_AndNoneAreMadeWhileTheSwitchIsOff()
    {
        var (w, node, trail) = Character();
        using var _ = w;
        trail.openGhostTrail = false;
        w.Host.RunFrames(60);
        Assert.Empty(trail.ghostList);
        trail.openGhostTrail = true;
        w.Host.RunFrames(45);
        // The copy keeps the images reachable for the check after Destroy, whatever happens to
        // ghostList.
        var made = trail.ghostList.ToList();
        Assert.NotEmpty(made);

        node.Destroy();

        Assert.All(made, g => Assert.True(g.Mesh.IsReleased && g.Mat.IsReleased));
    }
}
