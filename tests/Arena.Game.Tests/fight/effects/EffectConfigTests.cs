/*
 * Checks the play limits that EffectConfig loads from JSON and isAllowPlayEffect applies to each
 * path. A limit has a least spacing in seconds and a greatest number of plays, and an allowed ask
 * uses up one play. Time is the world's Now, set by hand, so no frames are needed.
 */
namespace Arena.Game.Tests.fight.effects;

public class EffectConfigTests
{
    [Theory]
    [InlineData(10.0, true)]
    [InlineData(10.5, false)]
    [InlineData(11.2, true)]
    [InlineData(12.5, false)]
    public void ALimitOfTwoPlaysOneSecondApart_AnswersEachAskInTurn(double askedAt, bool expected)
    {
        using var w = new EffectWorld();
        w.Manager.EffectConfig("""[ { "path": "fx.ab", "time_second": 1, "time_max": 2 } ]""");
        bool answer = false;
        // Each case replays all four asks, since an answer depends on those before it. 10.0 is
        // allowed; 10.5 comes only 0.5 seconds later and is refused; 11.2 is 1.2 seconds after the
        // last allowed play and passes; 12.5 is far enough away, but both plays are used up.
        foreach (var t in new[] { 10.0, 10.5, 11.2, 12.5 })
        {
            w.Now = t;
            var allowed = w.Manager.isAllowPlayEffect("fx.ab");
            if (t == askedAt) answer = allowed;
        }

        Assert.Equal(expected, answer);
    }

    [Fact]
    public void APathWithoutALimit_IsAlwaysAllowed_AndCountsLiveOnAcrossReloads()
    {
        using var w = new EffectWorld();
        Assert.True(w.Manager.isAllowPlayEffect("fx.ab"));
        w.Manager.EffectConfig("""[ { "path": "fx.ab", "time_second": 0, "time_max": 1 } ]""");
        w.Now = 1;
        // Still allowed with a limit of one play, so the ask made before the limit existed was not
        // counted.
        Assert.True(w.Manager.isAllowPlayEffect("fx.ab"));
        Assert.True(w.Manager.isAllowPlayEffect("other.ab"));

        w.Manager.EffectConfig("""[ { "path": "fx.ab", "time_second": 0, "time_max": 1 } ]""");
        w.Now = 5;

        // The spacing is 0, so only the count can refuse this: the play at time 1 still counts
        // after the reload.
        Assert.False(w.Manager.isAllowPlayEffect("fx.ab"));
    }

    [Fact]
    public void AMalformedElement_StopsTheLoadThere_KeepingTheEarlierOnes_AndIsLoggedWithItsIndex()
    {
        using var w = new EffectWorld();
        w.Manager.EffectConfig("""
            [ { "path": "a.ab", "time_second": 1, "time_max": 0 },
              { "path": "b.ab", "time_max": 0 },
              { "path": "c.ab", "time_second": 1, "time_max": 0 } ]
            """);

        // A limit of 0 plays refuses every ask, so a refusal shows that the limit was loaded.
        // Element 2 is well formed, yet c.ab stays unlimited because loading stopped at element 1,
        // counting from 0.
        Assert.False(w.Manager.isAllowPlayEffect("a.ab"));
        Assert.True(w.Manager.isAllowPlayEffect("b.ab"));
        Assert.True(w.Manager.isAllowPlayEffect("c.ab"));
        Assert.True(w.Test.Logged("EffectConfig: element 1 has no number \"time_second\""));
    }

    /// <summary>
    /// The first text is valid JSON but an object, the second cannot be parsed; both must be turned
    /// down before the existing limits are touched.
    /// </summary>
    [Theory]
    [InlineData("{ \"path\": \"a.ab\" }")]
    [InlineData("not json")]
    public void ATextThatIsNoArray_LeavesTheLimitsAsTheyWere(string text)
    {
        using var w = new EffectWorld();
        w.Manager.EffectConfig("""[ { "path": "a.ab", "time_second": 1, "time_max": 0 } ]""");

        w.Manager.EffectConfig(text);

        Assert.False(w.Manager.isAllowPlayEffect("a.ab"));
        Assert.True(w.Test.Logged("EffectConfig: the text is not"));
    }
}
