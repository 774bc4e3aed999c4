namespace Arena.Game;

public sealed partial class FightProp
{
    // One entry per Initialize: each took a hold of the model's bundle.
    private readonly List<string> _heldBundles = new(1);

    /// <summary>
    /// The end of a prop the fight manager forgets at a fight's release: hidden and free as
    /// <see cref="Dispose"/> leaves it, then its node destroyed and its bundle holds given back,
    /// so no prop of a finished fight stays in the scene or keeps its bundle loaded.
    /// </summary>
    internal void Retire()
    {
        Dispose();
        if (prop is { IsAlive: true } node) node.Destroy();
        FightCoinTemplate.ReleaseHolds(_heldBundles);
    }
}
