/*
 * Checks SetGameObjectFadeInFadeOut by reading a renderer's alpha right after the call, partway
 * and past the end. An empty list fades the renderer on the node itself, while a list of paths
 * fades the children found there. Where nothing may fade, HasMaterialInstance staying false shows
 * that the renderer was left alone.
 */
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game.Tests.fight.utilities;

/// <summary>Fading the material value "_Alpha" of a node's renderers, in and out.</summary>
public sealed class FadeTests : IDisposable
{
    private const string Error = "FightManager.SetGameObjectFade: MeshRenderer 为空";
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static float Alpha(Renderer r) => r.Material.GetFloat(Material.AlphaName);

    /// <summary>
    /// Types 0 and 2 fade out and type 1 fades in. "MeshRenderer" stops at 0.1 when fading out,
    /// while the skinned kind goes down to 0, and an unknown type text is handled as skinned.
    /// </summary>
    [Theory]
    [InlineData("MeshRenderer", 0, "mesh", 0.1f)]
    [InlineData("MeshRenderer", 2, "mesh", 0.1f)]
    [InlineData("MeshRenderer", 1, "mesh", 1f)]
    [InlineData("SkinnedMeshRenderer", 0, "skinned", 0f)]
    [InlineData("anything else", 0, "skinned", 0f)]
    [InlineData("SkinnedMeshRenderer", 1, "skinned", 1f)]
    public void TheNodesOwnRenderer_FadesToItsEnd(string rendererType, int fadeType, string kind, float end)
    {
        var node = new Node("Deco");
        Renderer renderer = kind == "mesh" ? node.AddComponent<MeshRenderer>() : node.AddComponent<SkinnedMeshRenderer>();

        _w.Fight.SetGameObjectFadeInFadeOut(node, [], 0.5f, rendererType, fadeType);
        // Read before a frame runs, so this is the value the call itself sets: 0 for a fade in, 1
        // for a fade out.
        var start = Alpha(renderer);
        // At 60 frames per second the half second takes 30 frames: 10 is a third of the way, and
        // 40 more go well past the end.
        _w.RunFrames(10);
        var midway = Alpha(renderer);
        _w.RunFrames(40);

        Assert.Equal(fadeType == 1 ? 0f : 1f, start);
        // The margin of 0.01 makes a jump straight to either end fail; Min and Max let one check
        // serve both directions.
        Assert.InRange(midway, MathF.Min(start, end) + 0.01f, MathF.Max(start, end) - 0.01f);
        Assert.Equal(end, Alpha(renderer), 4);
        Assert.False(_w.Test.Logged(Error));
    }

    [Theory]
    [InlineData("MeshRenderer", "skinned")]
    [InlineData("SkinnedMeshRenderer", "mesh")]
    [InlineData("MeshRenderer", "none")]
    public void ANodeWithoutARendererOfTheKind_LogsTheError_AndFadesNothing(string rendererType, string kind)
    {
        var node = new Node("Deco");
        Renderer? other = kind switch
        {
            "mesh" => node.AddComponent<MeshRenderer>(),
            "skinned" => node.AddComponent<SkinnedMeshRenderer>(),
            _ => null,
        };

        _w.Fight.SetGameObjectFadeInFadeOut(node, [], 0.2f, rendererType, 0);
        _w.RunFrames(20);

        Assert.True(_w.Test.Logged(Error));
        if (other is not null) Assert.False(other.HasMaterialInstance, "the other kind of renderer must stay untouched");
    }

    [Fact]
    public void AList_FadesEachChildInOrder_UntilOneHasNoRenderer()
    {
        var node = new Node("Deco");
        var first = new Node(node, "A").AddComponent<MeshRenderer>();
        new Node(node, "B");
        // D lies under C, so its list entry is the path "C/D" and not a plain name.
        var third = new Node(new Node(node, "C"), "D").AddComponent<MeshRenderer>();

        _w.Fight.SetGameObjectFadeInFadeOut(node, ["A", "B", "C/D"], 0.3f, "MeshRenderer", 0);
        _w.RunFrames(40);

        Assert.Equal(0f, Alpha(first), 4);
        Assert.True(_w.Test.Logged(Error));
        // B's missing renderer ends the walk: A before it has faded, but C/D after it is not
        // reached.
        Assert.False(third.HasMaterialInstance);
    }

    [Fact]
    public void AList_FadesChildrenByTheirPaths_AllTheWayOut()
    {
        var node = new Node("Deco");
        var body = new Node(new Node(node, "Model"), "Body").AddComponent<SkinnedMeshRenderer>();
        var cape = new Node(node, "Cape").AddComponent<SkinnedMeshRenderer>();

        _w.Fight.SetGameObjectFadeInFadeOut(node, ["Model/Body", "Cape"], 0.3f, "SkinnedMeshRenderer", 0);
        _w.RunFrames(40);

        Assert.Equal(0f, Alpha(body), 4);
        Assert.Equal(0f, Alpha(cape), 4);
        Assert.False(_w.Test.Logged(Error));
    }
}
