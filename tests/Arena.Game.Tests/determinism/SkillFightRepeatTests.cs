using System.Text.RegularExpressions;
using Arena.Engine.Hosting;
using Arena.Game.Tests.soak;

namespace Arena.Game.Tests.determinism;

/// <summary>
/// The sample game's bot plays stage 1, chain lightning included, after a different number of
/// frames in the hall each time, as the program's waits for its servers make it: the fight is
/// the same frame by frame, from its first frame to its result.
/// </summary>
public sealed partial class SkillFightRepeatTests
{
    private const string FightStarted = "bot: fight 1 on stage 1";
    private const int FightFrames = 1300;

    private sealed record Run(List<ulong> Digests, string Result, int Casts, int SkillHits);

    /// <summary>Waits <paramref name="hallFrames"/> frames in the hall, then lets the bot play; digests every frame from the fight's first.</summary>
    private static Run Play(int hallFrames)
    {
        using var game = new SampleGame();
        game.RunFrames(hallFrames);
        game.Do("""require("game.bot").enable(require("game.app"))""", "@bot-start.lua");
        var digests = new List<ulong>(FightFrames);
        var started = false;
        for (var frame = 0; digests.Count < FightFrames && frame < FightFrames * 2; frame++)
        {
            var seen = game.Test.Lines.Count;
            game.RunFrames(1);
            started = started || game.Test.Lines.Skip(seen).Any(l => l.Message == FightStarted);
            if (started) digests.Add(WorldStateDigest.OfState(game.World));
        }
        Assert.Empty(game.Errors);
        var log = game.Test.Lines.Select(l => l.Message).ToList();
        var result = log.LastOrDefault(l => l.StartsWith("bot: stage 1 ", StringComparison.Ordinal)) ?? "no result:\n" + game.Log();
        return new Run(digests, result, log.Count(l => l.StartsWith("fight: skill cast", StringComparison.Ordinal)),
            log.Count(l => SkillHit().IsMatch(l)));
    }

    [GeneratedRegex(@"^fight: skill \d+ hit 1\d\d$")]
    private static partial Regex SkillHit();

    [Fact]
    public void ABotFightWithTheSkill_IsTheSameEveryFrame_WhateverTheFramesBeforeIt()
    {
        // Frames of 1/60 s against physics steps of 0.02 s: six lead-ins give every phase.
        var runs = Enumerable.Range(0, 6).Select(Play).ToArray();

        var first = runs[0];
        Assert.Matches(@"^bot: stage 1 won, score \d+, coins \d+$", first.Result);
        Assert.True(first.Casts >= 2 && first.SkillHits >= first.Casts, $"{first.Casts} casts, {first.SkillHits} skill hits");
        Assert.Equal(FightFrames, first.Digests.Count);
        for (var i = 1; i < runs.Length; i++)
        {
            var same = first.Digests.Zip(runs[i].Digests).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(same == FightFrames, $"after {i} more frames in the hall the fight differs from its frame {same + 1} on");
            Assert.Equal(first.Result, runs[i].Result);
        }
    }
}
