namespace Arena.Game;

public sealed partial class FightManager
{
    private const string CoinKind = "coin";

    /// <summary>Coin pools by model path, each in creation order.</summary>
    public Dictionary<string, List<FightCoin>> coinPool = new(StringComparer.Ordinal);

    /// <summary>
    /// A coin of <paramref name="game_model"/> at (x, y, z) facing the given world Euler angles: the
    /// first free coin of the path's pool taken again, or else a new one (next id) added to it.
    /// </summary>
    public FightCoin CreateFightCoin(string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        game_model ??= string.Empty;
        if (!coinPool.TryGetValue(game_model, out var pool))
        {
            pool = new List<FightCoin>();
            coinPool[game_model] = pool;
        }
        foreach (var free in pool)
        {
            if (!free.isFree) continue;
            free.ReInit(x, y, z, face_x, face_y, face_z);
            return free;
        }
        var coin = CreateFightCoinModel(game_model, x, y, z, face_x, face_y, face_z);
        pool.Add(coin);
        return coin;
    }

    /// <summary>Every coin made in this fight, pooled or not: the release retires them all.</summary>
    private readonly List<FightCoin> _fightCoins = new();

    /// <summary>A new coin with the next id, in no pool.</summary>
    public FightCoin CreateFightCoinModel(string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        var coin = new FightCoin();
        coin.Initialize(game_model ?? string.Empty, x, y, z, face_x, face_y, face_z);
        coin.SetId(NextCoinId());
        _fightCoins.Add(coin);
        return coin;
    }

    /// <summary>
    /// Every coin goes back to the pool state (its <c>Dispose</c>) and the pools are forgotten, as
    /// a release is meant to; then the coins, pooled or made outside a pool, are retired: their
    /// hidden nodes destroyed and their bundle holds given back. A forgotten pool is never drawn
    /// from again, so keeping them only made every fight leave its coins behind.
    /// </summary>
    partial void ReleaseCoins()
    {
        foreach (var pool in coinPool.Values.ToArray()) DisposeList(pool, CoinKind);
        coinPool.Clear();
        if (_fightCoins.Count == 0) return;
        var coins = _fightCoins.ToArray();
        _fightCoins.Clear();
        foreach (var coin in coins) Guard(CoinKind, coin.id, coin.Retire);
    }
}
