using System.Numerics;
using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// A shower of paper pieces over a screen: <see cref="Play"/> drops <see cref="Pieces"/> small rectangles, spread across the
/// object's width, from above its top edge; they fall, sway and turn over (their width swings to a sliver and back) for <see cref="Duration"/> seconds.
/// The pieces are made once, for the first shower, and stay; between showers they are clear, so
/// starting or ending one switches no object on or off and allocates nothing. Their scatter comes from a generator of its own, so a shower never draws from the game's random source.
/// </summary>
public sealed class Confetti : Component, IUpdatable
{
    public int Pieces = 80;
    public float Duration = 4f;
    public Vector2 PieceSize = new(30, 48);

    /// <summary>Fall speed range in reference units per second.</summary>
    public Vector2 FallSpeed = new(600, 1000);

    public Color[] Colors = [new(1f, 0.27f, 0.5f), new(0.24f, 0.48f, 1f), new(1f, 0.78f, 0.23f), new(0.2f, 0.76f, 0.29f), new(0.6f, 0.35f, 1f)];

    private struct Piece
    {
        public Transform Transform;
        public RectLayout Layout;
        public Image Image;
        public Color Color;
        public float Y, Speed, Sway, Phase, Spin, Flip;
    }

    private Piece[] _pieces = [];
    private float _time = -1f;
    private uint _seed = 0x9E3779B9u;

    /// <summary>The shower is falling.</summary>
    public bool IsPlaying => _time >= 0f;

    // Made on the first shower rather than at creation: a screen created hidden is first enabled, and asks for a
    // shower, before its children have been created.
    private void MakePieces()
    {
        _pieces = new Piece[Math.Max(0, Pieces)];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var o = Engine.CreateObject("Piece", Transform);
            var layout = o.AddComponent<RectLayout>();
            layout.Size = PieceSize;
            var image = o.AddComponent<Image>();
            var color = Colors.Length > 0 ? Colors[i % Colors.Length] : Color.White;
            image.Color = color.WithAlpha(0f);
            image.CornerRadius = 4f;
            _pieces[i] = new Piece { Transform = o.Transform, Layout = layout, Image = image, Color = color };
        }
    }

    /// <summary>Starts a new shower from the top; one already falling starts again.</summary>
    public void Play()
    {
        if (_pieces.Length != Math.Max(0, Pieces)) MakePieces();
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            float across = Next();
            p.Layout.AnchorMin = p.Layout.AnchorMax = new Vector2(across, 0f);
            p.Y = -60f - Next() * 1500f;
            p.Speed = FallSpeed.X + Next() * (FallSpeed.Y - FallSpeed.X);
            p.Sway = 30f + Next() * 60f;
            p.Phase = Next() * MathF.Tau;
            p.Spin = (Next() - 0.5f) * 540f;
            p.Flip = 4f + Next() * 6f;
            p.Image.Color = p.Color;
        }
        _time = 0f;
        Place();
    }

    public void OnUpdate()
    {
        if (_time < 0f) return;
        _time += Engine.Time.UnscaledDeltaTime;
        if (_time >= Duration)
        {
            Stop();
            return;
        }
        Place();
    }

    /// <summary>Takes every piece away at once.</summary>
    public void Stop()
    {
        _time = -1f;
        for (int i = 0; i < _pieces.Length; i++) _pieces[i].Image.Color = _pieces[i].Color.WithAlpha(0f);
    }

    protected override void OnDisable() => Stop();

    private void Place()
    {
        float t = _time;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            p.Layout.Offset = new Vector2(p.Sway * MathF.Sin(p.Phase + t * 3f), p.Y + p.Speed * t);
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (p.Phase * 57.3f + p.Spin * t) * (MathF.PI / 180f));
            // Turning over: the width swings between full and a sliver, never below it, as a drawn rectangle
            // needs a positive width.
            p.Transform.LocalScale = new Vector3(MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Phase + p.Flip * t))), 1f, 1f);
        }
    }

    // xorshift32: the same scatter on every machine, no shared state.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16777216f);
    }
}
