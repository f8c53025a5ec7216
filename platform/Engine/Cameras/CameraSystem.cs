using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// Virtual cameras: every frame, after the tweens, each active virtual camera runs its pipeline; the live one (highest
/// priority, ties to the one activated last) drives the real camera, and a change of live camera blends from the
/// previous view with an ease in-out. A change interrupting a blend starts from the view as it stood. The first live
/// camera of a scene, or one taking over from a destroyed camera, cuts instead of blending.
/// The result is <see cref="Output"/>, which the renderer draws through; a <see cref="Shake"/> moves only that view,
/// never the camera object, so nothing that reads the scene (a state hash, a replay, a game rule) sees it.
/// </summary>
public sealed class CameraSystem
{
    private readonly Engine _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<VirtualCamera?> _virtualCameras = new();
    private readonly Action<CameraExtension, Exception> _onExtensionError;
    private HashSet<CameraExtension>? _failedExtensions;
    private long _stamp;
    private float _time;
    private bool _updating;
    private int _holes;

    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;      // the outgoing camera, still moving during the blend
    private CameraState _blendSnapshot;     // used instead when a blend was interrupted
    private float _blendDuration;
    private float _blendElapsed;
    private CameraState _current;
    private float _shakeAmplitude;
    private float _shakeDuration;
    private float _shakeElapsed;

    internal CameraSystem(Engine engine)
    {
        _engine = engine;
        _onExtensionError = ReportExtensionError;
    }

    /// <summary>What to draw through this frame; <see cref="CameraView.Default"/> until a camera exists.</summary>
    public CameraView Output { get; private set; } = CameraView.Default;

    /// <summary>The virtual camera driving the view, or null.</summary>
    public VirtualCamera? Live => _live;

    /// <summary>The real camera in use (the first enabled), or null.</summary>
    public Camera? Main => _cameras.Count > 0 ? _cameras[0] : null;

    /// <summary>A change of live camera is still blending.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>Progress of the current blend in [0, 1] before easing; 1 when not blending.</summary>
    public float BlendProgress => IsBlending && _blendDuration > 0f ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f;

    /// <summary>The view's shake offset this frame, in world units; zero when nothing shakes.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>
    /// Shakes the view up to <paramref name="amplitude"/> world units across and up, dying away over
    /// <paramref name="duration"/> seconds of game time. A shake started during another keeps the stronger of the two.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(duration)) return;
        if (ShakeStrength() >= amplitude) return;
        _shakeAmplitude = amplitude;
        _shakeDuration = duration;
        _shakeElapsed = 0f;
    }

    internal void Register(Camera camera)
    {
        camera.EnableStamp = ++_stamp;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(VirtualCamera camera)
    {
        camera.ActivationStamp = ++_stamp;
        if (!_virtualCameras.Contains(camera)) _virtualCameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera)
    {
        int i = _virtualCameras.IndexOf(camera);
        if (i < 0) return;
        // An extension may switch cameras off mid-update: leave a hole and compact afterwards.
        if (_updating) { _virtualCameras[i] = null; _holes++; }
        else _virtualCameras.RemoveAt(i);
    }

    internal void Update(float deltaTime)
    {
        _time += deltaTime;
        _updating = true;
        int count = _virtualCameras.Count;
        for (int i = 0; i < count; i++)
        {
            var vc = _virtualCameras[i];
            if (vc is not null && vc.IsActiveAndEnabled) vc.RunPipeline(deltaTime, _time, _onExtensionError);
        }
        _updating = false;
        if (_holes > 0) { _virtualCameras.RemoveAll(static v => v is null); _holes = 0; }

        var camera = Main;
        var next = PickLive();
        if (next != _live) SwitchTo(next, camera);

        _shakeElapsed += deltaTime;
        if (_live is null)
        {
            Output = Shaken(camera is null ? CameraView.Default : ViewOf(camera));
            return;
        }

        var state = _live.State;
        if (IsBlending)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blendDuration) IsBlending = false;
            else
            {
                var from = _blendFrom is not null ? _blendFrom.State : _blendSnapshot;
                state = Blend(from, state, CameraMath.EaseInOut(_blendElapsed / _blendDuration));
            }
        }
        _current = state;

        var view = new CameraView
        {
            Position = state.FinalPosition,
            Rotation = CameraMath.SafeNormalize(state.FinalOrientation),
            FieldOfView = state.FieldOfView,
            ClearColor = camera?.ClearColor ?? Camera.DefaultClearColor,
        };
        Output = Shaken(view);
        if (camera is not null)
        {
            camera.Transform.Position = view.Position;
            camera.Transform.Rotation = view.Rotation;
            camera.FieldOfView = view.FieldOfView;
        }
    }

    // What is left of the shake: a quadratic fall from its amplitude to nothing at its end.
    private float ShakeStrength()
    {
        if (_shakeAmplitude <= 0f || _shakeElapsed >= _shakeDuration) return 0f;
        float left = 1f - _shakeElapsed / _shakeDuration;
        return _shakeAmplitude * left * left;
    }

    // Two sines of unrelated frequencies on the view's own right and up axes: irregular enough to read as a jolt,
    // and a function of the shake's age alone, so it draws no random numbers the game's own would miss.
    private CameraView Shaken(CameraView view)
    {
        float strength = ShakeStrength();
        if (strength <= 0f)
        {
            _shakeAmplitude = 0f;
            ShakeOffset = Vector3.Zero;
            return view;
        }
        float t = _shakeElapsed * MathF.Tau;
        var rotation = CameraMath.SafeNormalize(view.Rotation);
        var offset = Vector3.Transform(Vector3.UnitX, rotation) * (strength * MathF.Sin(t * 23f))
                   + Vector3.Transform(Vector3.UnitY, rotation) * (strength * 0.7f * MathF.Sin(t * 31f + 1.3f));
        ShakeOffset = offset;
        view.Position += offset;
        return view;
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var vc = _virtualCameras[i];
            if (vc is null || !vc.IsActiveAndEnabled || !vc.HasState) continue;
            if (best is null || vc.Priority > best.Priority || (vc.Priority == best.Priority && vc.ActivationStamp > best.ActivationStamp))
                best = vc;
        }
        return best;
    }

    private void SwitchTo(VirtualCamera? next, Camera? camera)
    {
        var previous = _live;
        _live = next;
        if (next is null) { IsBlending = false; _blendFrom = null; return; }
        float duration = next.BlendIn >= 0f ? next.BlendIn : camera?.BlendTime ?? 2f;
        if (previous is null || previous.IsDestroyed || duration <= 0f)
        {
            IsBlending = false;
            _blendFrom = null;
            return;
        }
        if (IsBlending)
        {
            _blendSnapshot = _current;
            _blendFrom = null;
        }
        else _blendFrom = previous;
        _blendDuration = duration;
        _blendElapsed = 0f;
        IsBlending = true;
    }

    private static CameraState Blend(in CameraState from, in CameraState to, float t) => CameraState.At(
        StableMath.Lerp(from.FinalPosition, to.FinalPosition, t),
        StableMath.Slerp(CameraMath.SafeNormalize(from.FinalOrientation), CameraMath.SafeNormalize(to.FinalOrientation), t),
        from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);

    private static CameraView ViewOf(Camera camera) => new()
    {
        Position = camera.Transform.Position,
        Rotation = camera.Transform.Rotation,
        FieldOfView = camera.FieldOfView,
        ClearColor = camera.ClearColor,
    };

    // Logged once per extension; later failures of the same one are skipped silently to keep the log readable.
    private void ReportExtensionError(CameraExtension extension, Exception ex)
    {
        _failedExtensions ??= new HashSet<CameraExtension>();
        if (_failedExtensions.Add(extension)) _engine.ReportException(extension, nameof(CameraExtension.AfterStage), ex);
    }
}
