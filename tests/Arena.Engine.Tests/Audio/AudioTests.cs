/*
 * Runs AudioSource on a headless host and checks when its voices end, then checks the lengths
 * AudioClip derives from WAV, Ogg and MP3 data. Tone makes silent clips of a known length, and
 * AudioFixtures supplies the compressed formats. Each frame advances 1/60 s, so playback tests
 * choose frame counts by where they fall relative to a clip's end.
 */
using Arena.Engine.Audio;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Audio;

public class AudioTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Mono zeros; the sample count over Rate gives the length, so 0.5 s makes 11025 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)(Rate * seconds)], 1, Rate);

    [Fact]
    public void IsPlaying_TurnsFalse_InTheFrameTheClipEnds()
    {
        // 0.5 s at 1/60 s per frame: 30 frames of playback.
        using var host = GameHost.CreateHeadless();
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("beep", 0.5f);
        source.Play();

        host.RunFrames(29);
        Assert.True(source.IsPlaying);
        // 29 / 60 is about 0.483 s, one frame short of the end.
        Assert.InRange(source.Time, 0.48f, 0.49f);

        host.RunFrames(1);
        Assert.False(source.IsPlaying);
        // The finished voice is gone from the system in the same frame, not one later.
        Assert.Empty(host.World.GetOrAddSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void LoopingClip_KeepsPlaying_AndWrapsItsTime()
    {
        using var host = GameHost.CreateHeadless();
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("loop", 0.25f);
        source.Loop = true;
        source.Play();

        host.RunFrames(40);

        Assert.True(source.IsPlaying);
        // 40 frames are about 0.667 s: two full passes of 0.25 s, then about 0.167 s into the
        // third.
        Assert.InRange(source.Time, 0f, 0.25f);
    }

    [Fact]
    public void OneShots_PlayAlongsideTheClip_AndKeepTheSourcePlayingUntilTheyEnd()
    {
        using var host = GameHost.CreateHeadless();
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("short", 0.1f);
        var click = Tone("click", 0.5f);
        source.Play();
        source.PlayOneShot(click);
        source.PlayOneShot(click, 0.5f);
        Assert.Equal(3, source.VoiceCount);

        // About 0.167 s: the 0.1 s clip is over while both 0.5 s one-shots go on.
        host.RunFrames(10);
        Assert.Equal(2, source.VoiceCount);
        Assert.True(source.IsPlaying);

        // 31 frames in all, about 0.517 s, pass the end of the one-shots.
        host.RunFrames(21);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_SilencesClipAndOneShots_AndTimeScaleDoesNotStretchSound()
    {
        using var host = GameHost.CreateHeadless();
        // On scaled time, 13 frames would be only about 0.022 s and the 0.2 s clip would still be
        // playing.
        host.World.Time.TimeScale = 0.1f;
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("a", 0.2f);
        source.Play();
        host.RunFrames(13);
        Assert.False(source.IsPlaying); // unscaled time: 13 frames > 0.2 s

        source.Play();
        source.PlayOneShot(Tone("b", 1f));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.VoiceCount);
    }

    [Fact]
    public void DisabledSource_StopsAndDoesNotStartAgain()
    {
        using var host = GameHost.CreateHeadless();
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("a", 1f);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void WavClip_ReportsLengthChannelsAndRate_FromItsHeader()
    {
        // The array counts the samples of both channels, so 88200 values over 2 channels at 44100
        // Hz last 1 s.
        var clip = AudioClip.FromSamples("stereo", new float[44100 * 2], 2, 44100);
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1f, clip.Length, 4);

        // No format is passed here, so it has to be recognised from the bytes.
        var sniffed = AudioClip.FromBytes("again", clip.EncodedData.ToArray());
        Assert.Equal(AudioFormat.Wav, sniffed.Format);
        Assert.Equal(1f, sniffed.Length, 4);
    }

    [Fact]
    public void OggClip_LengthIsLastGranuleOverSampleRate()
    {
        // 120000 / 48000 = 2.5 s; the fixture's middle page stands at half that.
        var clip = AudioClip.FromBytes("ogg", AudioFixtures.Ogg(channels: 2, rate: 48000, lastGranule: 120000), AudioFormat.Ogg);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2.5f, clip.Length, 4);
    }

    [Fact]
    public void Mp3Clip_LengthCountsFrames_PastAnId3TagAndJunk()
    {
        // MPEG-1 layer III, 128 kbit/s, 44.1 kHz: 1152 samples per frame.
        var clip = AudioClip.FromBytes("mp3", AudioFixtures.Mp3(frames: 100, id3: true, junkBetween: true), AudioFormat.Mp3);
        Assert.Equal(44100, clip.Frequency);
        // About 2.612 s; neither the tag nor the three stray bytes count as a frame.
        Assert.Equal(100 * 1152 / 44100f, clip.Length, 4);
    }

    [Theory]
    [InlineData(AudioFormat.Wav)]
    [InlineData(AudioFormat.Ogg)]
    [InlineData(AudioFormat.Mp3)]
    [InlineData(AudioFormat.Unknown)]
    public void Garbage_IsRejectedAsInvalidData(AudioFormat hint)
    {
        var bytes = new byte[64];
        // A run of one repeated letter holds no RIFF or OggS marker and no MP3 frame sync.
        Array.Fill(bytes, (byte)0x41);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", bytes, hint));
    }

    [Fact]
    public void TryLoad_AnswersNullWithTheReason_ForAMissingFile()
    {
        var clip = AudioClip.TryLoad(Path.Combine(Path.GetTempPath(), "arena-no-such-sound.wav"), out var problem);
        Assert.Null(clip);
        Assert.NotEmpty(problem);
    }
}
