namespace Platform.Cameras;

/// <summary>The stages of a virtual camera's per-frame pipeline, in the order they run.</summary>
public enum CameraStage
{
    /// <summary>Position: the follow target plus offset, damped (or the camera object's own position).</summary>
    Place,

    /// <summary>Orientation: toward the look-at target, damped (or the camera object's own rotation).</summary>
    Aim,

    /// <summary>Procedural shake added as a correction on top of the raw orientation.</summary>
    Noise,

    /// <summary>Last chance to adjust the state before it is blended and output.</summary>
    Finalise,
}
