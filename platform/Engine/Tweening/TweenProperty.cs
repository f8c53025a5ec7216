namespace Platform.Tweening;

/// <summary>The value a <see cref="TweenPlayer"/> drives.</summary>
public enum TweenProperty
{
    /// <summary>The world position.</summary>
    Position,

    /// <summary>The local rotation, as Euler degrees, turned the shortest way.</summary>
    LocalRotation,

    /// <summary>The local scale.</summary>
    LocalScale,

    /// <summary>The alpha of the first component on the object that has one (<see cref="IHasAlpha"/>).</summary>
    Alpha,
}
