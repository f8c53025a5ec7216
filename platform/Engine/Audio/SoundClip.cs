namespace Platform.Audio;

/// <summary>A mono sound: samples in [-1, 1] at <paramref name="SampleRate"/> per second.</summary>
public sealed record SoundClip(float[] Samples, int SampleRate);
