using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Broadphase of the trigger pass: colliders sorted by the low end of their bounds along one axis, then swept, so
/// only pairs whose intervals overlap on that axis are looked at. Every pair that can raise a contact has a body on
/// at least one side, so the sorted colliders are split into those with a body (few, moving) and those without
/// (many, static): the sweep pairs bodies with bodies and bodies with statics, never statics with each other, and a
/// track full of static pickups costs one pass over them. The axis is the one along which the colliders are spread
/// widest (a runner's track is long in z, narrow in x). Between steps the order barely changes, so an insertion
/// sort restores it in near-linear time; a change of axis re-sorts from scratch.
/// </summary>
internal sealed class SweepAndPrune
{
    private Collider[] _order = new Collider[256];
    private float[] _keys = new float[256];
    private int _count;
    private Collider[] _moving = new Collider[64];
    private float[] _movingKeys = new float[64];
    private Collider[] _static = new Collider[256];
    private float[] _staticKeys = new float[256];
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

        int nm = 0, ns = 0;
        if (_moving.Length < _count) { Array.Resize(ref _moving, _order.Length); Array.Resize(ref _movingKeys, _order.Length); }
        if (_static.Length < _count) { Array.Resize(ref _static, _order.Length); Array.Resize(ref _staticKeys, _order.Length); }
        for (int i = 0; i < _count; i++)
        {
            var c = _order[i];
            if (c.Body is not null) { _moving[nm] = c; _movingKeys[nm++] = _keys[i]; }
            else { _static[ns] = c; _staticKeys[ns++] = _keys[i]; }
        }

        for (int i = 0; i < nm; i++)
        {
            var a = _moving[i];
            float max = Component(a.SweepMax, axis);
            for (int j = i + 1; j < nm && _movingKeys[j] <= max; j++) Check(a, _moving[j], pairs);
        }
        // Both lists in one merged pass: whichever starts first scans the other list forward over its own extent,
        // so each overlapping pair is found exactly once.
        int m = 0, s = 0;
        while (m < nm && s < ns)
        {
            if (_movingKeys[m] <= _staticKeys[s])
            {
                var a = _moving[m++];
                float max = Component(a.SweepMax, axis);
                for (int k = s; k < ns && _staticKeys[k] <= max; k++) Check(a, _static[k], pairs);
            }
            else
            {
                var b = _static[s++];
                float max = Component(b.SweepMax, axis);
                for (int k = m; k < nm && _movingKeys[k] <= max; k++) Check(_moving[k], b, pairs);
            }
        }
        Array.Clear(_moving, 0, nm);
        Array.Clear(_static, 0, ns);
    }

    private static void Check(Collider a, Collider b, List<(Collider, Collider)> pairs)
    {
        if (!CanTouch(a, b)) return;
        if (a.SweepMin.X > b.SweepMax.X || a.SweepMax.X < b.SweepMin.X ||
            a.SweepMin.Y > b.SweepMax.Y || a.SweepMax.Y < b.SweepMin.Y ||
            a.SweepMin.Z > b.SweepMax.Z || a.SweepMax.Z < b.SweepMin.Z) return;
        pairs.Add((a, b));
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
