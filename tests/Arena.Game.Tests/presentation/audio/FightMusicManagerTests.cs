/*
 * Exercises the music manager's source pool, clip cache and switches in a headless MusicWorld.
 * Init creates one music source plus a fixed number of effect sources, which move between
 * freeSources and the busy collections. PlayExt2 tracks sounds in busySources under a path, member
 * and sequence key, whereas Play keeps them unkeyed in busySourcesOld. Tests write WAV files
 * first, call Init, play, and then run frames before checking stopped or finished sounds.
 */
namespace Arena.Game.Tests.presentation.audio;

public class FightMusicManagerTests
{
    [Fact]
    public void Init_MakesTheMusicSourceAndThePoolUnderGameLoader_Once()
    {
        using var w = new MusicWorld();
        w.Music.Init(3);
        // A repeated Init is ignored, even with another size: the pool stays at 3 and no nodes are
        // added.
        w.Music.Init(5);

        var names = w.Loader!.Children.Select(c => c.Name).ToArray();
        Assert.Equal(["BgmAudioSource", "AudioSource1", "AudioSource2", "AudioSource3"], names);
        Assert.Equal(3, w.Music.freeSources.Count);
        Assert.Equal(3, w.Music.audioSourcesList.Count);
    }

    [Fact]
    public void Init_WithoutGameLoader_LogsAnError_AndEverySoundIsDropped()
    {
        using var w = new MusicWorld(withLoader: false);
        // The file exists, so the silence asserted below comes from the missing loader node and
        // not from a failed lookup.
        w.Sound("hit.wav", 0.2f);

        w.Music.Init(2);
        w.Music.PlayExt2("hit", false, 1);
        w.Music.PlayBgm("hit");

        Assert.True(w.Test.Logged("FightMusicManager.Init: no \"GameLoader\" node"));
        Assert.Empty(w.Music.busySources);
        Assert.False(w.Music.IsPlayingBgm("hit"));
    }

    [Fact]
    public void KeyedPlays_CarrySequenceNumbersFromTwo_AndGetNextPlaySeqAdvancesThem()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 1f);
        w.Music.Init(4);

        // The first keyed play takes 2, GetNextPlaySeq itself consumes 3, and the second play
        // therefore gets 4. Keys read path&member&sequence.
        w.Music.PlayExt2("fx/hit", true, 12);
        Assert.Equal(3, w.Music.GetNextPlaySeq());
        w.Music.PlayExt2("fx/hit", true, 12);

        Assert.Equal(["fx/hit&12&2", "fx/hit&12&4"], w.Keys());
    }

    [Fact]
    public void StopExt2_StopsTheOldestOfTheMember_WithoutMatchingMember11_OrAllOfThemWithStopAll()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 1f);
        w.Music.Init(4);
        w.Music.PlayExt2("hit", true, 1);   // 2
        w.Music.PlayExt2("hit", true, 11);  // 3
        w.Music.PlayExt2("hit", true, 1);   // 4

        // With false only the oldest match, hit&1&2, goes. Matching on the bare prefix "hit&1"
        // would wrongly catch hit&11&3 as well.
        w.Music.StopExt2("hit", 1, false);
        w.Run(1f / 60f);
        Assert.Equal(["hit&11&3", "hit&1&4"], w.Keys());

        w.Music.StopExt2("hit", 1, true);
        w.Run(1f / 60f);
        Assert.Equal(["hit&11&3"], w.Keys());
        Assert.Equal(3, w.Music.freeSources.Count);
    }

    [Fact]
    public void FinishedSounds_GoBackToThePool_AndAnExhaustedPoolDropsSoundsSilently()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 0.25f);
        w.Music.Init(2);
        w.Music.Play("hit", false);
        w.Music.PlayExt2("hit", false, 1);
        // Play and the first PlayExt2 have used both sources, so this sound is dropped and leaves
        // no key behind.
        w.Music.PlayExt2("hit", false, 2);
        Assert.Empty(w.Music.freeSources);
        Assert.Single(w.Music.busySources);

        // Twice the 0.25 s clip length, so both sounds end and their sources return to the pool
        // with the clip cleared.
        w.Run(0.5f);

        Assert.Empty(w.Music.busySources);
        Assert.Empty(w.Music.busySourcesOld);
        Assert.Equal(2, w.Music.freeSources.Count);
        Assert.All(w.Music.audioSourcesList, s => Assert.Null(s.Clip));
    }

    [Fact]
    public void WithNoEffectSources_EffectsAreDropped_ButMusicPlays()
    {
        using var w = new MusicWorld();
        w.Sound("theme.wav", 2f);
        w.Music.Init(0);

        w.Music.PlayExt2("theme", false, 1);
        w.Music.Play("theme", true);
        w.Music.PlayBgm("music/theme.mp3");
        w.Run(0.1f);

        Assert.Empty(w.Music.busySources);
        Assert.Empty(w.Music.busySourcesOld);
        Assert.True(w.Music.IsPlayingBgm("music/theme.mp3"));
        // The music is identified by the path as it was passed, so the bare name does not match
        // although it finds the same file.
        Assert.False(w.Music.IsPlayingBgm("theme"));
        w.Music.StopBgm();
        Assert.False(w.Music.IsPlayingBgm("music/theme.mp3"));
    }

    [Fact]
    public void AMutedPlay_LoadsNothing_AndAMissingSoundIsTriedOnce_AndLoggedByPlay()
    {
        using var w = new MusicWorld();
        w.Music.Init(2);
        w.Music.SetSoundSwitch(false);
        w.Music.Play("nothing", false);
        // The muted call stops before the clip lookup, so not even a failed entry is cached.
        Assert.Empty(w.Music.clipDict);
        Assert.All(w.Music.audioSourcesList, s => Assert.Equal(0f, s.Volume));

        w.Music.SetSoundSwitch(true);
        w.Music.Play("nothing", false);
        // Written after the failed lookup on purpose: the cached null still wins, so PlayExt2 does
        // not find the new file.
        w.Sound("nothing.wav", 0.2f);
        w.Music.PlayExt2("nothing", false, 1);

        Assert.True(w.Test.Logged("**********PlayOld bundlePath not found! nothing"));
        Assert.True(w.Music.clipDict.ContainsKey("nothing"));
        Assert.Null(w.Music.clipDict["nothing"]);
        Assert.Empty(w.Music.busySources);
    }

    [Fact]
    public void Clips_AreReadFromTheHotUpdateFolderFirst_ByTheBareName_AndCachedPerPathAsGiven()
    {
        using var w = new MusicWorld();
        w.Sound("boom.wav", 2f);
        w.Sound("boom.ogg", 0f);
        w.Music.Init(2);
        // Folder and extension are stripped from the request, and the 2 s length shows that
        // boom.wav was chosen over the empty boom.ogg.
        Assert.Equal(2f, w.Music.LoadClip("x/y/boom.mp3")!.Length, 2);
        w.Sound("boom.wav", 0.5f, hot: true);

        w.Music.Play("a/boom", false);
        w.Music.Play("b/boom.wav", false);

        Assert.Equal(0.5f, w.Music.LoadClip("boom")!.Length, 2);
        // Only the two Play calls add entries, one per path spelling; the direct LoadClip calls
        // leave clipDict alone.
        Assert.Equal(2, w.Music.clipDict.Count);
        Assert.NotSame(w.Music.clipDict["a/boom"], w.Music.clipDict["b/boom.wav"]);
        Assert.Equal(2, w.Music.busySourcesOld.Count);
        Assert.Null(w.Music.LoadClip("../../boom/.."));
    }

    [Fact]
    public void Stop_EndsTheUnkeyedSoundsOfThatClip_AndGetIsPlayingCountsKeyedOnes()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 1f);
        w.Sound("step.wav", 1f);
        w.Music.Init(4);
        w.Music.Play("hit", true);
        w.Music.Play("step", true);
        w.Music.PlayExt2("step", true, 3);
        w.Music.PlayExt2("step", true, 4);

        w.Music.Stop("hit");
        w.Run(1f / 60f);

        Assert.Single(w.Music.busySourcesOld);
        Assert.Equal("step", w.Music.busySourcesOld[0].Clip!.Name);
        // Part of a path is enough to match. The two keyed "step" sounds count, but the unkeyed
        // one still playing does not.
        Assert.Equal(2, w.Music.GetIsPlaying("ste"));
        Assert.Equal(0, w.Music.GetIsPlaying("hit"));
    }

    [Fact]
    public void TheSwitches_SetTheVolumes_AndAMutedStopIsIgnored()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 1f);
        w.Music.Init(2);
        w.Music.PlayBgm("hit");
        w.Music.PlayExt2("hit", true, 1);

        w.Music.SetBgmSwitch(false);
        w.Music.SetSoundSwitch(false);
        // Ignored while sound is off, so the looping sound keeps its key. Muting only sets volumes
        // to 0; the music also goes on playing.
        w.Music.StopExt2("hit", 1, true);
        w.Run(0.1f);

        Assert.Equal(0f, w.Music.bgmSource!.Volume);
        Assert.True(w.Music.IsPlayingBgm("hit"));
        Assert.Equal(["hit&1&2"], w.Keys());
        w.Music.SetBgmSwitch(true);
        Assert.Equal(1f, w.Music.bgmSource.Volume);
    }
}
