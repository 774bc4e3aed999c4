/*
 * Runs one Lua chunk against the exported music manager, then checks the resulting state from C#.
 * Asserts inside the chunk surface as the error returned by TryDoString, so a null error means
 * that they all held.
 */
using Arena.Lua;

namespace Arena.Game.Tests.presentation.audio;

/// <summary>Scripts play, key, stop and switch sounds and music through the exported music manager.</summary>
public class MusicScriptTests
{
    [Fact]
    public void AScript_PlaysKeyedSoundsAndMusic_AndSwitchesThem()
    {
        using var w = new MusicWorld();
        w.Sound("hit.wav", 1f);
        w.Sound("theme.wav", 2f);
        using var lua = new LuaState();
        LuaExports.Register(lua);

        // The keyed plays take sequences 2 and 3, hence 4 from GetNextPlaySeq. Stopping member 1
        // must leave member 11's hero/hit&11&3, and muting must not end the music.
        var error = lua.TryDoString("""
            local m = FightMusicManager.GetInstance()
            m:Init(3)
            m:PlayExt2("hero/hit", true, 1)
            m:PlayExt2("hero/hit", true, 11)
            assert(m:GetIsPlaying("hit") == 2, tostring(m:GetIsPlaying("hit")))
            assert(m:GetNextPlaySeq() == 4)
            m:StopExt2("hero/hit", 1, true)
            m:PlayBgm("theme")
            assert(m:IsPlayingBgm("theme"))
            assert(not m:IsPlayingBgm("other"))
            m:SetBgmSwitch(false)
            m:SetSoundSwitch(false)
            m:Play("hit", false)
            m:LoadAudioBundle("sound.ab")
            m:UnloadAudioBundle("sound.ab")
            assert(m:LoadClip("hit") ~= nil and m:LoadClip("absent") == nil)
            """, "=music");

        Assert.Null(error);
        w.Run(1f / 60f);
        Assert.Equal(["hero/hit&11&3"], w.Keys());
        Assert.True(w.Music.IsPlayingBgm("theme"));
        Assert.Equal(0f, w.Music.bgmSource!.Volume);
    }
}
