/*
 * Checks how a camera converts between world, screen and viewport points, how it builds rays from
 * them, and how impulses shift its viewpoint. Each test creates a headless host first, then gets
 * its camera from MakeCamera; Near compares vectors within a tolerance. The expected pixel numbers
 * rest on the host's screen size, except where a viewport rect or a target texture changes the
 * area drawn to. The impulse tests also run frames, because they read the camera's offset only
 * after the host has stepped.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The tolerance applies to the length of the whole difference. For a screen point, pixels and
    /// depth are therefore judged together, and both must agree to about a thousandth.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Builds a camera on its own node, with the field of view in degrees. LookAt is skipped when
    /// target and position coincide, since there is then no direction to turn to.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var node = new Node("cam") { Position = position };
        if (lookAt != position) node.LookAt(lookAt);
        var cam = node.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void PointAhead_LandsInTheScreenCentre_WithItsDistanceAsDepth()
    {
        using var host = GameHost.CreateHeadless(); // 1280×720 screen
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // Half of 1280×720 gives 640 and 360, and Z carries the distance in world units. The
        // viewport form has the same Z but X and Y from 0 to 1.
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void ScreenAxes_FollowTheInputConvention_RightAndUpAreIncreasing()
    {
        using var host = GameHost.CreateHeadless();
        // Half of 90° is 45°, whose tangent is 1, so at depth 5 the visible area reaches 5 units
        // up. That is why y = 5 lands on 720.
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // At 90° the top edge is at y = z; +X (engine right) lands right of centre.
        Near(new Vector3(640, 720, 5), cam.WorldToScreenPoint(new Vector3(0, 5, 5)));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 640);
        // The right edge at depth 5 is 5 times the aspect ratio, about 8.89 units, which must give
        // viewport X = 1.
        Near(new Vector3(1, 0.5f, 5), cam.WorldToViewportPoint(new Vector3(5 * 1280f / 720f, 0, 5)));
    }

    /// <summary>
    /// Each row holds eye, target and point, and the point must lie in front of the eye because the
    /// round trip asserts a positive depth. The last row looks almost straight down; its 0.001
    /// keeps the direction from being exactly vertical.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.UnitZ, new Vector3(1.5f, -0.7f, 8f) },
        { new Vector3(0, 7, -13), new Vector3(0, 1, 1), new Vector3(2, 0, 3) },
        { new Vector3(10, 2, 10), new Vector3(0, 0, 0), new Vector3(-1, 1, 2) },
        { new Vector3(0, 20, 0), new Vector3(0.001f, 0, 0), new Vector3(3, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldScreenWorld_RoundTrips_ForKnownPoses(Vector3 eye, Vector3 target, Vector3 point)
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(eye, target);
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0f);
        // The screen point's Z is the depth used to get back to the world, so the whole vector has
        // to be passed on.
        Near(point, cam.ScreenToWorldPoint(screen));
        var viewport = cam.WorldToViewportPoint(point);
        Near(point, cam.ViewportToWorldPoint(viewport));
        // Going through the viewport must reach the same pixel and depth as the direct route.
        Near(screen, cam.ViewportToScreenPoint(viewport));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointRay_PassesThroughThePointSeenAtThatPixel(Vector3 eye, Vector3 target, Vector3 point)
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(eye, target);
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray knows only the pixel, not the depth, so the point is projected onto the ray to
        // find how far along it lies. The dot product is that distance only for a unit direction,
        // which the last assertion checks.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Near(point, ray.GetPoint(along));
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void ViewportRect_MapsViewportToItsPartOfTheScreen()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The right half of the screen starts at pixel 640 and is 640 wide, so its centre is 640 +
        // 320 = 960. The aspect ratio follows the reduced width as well.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var screen = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        Near(new Vector3(960, 360, 4), screen);
        Assert.Equal(640, cam.PixelWidth);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
    }

    [Fact]
    public void OrthographicCamera_HasParallelRays_AndSizeInWorldUnits()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(new Vector3(0, 10, 0), Vector3.Zero);
        cam.Orthographic = true;
        // The size is half the visible height: a point 4 units above the view axis reaches
        // viewport Y = 1, whatever its forward distance.
        cam.OrthographicSize = 4f;
        var top = cam.WorldToViewportPoint(cam.Node.Position + cam.Node.Up * 4f + cam.Node.Forward * 3f);
        Assert.Equal(1f, top.Y, 4);
        // Two widely separated viewport points would give diverging rays under perspective; here
        // the directions must match.
        var a = cam.ViewportPointToRay(new Vector2(0.1f, 0.2f));
        var b = cam.ViewportPointToRay(new Vector2(0.9f, 0.7f));
        Near(a.Direction, b.Direction);
    }

    [Fact]
    public void TargetTexture_DecidesThePixelSize()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The texture's 256×128 replaces the screen size, so the centre moves to 128, 64.
        cam.TargetTexture = new RenderTexture(256, 128);
        Near(new Vector3(128, 64, 3), cam.WorldToScreenPoint(new Vector3(0, 0, 3)));
    }

    [Fact]
    public void ImpulseListener_NudgesTheViewpoint_ThenSettlesWithoutMovingTheNode()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.Node.AddComponent<CameraImpulseListener>();
        var source = new Node("hit") { Position = new Vector3(0, 0, 5) }.AddComponent<CameraImpulseSource>();
        source.Duration = 0.3f;
        source.Frequency = 0f; // a plain decaying push
        source.GenerateImpulse(new Vector3(0, 1, 0));
        // The offset is read after a frame has run. The push goes into PositionOffset, while the
        // node's own position must remain exactly zero.
        host.RunFrames(1);
        Assert.True(cam.PositionOffset.Length() > 0.5f);
        Assert.Equal(Vector3.Zero, cam.Node.Position);
        // These frames must outlast the 0.3 duration. Afterwards the offset is exactly zero and
        // the spent impulse has left the system's list.
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, cam.PositionOffset);
        Assert.Empty(host.World.GetOrAddSystem<CameraImpulseSystem>().Impulses);
    }

    [Fact]
    public void FarAwayListener_FeelsNothing()
    {
        using var host = GameHost.CreateHeadless();
        var cam = MakeCamera(new Vector3(1000, 0, 0), new Vector3(1000, 0, 1));
        cam.Node.AddComponent<CameraImpulseListener>();
        var source = new Node("hit").AddComponent<CameraImpulseSource>();
        // Even radius and dissipation added together reach only 20 units, while the listener is
        // 1000 away. The offset must be exactly zero, not merely small.
        source.Radius = 10f;
        source.Dissipation = 10f;
        source.GenerateImpulse();
        host.RunFrames(1);
        Assert.Equal(Vector3.Zero, cam.PositionOffset);
    }
}
