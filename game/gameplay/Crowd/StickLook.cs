using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// How a stick looks: a plank its row carries in front at hand height, from the outermost member present to the
/// other, so it is as wide as the members holding it and no wider. A row of one has nothing to share and shows no
/// plank. Whether the stick exists is still the crowd's business (its active flag); this only shapes and hides
/// the plank under it, easing the width so a member joining or dropping out stretches or shortens it.
/// </summary>
public sealed class StickLook : Component, ILateUpdatable
{
    [DataField] private PlayerListScript? crowd;

    /// <summary>Which slot group the stick belongs to (0, 1 or 2, as in <see cref="PlayerListScript.Group"/>).</summary>
    [DataField] private int group;
    [DataField] private MeshRenderer? plank;

    /// <summary>How far the plank reaches past the outer members' middles: to their hands.</summary>
    [DataField] private float reach = 0.24f;

    /// <summary>The plank's height above the runner's origin and its distance in front of the row.</summary>
    [DataField] private float handHeight = -0.02f;
    [DataField] private float ahead = 0.32f;
    [DataField] private float thickness = 0.06f;
    [DataField] private float depth = 0.16f;

    /// <summary>Seconds for the plank's ends to cover about two thirds of a change of width.</summary>
    [DataField] private float ease = 0.05f;

    // The slots' own places across the row, read once: the finish moves the members away, not the plank.
    private float[] _restX = [];
    private int _first;
    private Vector3 _restOwn;
    private float _left, _right;
    private bool _shown;

    /// <summary>Where the plank ends across the runner, in the runner's frame, and whether it is drawn.</summary>
    public (float Left, float Right, bool Shown) Span => (_left, _right, _shown);

    protected override void OnStart()
    {
        if (!crowd.IsAlive()) return;
        var (first, count) = PlayerListScript.Group(group);
        var slots = crowd.StackList;
        _first = first;
        _restOwn = Transform.LocalPosition;
        _restX = new float[Math.Max(0, Math.Min(count, slots.Count - first))];
        for (int i = 0; i < _restX.Length; i++) _restX[i] = slots[first + i].Transform.LocalPosition.X;
        Refresh(1f);
    }

    public void OnLateUpdate() => Refresh(1f - MathF.Exp(-Engine.Time.DeltaTime / MathF.Max(ease, 1e-4f)));

    private void Refresh(float k)
    {
        if (!crowd.IsAlive() || !plank.IsAlive()) return;
        var slots = crowd.StackList;
        int holders = 0;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < _restX.Length; i++)
        {
            if (!slots[_first + i].ActiveInHierarchy) continue;
            holders++;
            left = MathF.Min(left, _restX[i]);
            right = MathF.Max(right, _restX[i]);
        }
        bool show = holders >= 2;
        if (show && !_shown)
        {
            // A plank taken up grows out from the middle of its holders rather than sliding in from where it was.
            _left = _right = (left + right) * 0.5f;
        }
        if (show)
        {
            _left += (left - _left) * k;
            _right += (right - _right) * k;
        }
        _shown = show;
        if (plank.Enabled != show) plank.Enabled = show;
        if (!show) return;

        // The plank is placed under the stick from where the stick stood at the start, so when the finish slides the
        // stick away the plank goes with it.
        var t = plank.Transform;
        t.LocalPosition = new Vector3((_left + _right) * 0.5f - _restOwn.X, handHeight - _restOwn.Y, ahead);
        t.LocalScale = new Vector3(_right - _left + 2f * reach, thickness, depth);
    }
}
