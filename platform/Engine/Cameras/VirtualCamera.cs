using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// A camera placement that can drive the real <see cref="Camera"/>. Of the active virtual cameras the one with the
/// highest <see cref="Priority"/> is live (ties: the one activated last); priorities may change at any time and a
/// change of live camera blends the view over the incoming camera's <see cref="BlendIn"/> time.
/// <para>Every frame an active virtual camera runs its pipeline, stage by stage (<see cref="CameraStage"/>), calling the
/// <see cref="CameraExtension"/>s on its object after each: place (the follow target plus <see cref="FollowOffset"/>,
/// damped per axis, or the object's own position without a target), aim (toward the look-at target, damped, or the
/// object's own rotation), noise (a gentle shake when <see cref="NoiseAmplitude"/> is above 0) and finalise.
/// The object's transform is read as input and never written.</para>
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority = 10;

    /// <summary>Target whose position the camera keeps at <see cref="FollowOffset"/>; none: the camera's own position.</summary>
    public Transform? Follow;

    public Vector3 FollowOffset = new(0f, 5f, -10f);

    /// <summary>The offset turns with the follow target instead of staying in world axes.</summary>
    public bool OffsetInTargetSpace;

    /// <summary>Damping time constants in seconds for x, y and z; 0 follows exactly.</summary>
    public Vector3 FollowDamping;

    /// <summary>Target the camera turns toward; none: the camera's own rotation.</summary>
    public Transform? LookAt;

    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset;

    /// <summary>Damping time constant of the aim in seconds; 0 aims exactly.</summary>
    public float LookAtDamping;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Shake amplitude in degrees; 0 for none.</summary>
    public float NoiseAmplitude;

    /// <summary>Shake frequency in cycles per second.</summary>
    public float NoiseFrequency = 0.5f;

    /// <summary>Seconds to blend in when this camera becomes live; below 0, the real camera's blend time.</summary>
    public float BlendIn = -1f;

    private bool _hasState;
    private CameraState _state;

    internal long ActivationStamp;

    /// <summary>The state the pipeline produced in the latest frame this camera was active.</summary>
    public CameraState State => _state;

    /// <summary>This camera's most recent frame placed it (it has run at least once since it was activated).</summary>
    public bool HasState => _hasState;

    /// <summary>Makes the next frame place and aim without damping, as if just activated.</summary>
    public void SnapToTargets() => _hasState = false;

    internal void RunPipeline(float deltaTime, float time, Action<CameraExtension, Exception> onError)
    {
        var t = Transform;
        var state = CameraState.At(_state.RawPosition, _state.RawOrientation, FieldOfView);

        // Place.
        if (Follow.IsAlive())
        {
            var offset = OffsetInTargetSpace ? Vector3.Transform(FollowOffset, Follow.Rotation) : FollowOffset;
            var desired = Follow.Position + offset;
            state.RawPosition = _hasState ? CameraMath.Damp(_state.RawPosition, desired, FollowDamping, deltaTime) : desired;
        }
        else state.RawPosition = t.Position;
        // Placing also starts from the camera object's own rotation; without a look-at target the aim stage leaves
        // the orientation alone, so what the placing stage (or an extension at it) wrote survives.
        state.RawOrientation = LookAt.IsAlive() ? _state.RawOrientation : t.Rotation;
        RunExtensions(CameraStage.Place, ref state, deltaTime, onError);

        // Aim.
        if (LookAt.IsAlive())
        {
            var desired = CameraMath.LookRotation(LookAt.Position + LookAtOffset - state.RawPosition, Vector3.UnitY);
            var previous = CameraMath.SafeNormalize(_state.RawOrientation);
            state.RawOrientation = _hasState
                ? StableMath.Slerp(previous, desired, CameraMath.DampFactor(LookAtDamping, deltaTime))
                : desired;
        }
        RunExtensions(CameraStage.Aim, ref state, deltaTime, onError);

        // Noise: three incommensurate sines so the shake never visibly repeats.
        if (NoiseAmplitude > 0f)
        {
            float w = 2f * MathF.PI * NoiseFrequency * time;
            float rad = NoiseAmplitude * (MathF.PI / 180f);
            state.OrientationCorrection = StableMath.YawPitchRoll(
                rad * MathF.Sin(w * 1.00f + 0.3f),
                rad * MathF.Sin(w * 1.37f + 1.7f),
                rad * 0.5f * MathF.Sin(w * 0.73f + 4.1f));
        }
        RunExtensions(CameraStage.Noise, ref state, deltaTime, onError);

        RunExtensions(CameraStage.Finalise, ref state, deltaTime, onError);
        _state = state;
        _hasState = true;
    }

    private void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime, Action<CameraExtension, Exception> onError)
    {
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CameraExtension ext || !ext.IsActiveAndEnabled) continue;
            try { ext.AfterStage(this, stage, ref state, deltaTime); }
            catch (Exception ex) { onError(ext, ex); }
        }
    }

    protected internal override void OnEnable()
    {
        _hasState = false;
        Engine.Cameras.Register(this);
    }

    protected internal override void OnDisable() => Engine.Cameras.Unregister(this);
}
