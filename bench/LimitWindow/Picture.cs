using System.Numerics;

namespace LimitWindow;

/// <summary>
/// One frame of the game's picture as data: the view, the light, every shape with its transform and colour, the
/// ground shadows, the particles and the interface's rectangles and lines of text in their draw order. The
/// benchmark writes one for each frame the game draws; the limit program reads it and draws the same picture.
/// Positions are in the game's world (left-handed: x right, y up, z forward); interface items in window pixels.
/// </summary>
public sealed class Picture
{
    public Vector3 Eye, Forward, Up, Right;
    public float FieldOfView;

    /// <summary>The background, 0 to 255 a channel.</summary>
    public Vector4 Clear;
    public Vector3 LightDirection, LightColor, SkyAmbient, GroundAmbient;
    public Vector4 ShadowColor;
    public readonly List<Shape> Shapes = new();
    public readonly List<Blob> Blobs = new();
    public readonly List<Particle> Particles = new();
    public readonly List<Mark> Interface = new();

    /// <summary>Where to save this frame as a PNG once drawn, or null.</summary>
    public string? CapturePath;

    public enum ShapeKind : byte { Box, Sphere, Capsule, Cylinder, Plane }

    /// <summary>A primitive of unit size centred on its object; casters throw a shadow onto the ground below along the light.</summary>
    public record struct Shape(ShapeKind Kind, Matrix4x4 World, Vector4 Color, bool Casts, float GroundHeight);

    /// <summary>A soft round shadow lying on the ground at <see cref="Centre"/>.</summary>
    public record struct Blob(Vector3 Centre, float Radius, float Opacity);

    public record struct Particle(Vector3 Position, float Size, Vector4 Color);

    public enum MarkKind : byte { Rectangle, Rounded, Text }

    /// <summary>
    /// An interface item: a rectangle turned about <see cref="Origin"/> by <see cref="Rotation"/> degrees, a
    /// rectangle with rounded corners (<see cref="Roundness"/>, as the library takes it), or one line of text drawn
    /// at the rectangle's corner at <see cref="Size"/> pixels.
    /// </summary>
    public record struct Mark(MarkKind Kind, Vector4 Rect, Vector2 Origin, float Rotation, float Roundness, float Size, float Spacing,
        byte R, byte G, byte B, byte A, string? Text);

    public void Write(BinaryWriter w)
    {
        Write(w, Eye); Write(w, Forward); Write(w, Up); Write(w, Right);
        w.Write(FieldOfView);
        Write(w, Clear);
        Write(w, LightDirection); Write(w, LightColor); Write(w, SkyAmbient); Write(w, GroundAmbient);
        Write(w, ShadowColor);
        w.Write(Shapes.Count);
        foreach (var s in Shapes)
        {
            w.Write((byte)s.Kind);
            var m = s.World;
            w.Write(m.M11); w.Write(m.M12); w.Write(m.M13);
            w.Write(m.M21); w.Write(m.M22); w.Write(m.M23);
            w.Write(m.M31); w.Write(m.M32); w.Write(m.M33);
            w.Write(m.M41); w.Write(m.M42); w.Write(m.M43);
            Write(w, s.Color);
            w.Write(s.Casts);
            w.Write(s.GroundHeight);
        }
        w.Write(Blobs.Count);
        foreach (var b in Blobs) { Write(w, b.Centre); w.Write(b.Radius); w.Write(b.Opacity); }
        w.Write(Particles.Count);
        foreach (var p in Particles) { Write(w, p.Position); w.Write(p.Size); Write(w, p.Color); }
        w.Write(Interface.Count);
        foreach (var m in Interface)
        {
            w.Write((byte)m.Kind);
            Write(w, m.Rect);
            w.Write(m.Origin.X); w.Write(m.Origin.Y);
            w.Write(m.Rotation); w.Write(m.Roundness); w.Write(m.Size); w.Write(m.Spacing);
            w.Write(m.R); w.Write(m.G); w.Write(m.B); w.Write(m.A);
            w.Write(m.Text ?? "");
        }
        w.Write(CapturePath ?? "");
    }

    /// <summary>Reads the next picture into this one, its lists cleared first.</summary>
    public void Read(BinaryReader r)
    {
        Eye = V3(r); Forward = V3(r); Up = V3(r); Right = V3(r);
        FieldOfView = r.ReadSingle();
        Clear = V4(r);
        LightDirection = V3(r); LightColor = V3(r); SkyAmbient = V3(r); GroundAmbient = V3(r);
        ShadowColor = V4(r);
        Shapes.Clear(); Blobs.Clear(); Particles.Clear(); Interface.Clear();
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            var kind = (ShapeKind)r.ReadByte();
            var m = Matrix4x4.Identity;
            m.M11 = r.ReadSingle(); m.M12 = r.ReadSingle(); m.M13 = r.ReadSingle();
            m.M21 = r.ReadSingle(); m.M22 = r.ReadSingle(); m.M23 = r.ReadSingle();
            m.M31 = r.ReadSingle(); m.M32 = r.ReadSingle(); m.M33 = r.ReadSingle();
            m.M41 = r.ReadSingle(); m.M42 = r.ReadSingle(); m.M43 = r.ReadSingle();
            Shapes.Add(new Shape(kind, m, V4(r), r.ReadBoolean(), r.ReadSingle()));
        }
        for (int i = r.ReadInt32(); i > 0; i--) Blobs.Add(new Blob(V3(r), r.ReadSingle(), r.ReadSingle()));
        for (int i = r.ReadInt32(); i > 0; i--) Particles.Add(new Particle(V3(r), r.ReadSingle(), V4(r)));
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            var kind = (MarkKind)r.ReadByte();
            var rect = V4(r);
            var origin = new Vector2(r.ReadSingle(), r.ReadSingle());
            float rotation = r.ReadSingle(), roundness = r.ReadSingle(), size = r.ReadSingle(), spacing = r.ReadSingle();
            byte cr = r.ReadByte(), cg = r.ReadByte(), cb = r.ReadByte(), ca = r.ReadByte();
            var text = r.ReadString();
            Interface.Add(new Mark(kind, rect, origin, rotation, roundness, size, spacing, cr, cg, cb, ca, text));
        }
        var capture = r.ReadString();
        CapturePath = capture.Length == 0 ? null : capture;
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
