using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightCoin
{
    // One entry per Initialize: each took a hold of the model's bundle.
    private readonly List<string> _heldBundles = new(1);

    private bool _retired;

    /// <summary>
    /// The end of a coin whose pool the fight manager forgets at a fight's release: back to the
    /// pool state as <see cref="Dispose"/> does, then its node destroyed and its bundle holds given
    /// back. Nothing can take a forgotten coin out of a pool again, so a hidden node and a hold
    /// kept for reuse would only pile up fight after fight.
    /// </summary>
    internal void Retire()
    {
        _retired = true;
        Dispose();
        if (coin is { IsAlive: true } node) node.Destroy();
        FightCoinTemplate.ReleaseHolds(_heldBundles);
    }
}
