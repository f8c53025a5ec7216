namespace Platform.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over one physics step: the velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration acting over one physics step, whatever the mass: the velocity changes by value × step.</summary>
    Acceleration,

    /// <summary>An instant push in newton-seconds: the velocity changes by value / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
