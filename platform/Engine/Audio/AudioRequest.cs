namespace Platform.Audio;

/// <summary>One request made of the <see cref="AudioSystem"/>: in which frame, what kind, which sound (null stops the music).</summary>
public readonly record struct AudioRequest(int Frame, AudioRequestKind Kind, string? Name);
