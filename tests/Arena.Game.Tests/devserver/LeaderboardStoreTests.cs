/*
 * Tests the leaderboard store without a server, once over a file that is closed and reopened and
 * once with a null path. Add returns the rank that the new result takes in its stage, or null if
 * its session and fight are already stored.
 */
using Arena.DevServer;

namespace Arena.Game.Tests.devserver;

public sealed class LeaderboardStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "arena-board-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A test that made no folder also ends here quietly, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Coins follow from the score by whole division, so 500 gives 50. Session and fight together
    /// identify a result.
    /// </summary>
    private static FightResult Result(int stage, long score, double seconds, string fight, string session = "s1", string player = "p") =>
        new(stage, player, score, score / 10, seconds, true, session, fight);

    [Fact]
    public void Top_RanksEachStageByScoreThenTime_AndTheFileKeepsThemAfterReopening()
    {
        var path = Path.Combine(_folder, "board", LeaderboardStore.FileName);
        using (var store = new LeaderboardStore(path))
        {
            Assert.Equal(1, store.Add(Result(1, 500, 40, "a", player: "slow")));
            Assert.Equal(1, store.Add(Result(1, 800, 50, "b", player: "best")));
            // Same score, shorter time: ahead of the 500 at 40 s, behind 800.
            Assert.Equal(2, store.Add(Result(1, 500, 30, "c", player: "quick")));
            Assert.Equal(1, store.Add(Result(2, 100, 10, "d", player: "other stage")));
            // Behind 800 and both 500s; the stage 2 result does not count.
            Assert.Equal(4, store.Add(Result(1, 10, 99, "e", player: "last")));
        }

        using var reopened = new LeaderboardStore(path);
        Assert.Equal(5, reopened.Count);
        var top = reopened.Top(1, 3);
        Assert.Equal(["best", "quick", "slow"], top.Select(e => e.Player));
        Assert.Equal([1, 2, 3], top.Select(e => e.Rank));
        Assert.Equal(30, top[1].Seconds);
        Assert.Equal(["other stage"], reopened.Top(2, 10).Select(e => e.Player));
        // A stage without results gives an empty list.
        Assert.Empty(reopened.Top(3, 10));
    }

    [Fact]
    public void Add_OfTheSameSessionAndFightAgain_IsRefused_AndKeepsTheFirst()
    {
        using var store = new LeaderboardStore(null);
        Assert.Equal(1, store.Add(Result(1, 300, 20, "f1")));

        // This result would take first place if it were stored.
        Assert.Null(store.Add(Result(1, 900, 5, "f1")));
        Assert.Equal(300, Assert.Single(store.Top(1, 5)).Score);
        // Another session's fight of the same id is another fight.
        Assert.Equal(1, store.Add(Result(1, 900, 5, "f1", session: "s2")));
        Assert.Equal(2, store.Count);
    }
}
