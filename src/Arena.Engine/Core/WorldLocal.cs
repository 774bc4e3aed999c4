using System.Runtime.CompilerServices;

namespace Arena.Engine;

/// <summary>
/// A value kept per world, for state that code reaches through statics: each world sees its own,
/// made on first use while that world is <see cref="World.Current"/>, so a new world starts from
/// fresh values and a value made for one world never reaches another. Code running while no
/// world exists shares one value of its own. A world's values go when the world is collected.
/// </summary>
/// <remarks>
/// Reading the value of the world last asked for is one reference comparison, so per-frame
/// statics may resolve through it. Reads from other threads are safe: when two threads make a
/// world's value at once, the first one stored is the one both get.
/// </remarks>
public sealed class WorldLocal<T> where T : class
{
    private readonly Func<T> _create;
    private readonly ConditionalWeakTable<World, T> _values = new();
    private T? _withoutWorld;
    // The world last asked for and its value, in one object so that a reader never pairs one world with another's value.
    private Last? _last;

    private sealed class Last(World world, T value)
    {
        public readonly World World = world;
        public readonly T Value = value;
    }

    public WorldLocal(Func<T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The current world's value, made on first use.</summary>
    public T Value
    {
        get
        {
            var world = World.Current;
            if (world is null)
            {
                var shared = _withoutWorld;
                if (shared is not null) return shared;
                var made = _create();
                return Interlocked.CompareExchange(ref _withoutWorld, made, null) ?? made;
            }
            var last = _last;
            if (last is not null && ReferenceEquals(last.World, world)) return last.Value;
            if (!_values.TryGetValue(world, out var value))
            {
                var made = _create();
                // Making the value may have asked for it already; the first one stored wins.
                value = _values.GetValue(world, _ => made);
            }
            _last = new Last(world, value);
            return value;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var world = World.Current;
            if (world is null)
            {
                _withoutWorld = value;
                return;
            }
            _values.AddOrUpdate(world, value);
            _last = new Last(world, value);
        }
    }

    /// <summary>Whether the current world has its value yet (does not make it).</summary>
    public bool HasValue
    {
        get
        {
            var world = World.Current;
            return world is null ? _withoutWorld is not null : _values.TryGetValue(world, out _);
        }
    }

    /// <summary>Forgets the current world's value; the next read makes a new one.</summary>
    public void Reset()
    {
        var world = World.Current;
        if (world is null) _withoutWorld = null;
        else _values.Remove(world);
        _last = null;
    }
}
