namespace Arena.Game;

/// <summary>
/// The fight manager's release event: raised when one fight is torn down, so scene-placed
/// helpers (cut-scene rigs) put borrowed nodes back. The fight manager's release raises it.
/// </summary>
public static class FightReleaseEvents
{
    public static event Action? Released;

    public static void Raise() => Released?.Invoke();
}
