using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;

namespace Arena.Desktop.Tests.Rendering;

public sealed class DrawBatchPlanTests
{
    private static readonly DrawBatchKey LitBox = new(PrimitiveShape.Box, Unlit: false, Texture: 1, Additive: false);
    private static readonly DrawBatchKey LitCapsule = new(PrimitiveShape.Capsule, Unlit: false, Texture: 1, Additive: false);
    private static readonly DrawBatchKey UnlitBox = new(PrimitiveShape.Box, Unlit: true, Texture: 1, Additive: false);
    private static readonly DrawBatchKey TexturedBox = new(PrimitiveShape.Box, Unlit: false, Texture: 7, Additive: false);
    private static readonly DrawBatchKey GlowBox = new(PrimitiveShape.Box, Unlit: false, Texture: 1, Additive: true);
    private static readonly DrawBatchKey CaptureBox = LitBox with { Alone = true };

    /// <summary>The keys named in a case row: box, capsule, unlit (box), textured (box), glow (additive box), capture (a box alone).</summary>
    private static DrawBatchKey[] Keys(string names) => names.Length == 0 ? [] : Array.ConvertAll(names.Split(' '), n => n switch
    {
        "box" => LitBox,
        "capsule" => LitCapsule,
        "unlit" => UnlitBox,
        "textured" => TexturedBox,
        "glow" => GlowBox,
        "capture" => CaptureBox,
        _ => throw new ArgumentException(n),
    });

    /// <summary>Each batch as the item indices it draws, in drawing order.</summary>
    private static int[][] Batches(DrawBatchPlan plan)
    {
        var result = new int[plan.BatchCount][];
        for (var b = 0; b < plan.BatchCount; b++)
        {
            var batch = plan.Batches[b];
            result[b] = plan.Order.Slice(batch.Start, batch.Count).ToArray();
        }
        return result;
    }

    public static TheoryData<string, int[][]> AnyOrderCases => new()
    {
        // Monsters' parts alternate shapes; all boxes share one draw, all capsules another. Lit and
        // unlit, textures and draws alone (a render texture) keep apart.
        { "box capsule box capsule box", [[0, 2, 4], [1, 3]] },
        { "box unlit box unlit", [[0, 2], [1, 3]] },
        { "textured box textured", [[0, 2], [1]] },
        { "capture box capture box", [[0], [1, 3], [2]] },
        { "box box box", [[0, 1, 2]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(AnyOrderCases))]
    public void GroupAnyOrder_GathersEqualKeys_InTheOrderOfTheirFirstDraw(string keys, int[][] expected)
    {
        var plan = new DrawBatchPlan();
        plan.GroupAnyOrder(Keys(keys));
        Assert.Equal(expected, Batches(plan));
    }

    public static TheoryData<string, int[][]> InOrderCases => new()
    {
        // Back to front: a box behind a capsule behind a box must not become one batch; additive
        // runs end where the blend state changes.
        { "box capsule box", [[0], [1], [2]] },
        { "box box capsule capsule box", [[0, 1], [2, 3], [4]] },
        { "box glow glow box box", [[0], [1, 2], [3, 4]] },
        { "box capture capture box", [[0], [1], [2], [3]] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(InOrderCases))]
    public void GroupInOrder_KeepsTheOrder_AndJoinsOnlyNeighbours(string keys, int[][] expected)
    {
        var plan = new DrawBatchPlan();
        plan.GroupInOrder(Keys(keys));
        Assert.Equal(expected, Batches(plan));
    }

    // Screen areas: "L" left half, "R" right half, "A" all of the screen, "l" a corner of the left half.
    private static System.Numerics.Vector4[] Areas(string areas) => Array.ConvertAll(areas.Split(' '), a => a switch
    {
        "L" => new System.Numerics.Vector4(-1f, -1f, -0.1f, 1f),
        "R" => new System.Numerics.Vector4(0.1f, -1f, 1f, 1f),
        "l" => new System.Numerics.Vector4(-0.9f, -0.9f, -0.5f, -0.5f),
        _ => new System.Numerics.Vector4(-1f, -1f, 1f, 1f),
    });

    public static TheoryData<string, string, int[][]> InOrderWithAreasCases => new()
    {
        // A draw moves ahead of the draws it does not overlap to join its kind's batch.
        { "box capsule box", "L R L", [[0, 2], [1]] },
        { "box capsule capsule box", "L R R L", [[0, 3], [1, 2]] },
        // Overlapping draws keep their order: the capsule lies over the first box.
        { "box capsule box", "L l L", [[0], [1], [2]] },
        { "box capsule box", "L A R", [[0], [1], [2]] },
        // It moves no further than the first draw it overlaps, even with a match beyond that.
        { "box capsule unlit box", "L R L L", [[0], [1], [2], [3]] },
        { "box unlit capsule box", "R L L R", [[0, 3], [1], [2]] },
        // Draws alone never share, though others may pass them.
        { "capture box capture", "L R L", [[0], [1], [2]] },
        { "box capture box", "L R L", [[0, 2], [1]] },
        // The additive kind is part of the key: a glow box joins only glow boxes.
        { "glow box glow", "L R L", [[0, 2], [1]] },
    };

    [Theory]
    [MemberData(nameof(InOrderWithAreasCases))]
    public void GroupInOrder_MovesADrawAheadOnlyPastDrawsItDoesNotOverlap(string keys, string areas, int[][] expected)
    {
        var plan = new DrawBatchPlan();
        plan.GroupInOrder(Keys(keys), Areas(areas));
        Assert.Equal(expected, Batches(plan));
    }

    [Fact]
    public void APlan_ForgetsTheLastOne_WhenReusedForASmallerOrDifferentPass()
    {
        var plan = new DrawBatchPlan();
        var big = new DrawBatchKey[300];
        for (var i = 0; i < big.Length; i++) big[i] = i % 3 == 0 ? LitCapsule : LitBox;
        plan.GroupAnyOrder(big);
        Assert.Equal(2, plan.BatchCount);
        Assert.Equal((100, 200), (plan.Batches[0].Count, plan.Batches[1].Count));

        plan.GroupInOrder(Keys("unlit box"));
        Assert.Equal([[0], [1]], Batches(plan));

        plan.GroupAnyOrder(Keys("box unlit box"));
        Assert.Equal([[0, 2], [1]], Batches(plan));
    }

    [Fact]
    public void GroupAnyOrder_PlacesEveryItemOnce()
    {
        var plan = new DrawBatchPlan();
        var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        var keys = new DrawBatchKey[500];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = new DrawBatchKey(shapes[i * 7 % 4], Unlit: i % 5 == 0, Texture: (uint)(i % 3), Additive: false, Alone: i % 11 == 0);
        plan.GroupAnyOrder(keys);

        var seen = new bool[keys.Length];
        foreach (var batch in Batches(plan))
        {
            for (var k = 0; k < batch.Length; k++)
            {
                Assert.False(seen[batch[k]]);
                seen[batch[k]] = true;
                Assert.Equal(keys[batch[0]] with { Alone = false }, keys[batch[k]] with { Alone = false });
                if (k > 0) Assert.True(batch[k] > batch[k - 1], "a batch keeps its draws in their order");
            }
            if (keys[batch[0]].Alone) Assert.Single(batch);
        }
        Assert.All(seen, Assert.True);
    }

    public static TheoryData<string, bool, bool, bool> KeyCases => new()
    {
        // item kind, lit instancing ready, unlit instancing ready, expected alone
        { "lit", true, true, false },
        { "unlit", true, true, false },
        { "render texture", true, true, true },
        { "lit", false, true, true },
        { "unlit", true, false, true },
        { "unlit", false, true, false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void AnItemDrawsAlone_WithARenderTexture_OrWithoutItsInstancingProgram(string kind, bool lit, bool unlit, bool alone)
    {
        var item = new DrawItem
        {
            Shape = PrimitiveShape.Sphere,
            Unlit = kind == "unlit",
            Texture = kind == "render texture" ? new RenderTexture(64, 64) : new Texture("stone", "textures/stone.png"),
        };
        var key = DrawBatchKey.Of(in item, texture: 5, lit, unlit);
        Assert.Equal(new DrawBatchKey(PrimitiveShape.Sphere, kind == "unlit", 5, Additive: false, alone), key);
    }
}
