using System.Numerics;
using Platform;
using Platform.Cameras;

namespace Larkspan.Game;

/// <summary>
/// Holds a virtual camera at its own pose while <see cref="Target"/> stays short of <see cref="FromZ"/>, then moves
/// it along z with the target, rising and drawing back a little the further the target has gone, so a ball launched
/// down the track stays in frame with the row ahead of it. What the target does before it passes (a drop, a bounce)
/// leaves the camera still.
/// </summary>
public sealed class KeepPaceAlongZ : CameraExtension
{
    public Transform? Target;

    /// <summary>The target's z at which the camera starts to move.</summary>
    public float FromZ;

    /// <summary>Units the camera rises and draws back for every unit the target has gone past <see cref="FromZ"/>.</summary>
    public float Rise;
    public float DrawBack;

    /// <summary>The most the camera rises or draws back.</summary>
    public float MaxPull = 4f;

    protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Place || !Target.IsAlive()) return;
        float gone = Target.Position.Z - FromZ;
        if (!(gone > 0f)) return;
        state.RawPosition += new Vector3(0f, MathF.Min(gone * Rise, MaxPull), gone - MathF.Min(gone * DrawBack, MaxPull));
    }
}
