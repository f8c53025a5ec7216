namespace Platform.Audio;

/// <summary>What an <see cref="AudioRequest"/> asked for.</summary>
public enum AudioRequestKind
{
    /// <summary>A one-shot effect.</summary>
    Effect,

    /// <summary>A change of the looping music.</summary>
    Music,

    /// <summary>A change of one channel's volume.</summary>
    Volume,
}
