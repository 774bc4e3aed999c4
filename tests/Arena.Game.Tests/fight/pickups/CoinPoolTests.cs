/*
 * Checks how the fight numbers, reuses and retires its coins. CreateFightCoin hands back a freed
 * coin of the same path when there is one and otherwise makes a new one, while
 * CreateFightCoinModel makes a coin outside the pool; both draw ids from one running count.
 * Release empties the pool and retires pooled and loose coins alike, but the count goes on. The
 * tests drive this from Lua and compare it with the pool, the bundle holds and the steps
 * registered in GameLoop.Update.
 */
using System.Numerics;

namespace Arena.Game.Tests.fight.pickups;

public sealed class CoinPoolTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void PooledCoins_CountUp_AFreedCoinComesBackWithItsId_AndIdsGoOnAfterRelease()
    {
        // Five requests make four coins: b is freed before the fourth request, which therefore
        // gets b back with id 2, and the fifth finds no free coin and takes id 4.
        _w.RunScript("""
            local fm = APP.FightManager
            a = fm:CreateFightCoin("pickup/coin", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightCoin("pickup/coin", 1, 0, 0, 0, 0, 0)
            c = fm:CreateFightCoin("pickup/coin", 2, 0, 0, 0, 0, 0)
            first = a.id .. "," .. b.id .. "," .. c.id
            b:Dispose()
            again = fm:CreateFightCoin("pickup/coin", 5, 0, 5, 0, 90, 0)
            fourth = fm:CreateFightCoin("pickup/coin", 0, 0, 0, 0, 0, 0)
            """);

        Assert.Equal("1,2,3", _w.Eval("first"));
        Assert.Equal("true", _w.Eval("again == b"));
        Assert.Equal("2", _w.Eval("again.id"));
        Assert.Equal("false", _w.Eval("again:CheckIsFree()"));
        Assert.Equal("4", _w.Eval("fourth.id"));
        // The reused coin keeps its place in the pool, so index 1 is still b, now at the position
        // and angle of the later request.
        var reused = _w.Fight.coinPool["pickup/coin"][1];
        Assert.Equal(new Vector3(5, 0, 5), reused.coin!.Position);
        Assert.Equal(90f, reused.coin.EulerAngles.Y, 3);
        Assert.True(reused.coin.ActiveSelf);
        Assert.Equal("coin(2)", reused.coin.Name);
        Assert.Equal(4, _w.Fight.coinPool["pickup/coin"].Count);

        _w.Do("""
            APP.FightManager:Release()
            after = APP.FightManager:CreateFightCoin("pickup/coin", 0, 0, 0, 0, 0, 0)
            loose = APP.FightManager:CreateFightCoinModel("pickup/coin", 0, 0, 0, 0, 0, 0)
            """);

        Assert.Equal("true", _w.Eval("a:CheckIsFree()"));
        Assert.False(_w.Fight.coinPool.Count == 0);
        // The four ids given out before the release are not used again, so the next coin is 5 and
        // the loose one 6.
        Assert.Equal("5", _w.Eval("after.id"));
        Assert.Equal("false", _w.Eval("after == a"));
        Assert.Equal("6", _w.Eval("loose.id"));
        // Only the coin made after the release is listed; the loose coin raised the count without
        // entering the pool.
        Assert.Single(_w.Fight.coinPool["pickup/coin"]);
        Assert.Equal(6, _w.Fight.cointCount);
    }

    [Fact]
    public void Release_HidesEveryPooledCoin_AndStopsItsStep()
    {
        _w.RunScript("""
            coin = APP.FightManager:CreateFightCoin("pickup/coin", 0, 0, 0, 0, 0, 0)
            APP.FightManager:CreateFightCoin("pickup/other_path_missing", 0, 0, 0, 0, 0, 0)
            """);
        // Fetched before the release, because afterwards the pool no longer leads to it.
        var coin = _w.Fight.coinPool["pickup/coin"][0];

        _w.Fight.Release();

        Assert.Empty(_w.Fight.coinPool);
        Assert.True(coin.isFree);
        Assert.False(coin.coin!.ActiveSelf);
        Assert.Equal(0, GameLoop.Update.Count);
    }

    [Fact]
    public void MissingTemplate_IsLogged_AndTheNodelessCoinIsNeverFree()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            broken = fm:CreateFightCoin("pickup/nothing", 0, 0, 0, 0, 0, 0)
            other = fm:CreateFightCoin("pickup/nothing", 0, 0, 0, 0, 0, 0)
            """);

        Assert.Contains(_w.Errors, e => e == "Fightcoin.Initialize: game_model:pickup/nothing 为空");
        Assert.Equal("nil", _w.Eval("broken:GetGameObject()"));
        Assert.Equal("false", _w.Eval("broken:CheckIsFree()"));
        // A coin without a node never reports itself free, so the second request cannot reuse the
        // first coin and makes one with the next id.
        Assert.Equal("2", _w.Eval("other.id"));
        Assert.Equal("0.0,0.0,0.0", _w.Eval("(function(p) return p.x .. ',' .. p.y .. ',' .. p.z end)(broken:GetPosition())"));
        // Neither coin registered a step, as there is no node to move.
        Assert.Equal(0, GameLoop.Update.Count);
    }

    [Fact]
    public void Release_RetiresEveryCoinOfTheFight_PooledOrNot_DestroyingItsNodeAndGivingBackItsHold()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            a = fm:CreateFightCoin("pickup/coin", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightCoin("pickup/coin", 1, 0, 0, 0, 0, 0)
            b:Dispose()
            again = fm:CreateFightCoin("pickup/coin", 2, 0, 0, 0, 0, 0)
            loose = fm:CreateFightCoinModel("pickup/gem", 3, 0, 0, 0, 0, 0)
            """);
        // The list is built now, as the release clears the pool that the query reads from.
        var nodes = _w.Fight.coinPool["pickup/coin"].Select(c => c.coin!).ToList();
        Assert.Equal(2, nodes.Count);
        // One hold for each coin made: a, b and the loose gem. The request that got b back took no
        // further hold.
        Assert.Equal(3, _w.Holds("pickup.ab"));
        var live = _w.World.LiveNodeCount;

        _w.Fight.Release();

        Assert.All(nodes, n => Assert.False(n.IsAlive));
        Assert.Equal(0, _w.Holds("pickup.ab"));
        // The script still has its coin objects, but their nodes are destroyed, which IsNull
        // reports as true.
        Assert.Equal("true", _w.Eval("IsNull(a:GetGameObject()) and IsNull(loose:GetGameObject())"));
        Assert.Equal("true", _w.Eval("a:CheckIsFree() and loose:CheckIsFree()"));
        // The pooled pair and the loose coin: three pickup trees gone, none left hidden.
        Assert.True(live - _w.World.LiveNodeCount >= 3, $"{live} nodes before the release, {_w.World.LiveNodeCount} after");
        Assert.Equal(0, GameLoop.Update.Count);

        // A script that kept a coin cannot bring it back: it stays free, with no step.
        _w.Do("a:ReInit(1, 0, 1, 0, 0, 0)");
        Assert.Equal("true", _w.Eval("a:CheckIsFree()"));
        Assert.Equal(0, GameLoop.Update.Count);
    }
}
