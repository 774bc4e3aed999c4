using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class PairRadixSortTests
{
    [Theory]
    [InlineData(2, 0, 0)]            // both halves the same in every key: nothing to sort on
    [InlineData(300, 9, 9)]          // small collider numbers: one low byte per half varies
    [InlineData(1000, 20, 20)]       // numbers past 65,535: three bytes per half
    [InlineData(1001, 32, 32)]       // every byte varies (an odd count of passes ends in the scratch)
    [InlineData(777, 0, 12)]         // only the low half varies
    public void Sort_OrdersByKey_AsAComparisonSortDoes_RepeatsIncluded(int count, int highBits, int lowBits)
    {
        var rng = new Random(count + highBits * 100 + lowBits);
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var a = new Node("a");
        var b = new Node("b");
        var ca = a.AddComponent<SphereCollider>();
        var cb = b.AddComponent<SphereCollider>();
        ulong Bits(int bits) => bits == 0 ? 0 : (ulong)rng.NextInt64() & (bits == 32 ? 0xFFFF_FFFFUL : (1UL << bits) - 1);
        var pairs = new PhysicsWorld.ContactPair[count];
        for (var i = 0; i < count; i++)
        {
            // Some keys come twice, as a hashed grid hands them.
            var key = i > 0 && i % 7 == 0 ? pairs[rng.Next(i)].Key : (Bits(highBits) << 32) | Bits(lowBits);
            pairs[i] = new PhysicsWorld.ContactPair(key, ca, i % 2 == 0 ? ca : cb);
        }
        var expected = pairs.Select(p => p.Key).Order().ToArray();
        var scratch = new PhysicsWorld.ContactPair[4];

        PairRadixSort.Sort(pairs, ref scratch);

        Assert.Equal(expected, pairs.Select(p => p.Key).ToArray());
        Assert.True(scratch.Length >= count);
    }

    [Fact]
    public void Sort_KeepsTheOrderOfEqualKeys()
    {
        using var host = Arena.Engine.Hosting.GameHost.CreateHeadless();
        var colliders = Enumerable.Range(0, 6).Select(i => new Node("n" + i).AddComponent<SphereCollider>()).ToArray();
        var keys = new ulong[] { 5UL << 32 | 9, 1, 5UL << 32 | 9, 1, 300, 1 };
        var pairs = keys.Select((k, i) => new PhysicsWorld.ContactPair(k, colliders[i], colliders[i])).ToArray();
        var scratch = Array.Empty<PhysicsWorld.ContactPair>();

        PairRadixSort.Sort(pairs, ref scratch);

        Assert.Equal(new[] { "n1", "n3", "n5", "n4", "n0", "n2" }, pairs.Select(p => p.A.Node.Name));
    }
}
