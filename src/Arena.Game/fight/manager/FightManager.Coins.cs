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

    /// <summary>A new coin with the next id, in no pool.</summary>
    public FightCoin CreateFightCoinModel(string game_model, float x, float y, float z, float face_x, float face_y, float face_z)
    {
        var coin = new FightCoin();
        coin.Initialize(game_model ?? string.Empty, x, y, z, face_x, face_y, face_z);
        coin.SetId(NextCoinId());
        return coin;
    }

    partial void ReleaseCoins()
    {
        foreach (var pool in coinPool.Values.ToArray()) DisposeList(pool, CoinKind);
        coinPool.Clear();
    }
}
