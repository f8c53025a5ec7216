namespace Platform.Tweening;

/// <summary>How a looping tween plays each loop after the first.</summary>
public enum LoopMode
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, from the end value to the start value.</summary>
    Yoyo,

    /// <summary>Each loop starts where the last ended and adds the same change (four 90° turns make a full turn).</summary>
    Incremental,
}
