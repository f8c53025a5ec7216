namespace Platform.Audio;

/// <summary>
/// One request made of the <see cref="AudioSystem"/>: in which frame, what kind, which sound (null stops the music)
/// or, for a volume, which channel's and the new <paramref name="Volume"/> (0 for the other kinds).
/// </summary>
public readonly record struct AudioRequest(int Frame, AudioRequestKind Kind, string? Name, float Volume = 0f);
