using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Broadphase of the trigger pass: colliders sorted by the low end of their bounds along one axis, then swept once,
/// so only pairs whose intervals overlap on that axis are looked at. The axis is the one along which the colliders
/// are spread widest (a runner's track is long in z, narrow in x). Between steps the order barely changes, so an
/// insertion sort restores it in near-linear time; a change of axis re-sorts from scratch.
/// </summary>
internal sealed class SweepAndPrune
{
    private Collider[] _order = new Collider[256];
    private float[] _keys = new float[256];
    private int _count;
    private int _axis;

    public int Count => _count;

    /// <summary>Adds a collider; one already waiting for removal stays in place.</summary>
    public void Add(Collider c)
    {
        if (c.InBroadphase) return;
        if (_count == _order.Length)
        {
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        _order[_count++] = c;
        c.InBroadphase = true;
    }

    /// <summary>
    /// Appends every pair that could raise a trigger contact (a trigger on one side, a body on at least one side,
    /// not the same body) and whose swept bounds overlap.
    /// </summary>
    public void FindPairs(List<(Collider, Collider)> pairs)
    {
        Compact();
        int axis = ChooseAxis();
        bool resort = axis != _axis;
        _axis = axis;
        for (int i = 0; i < _count; i++) _keys[i] = Component(_order[i].SweepMin, axis);
        if (resort) Array.Sort(_keys, _order, 0, _count);
        else InsertionSort();

        for (int i = 0; i < _count; i++)
        {
            var a = _order[i];
            float maxA = Component(a.SweepMax, axis);
            for (int j = i + 1; j < _count && _keys[j] <= maxA; j++)
            {
                var b = _order[j];
                if (!CanTouch(a, b)) continue;
                if (a.SweepMin.X > b.SweepMax.X || a.SweepMax.X < b.SweepMin.X ||
                    a.SweepMin.Y > b.SweepMax.Y || a.SweepMax.Y < b.SweepMin.Y ||
                    a.SweepMin.Z > b.SweepMax.Z || a.SweepMax.Z < b.SweepMin.Z) continue;
                pairs.Add((a, b));
            }
        }
    }

    internal static bool CanTouch(Collider a, Collider b) =>
        (a.IsTrigger || b.IsTrigger) && (a.Body is not null || b.Body is not null) && a.Body != b.Body;

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _order[r];
            if (!c.Registered) { c.InBroadphase = false; continue; }
            _order[w++] = c;
        }
        Array.Clear(_order, w, _count - w);
        _count = w;
    }

    private int ChooseAxis()
    {
        if (_count < 2) return _axis;
        Vector3 sum = default, sumSq = default;
        for (int i = 0; i < _count; i++)
        {
            var c = (_order[i].SweepMin + _order[i].SweepMax) * 0.5f;
            sum += c;
            sumSq += c * c;
        }
        var variance = sumSq / _count - (sum / _count) * (sum / _count);
        int best = variance.X >= variance.Y ? (variance.X >= variance.Z ? 0 : 2) : (variance.Y >= variance.Z ? 1 : 2);
        // Keep the current axis unless another is clearly better, so the order is not rebuilt back and forth.
        return Component(variance, best) > 1.2f * Component(variance, _axis) ? best : _axis;
    }

    private void InsertionSort()
    {
        for (int i = 1; i < _count; i++)
        {
            float key = _keys[i];
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _keys[j] > key)
            {
                _keys[j + 1] = _keys[j];
                _order[j + 1] = _order[j];
                j--;
            }
            _keys[j + 1] = key;
            _order[j + 1] = c;
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
