using System.Numerics;

namespace Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the world values
/// derived from them. Conventions: y up, +z forward, +x right (left-handed); angles in degrees (see <see cref="Euler"/>).
/// Every object has exactly one transform, always its first component.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    // World values are cached and invalidated down the hierarchy on every change.
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    internal Transform() { }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => StableMath.TransformPoint(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => StableMath.InverseTransformPoint(world, LocalToWorld);

    /// <summary>Moves by a vector given in this transform's own axes: rotation applied, scale not.</summary>
    public void Translate(Vector3 localDelta) => Position += Vector3.Transform(localDelta, Rotation);

    /// <summary>Moves by a vector given in world axes.</summary>
    public void TranslateWorld(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents, keeping the world placement when <paramref name="keepWorld"/> is true.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        SceneObject.Reparent(parent?.SceneObject);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachTo(Transform? parent, int index = -1)
    {
        _parent?.ChildList.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent.ChildList.Count) parent.ChildList.Add(this);
            else parent.ChildList.Insert(index, this);
        }
        MarkDirty();
    }

    /// <summary>The direct child with this name, or a descendant for a path "a/b/c"; null when none.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public int SiblingIndex => _parent?.ChildList.IndexOf(this) ?? -1;

    /// <summary>
    /// Counts the times the world placement went out of date; equal values mean the same placement. A transform out
    /// of date has all its descendants out of date too, so one that changes while already out of date needs no count.
    /// </summary>
    internal int WorldVersion { get; private set; }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        WorldVersion++;
        foreach (var c in ChildList) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = StableMath.Compose(_localScale, _localRotation, _localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = StableMath.MultiplyAffine(local, _parent.LocalToWorld);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
