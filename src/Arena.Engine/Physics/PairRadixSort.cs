namespace Arena.Engine.Physics;

/// <summary>
/// A stable least-significant-digit radix sort of the trigger pass's pairs by their 64-bit keys,
/// a byte at a time. The keys are two collider numbers, so most of their bytes are the same in
/// every pair: a byte that does not vary is not sorted on, and a step sorts on four bytes or
/// fewer instead of comparing n log n times.
/// </summary>
internal static class PairRadixSort
{
    /// <summary>Sorts <paramref name="pairs"/> by key; <paramref name="scratch"/> grows to their count and is kept for the next call.</summary>
    public static void Sort(Span<PhysicsWorld.ContactPair> pairs, ref PhysicsWorld.ContactPair[] scratch)
    {
        var n = pairs.Length;
        if (scratch.Length < n) scratch = new PhysicsWorld.ContactPair[Math.Max(n, scratch.Length * 2)];
        // Bits that differ between any key and the first one.
        var first = pairs[0].Key;
        var varying = 0UL;
        for (var i = 1; i < n; i++) varying |= pairs[i].Key ^ first;
        Span<int> counts = stackalloc int[256];
        var source = pairs;
        var target = scratch.AsSpan(0, n);
        for (var shift = 0; shift < 64; shift += 8)
        {
            if (((varying >> shift) & 0xFF) == 0) continue;
            counts.Clear();
            for (var i = 0; i < n; i++) counts[(int)(source[i].Key >> shift) & 0xFF]++;
            var offset = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = counts[d];
                counts[d] = offset;
                offset += c;
            }
            for (var i = 0; i < n; i++)
            {
                ref readonly var p = ref source[i];
                target[counts[(int)(p.Key >> shift) & 0xFF]++] = p;
            }
            var swap = source;
            source = target;
            target = swap;
        }
        // After an odd number of passes the sorted run is in the scratch array.
        if (source != pairs) source.CopyTo(pairs);
    }
}
