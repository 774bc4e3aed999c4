/*
 * Numbers live assets under one lock: Of hands an object the same id each time, and Resolve maps
 * it back without keeping the asset alive.
 */
using System.Runtime.CompilerServices;

namespace Arena.Engine.Rendering;

/// <summary>Process-wide handle numbers for live assets, held weakly.</summary>
internal static class AssetHandles
{
    private static readonly ConditionalWeakTable<object, StrongBox<long>> Ids = new();
    private static readonly Dictionary<long, WeakReference<object>> ById = new();
    private static readonly Lock Gate = new();
    private static long _next;

    public static long Of(object asset)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(asset, out var box)) return box.Value;
            // Ids start at 1 and count up, so a collected asset's id isn't passed to a newer one.
            var id = ++_next;
            Ids.Add(asset, new StrongBox<long>(id));
            ById[id] = new WeakReference<object>(asset);
            return id;
        }
    }

    public static object? Resolve(long id)
    {
        lock (Gate)
        {
            if (!ById.TryGetValue(id, out var weak)) return null;
            if (weak.TryGetTarget(out var asset)) return asset;
            // The target was collected; dead entries leave only when looked up here.
            ById.Remove(id);
            return null;
        }
    }
}
