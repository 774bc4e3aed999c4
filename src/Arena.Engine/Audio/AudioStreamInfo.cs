namespace Arena.Engine.Audio;

/// <summary>What a file's headers say about its stream.</summary>
internal readonly record struct AudioStreamInfo(int Channels, int SampleRate, long Frames);
