using System.Runtime.CompilerServices;

namespace Arena.Engine;

/// <summary>
/// A setting of the run (a replaceable source, a command-line choice) that one world may replace
/// for itself. Set while a world is <see cref="World.Current"/>, the value is that world's alone;
/// set while none is, it is the run's, which every world without a value of its own reads. So a
/// program that sets it once reads it everywhere, and worlds running side by side (tests) each
/// keep their own. A world's value goes with the world.
/// </summary>
public sealed class WorldSetting<T>
{
    private readonly ConditionalWeakTable<World, StrongBox<T>> _worlds = new();
    private T _run;

    public WorldSetting(T runValue) => _run = runValue;

    /// <summary>The current world's own value, else the run's.</summary>
    public T Value
    {
        get => World.Current is { } w && _worlds.TryGetValue(w, out var own) ? own.Value! : _run;
        set
        {
            if (World.Current is { } w) _worlds.AddOrUpdate(w, new StrongBox<T>(value));
            else _run = value;
        }
    }

    /// <summary>The value of worlds that set none, whichever world is current.</summary>
    public T RunValue
    {
        get => _run;
        set => _run = value;
    }

    /// <summary>Whether the current world set a value of its own.</summary>
    public bool IsSetForWorld => World.Current is { } w && _worlds.TryGetValue(w, out _);
}
