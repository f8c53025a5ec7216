using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// Virtual cameras: every frame, after the tweens, each active virtual camera runs its pipeline; the live one (highest
/// priority, ties to the one activated last) drives the real camera, and a change of live camera blends from the
/// previous view with an ease in-out. A change interrupting a blend starts from the view as it stood. The first live
/// camera of a scene, or one taking over from a destroyed camera, cuts instead of blending.
/// The result is <see cref="Output"/>, which the renderer draws through.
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

        if (_live is null)
        {
            Output = camera is null ? CameraView.Default : ViewOf(camera);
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
        Output = view;
        if (camera is not null)
        {
            camera.Transform.Position = view.Position;
            camera.Transform.Rotation = view.Rotation;
            camera.FieldOfView = view.FieldOfView;
        }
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
        Vector3.Lerp(from.FinalPosition, to.FinalPosition, t),
        Quaternion.Slerp(CameraMath.SafeNormalize(from.FinalOrientation), CameraMath.SafeNormalize(to.FinalOrientation), t),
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
