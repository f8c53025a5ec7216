using System.Numerics;
using Platform;
using Platform.Cameras;

namespace Larkspan.Game;

/// <summary>
/// Draws the run camera up and back as the crowd's rows reach further behind the runner than the first three, so a
/// large crowd stays in frame with the track ahead; a crowd that fits the first rows leaves the view as it was.
/// The pull eases, so a row joining or emptying does not jolt the view.
/// </summary>
public sealed class FrameTheCrowd : CameraExtension
{
    [DataField] private PlayerListScript? crowd;

    /// <summary>How far behind the runner a member may stand before the camera moves (the third row's depth).</summary>
    [DataField] private float freeDepth = 1f;

    /// <summary>How far the camera moves up and back for each unit the crowd reaches past <see cref="freeDepth"/>.</summary>
    [DataField] private Vector3 pullPerUnit = new(0f, 0.4f, -1f);

    /// <summary>Seconds the pull takes to close most of a change.</summary>
    [DataField] private float ease = 0.6f;

    private float _depth;
    private bool _placed;
    private Vector3 _restOffset;

    /// <summary>The crowd's reach past the free depth the view is framed for now, in world units.</summary>
    public float Depth => _depth;

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Place) return;
        float wanted = MathF.Max(0f, Reach() - freeDepth);
        if (!_placed)
        {
            _restOffset = camera.FollowOffset;
            _depth = wanted;
        }
        else if (ease <= 0f) _depth = wanted;
        else _depth += (wanted - _depth) * (1f - MathF.Exp(-deltaTime / ease));
        _placed = true;
        // The offset, not the placed position: the camera damps from where it stood, which would add the pull again
        // every frame. The new offset is placed from the next frame on.
        camera.FollowOffset = _restOffset + pullPerUnit * _depth;
    }

    // How far behind the runner its furthest member stands, in the runner's frame.
    private float Reach()
    {
        if (!crowd.IsAlive()) return 0f;
        var slots = crowd.StackList;
        float reach = 0f;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.ActiveInHierarchy) reach = MathF.Max(reach, -slot.Transform.LocalPosition.Z);
        }
        return reach;
    }
}
