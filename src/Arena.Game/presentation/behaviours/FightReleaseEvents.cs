using System.Runtime.CompilerServices;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The fight manager's release event: raised when one fight is torn down, so scene-placed
/// helpers (cut-scene rigs) put borrowed nodes back. The fight manager's release raises it.
/// Subscriptions belong to the current world, like the rest of the game's state.
/// </summary>
public static class FightReleaseEvents
{
    private static readonly WorldLocal<StrongBox<Action?>> Handlers = new(static () => new StrongBox<Action?>());

    public static event Action? Released
    {
        add => Handlers.Value.Value += value;
        remove => Handlers.Value.Value -= value;
    }

    public static void Raise() => Handlers.Value.Value?.Invoke();
}
