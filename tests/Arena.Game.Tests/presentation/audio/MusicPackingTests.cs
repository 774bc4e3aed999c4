/*
 * Builds content folders with ContentPacker and checks both outcomes. Valid recipes must become
 * files that the music manager can find and play from the streaming assets, with the expected
 * lengths. Invalid sources must abort the build with a ContentSourceException naming the file and
 * the cause.
 */
using Arena.Content;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.audio;

/// <summary>The packer turns sound and tune recipes into the loose files the music manager plays.</summary>
public class MusicPackingTests
{
    /// <summary>
    /// Adds a minimal script and config file around the given music sources, so that each case
    /// differs only in its music folder.
    /// </summary>
    private static string Content(TestWorld w, params (string Path, string Text)[] music)
    {
        var content = w.Folder("content");
        Archives.WriteTree(content, [("lua/main.lua", "function init_game() end"), ("config/hero/a.json", "{}"), .. music]);
        return content;
    }

    [Fact]
    public void PackedRecipes_AreFoundAndPlayedByTheMusicManager_AtTheirLength()
    {
        using var w = new MusicWorld();
        var content = Content(w.Test,
            ("music/hit.sound.json", """{ "wave": "square", "frequency": 800, "duration": 0.25 }"""),
            ("music/theme.music.json", """
                { "tempo": 120, "tracks": [
                  { "wave": "square", "beats": 0.5, "notes": "A4 C5 - E5 F#4 Bb3 C4 D4" },
                  { "wave": "triangle", "beats": 1, "notes": "A2 E2" } ] }
                """));

        ContentPacker.Build(content, w.Test.StreamingAssets);
        w.Music.Init(2);
        w.Music.PlayBgm("theme");
        w.Music.PlayExt2("hit", false, 1);

        Assert.True(w.Music.IsPlayingBgm("theme"));
        // At tempo 120 a beat lasts 0.5 s. The first track has 8 entries of half a beat, 4 beats
        // or 2 s; the second lasts only 1 s, so the longest track sets the length.
        Assert.Equal(2f, w.Music.clipDict["theme"]!.Length, 2);
        Assert.Equal(0.25f, w.Music.clipDict["hit"]!.Length, 2);
        Assert.Single(w.Music.busySources);
    }

    [Theory]
    [InlineData("music/bad.music.json", """{ "tracks": [ { "notes": "H4" } ] }""", "'H4' is not a note")]
    [InlineData("music/bad.music.json", """{ "tracks": [] }""", "at least one track")]
    [InlineData("music/bad.sound.json", """{ "wave": "organ" }""", "unknown wave 'organ'")]
    [InlineData("music/notes.txt", "la la", "music/ holds sound recipes")]
    public void ABadMusicSource_FailsThePackNamingTheFileAndTheReason(string path, string text, string reason)
    {
        using var w = new TestWorld();
        var content = Content(w, (path, text));

        var e = Assert.Throws<ContentSourceException>(() => ContentPacker.Build(content, w.StreamingAssets));

        Assert.Contains(Path.GetFileName(path), e.Message);
        Assert.Contains(reason, e.Message);
    }
}
