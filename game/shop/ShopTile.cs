using System.Globalization;
using System.Numerics;
using Larkspan.Game.Audio;
using LevelManagement;
using Platform;
using Platform.UI;

namespace Larkspan.Game.Shop;

/// <summary>
/// One look on the shop's shelf: a figure in its colours wearing its cap and hat, its name, and its price, "OWNED"
/// or "WEARING". Pressing it wears or buys the look; a look the purse cannot pay for says how many balls are missing.
/// </summary>
public sealed class ShopTile : Component
{
    public static readonly Color WearingColor = new(0.13f, 0.70f, 0.48f);
    public static readonly Color PriceColor = new(0.11f, 0.12f, 0.23f);
    public static readonly Color ShortColor = new(0.85f, 0.27f, 0.18f);

    /// <summary>The index of the look in the shop's list.</summary>
    public int Look;

    [DataField] private Image? _body;
    [DataField] private Image? _cap;
    [DataField] private Image? _frame;
    [DataField] private Text? _name;
    [DataField] private Text? _state;

    private bool _hatDrawn;

    public void OnTilePressed()
    {
        var engine = Engine;
        if (Purse.Choose(engine, Look))
        {
            engine.Audio.Play(TrackObjectKinds.Ball.Sound.Name);
            Menu<ShopScreen>.Instance?.Refresh();
            return;
        }
        if (_state is null) return;
        int missing = CrowdLooks.At(Look).Price - Purse.Balance(engine);
        _state.Content = string.Create(CultureInfo.InvariantCulture, $"{missing} MORE");
        _state.Color = ShortColor;
    }

    /// <summary>Shows the look's colours and whether it is worn, owned or for sale.</summary>
    public void Refresh()
    {
        var engine = Engine;
        var look = CrowdLooks.At(Look);
        if (_body is not null) _body.Color = look.Body;
        if (_cap is not null) _cap.Color = look.Cap;
        DrawHat(look);
        bool worn = Purse.Worn(engine) == Look, owned = Purse.Owns(engine, Look);
        if (_name is not null) (_name.Content, _name.Color) = (look.Name, worn ? Color.White : PriceColor);
        if (_frame is not null) _frame.Color = worn ? WearingColor : new Color(0.93f, 0.94f, 0.97f);
        if (_state is null) return;
        _state.Content = worn ? "WEARING" : owned ? "OWNED" : string.Create(CultureInfo.InvariantCulture, $"{look.Price} BALLS");
        _state.Color = worn ? Color.White : !owned && look.Price > Purse.Balance(engine) ? ShortColor : PriceColor;
    }

    // The hat goes on above the cap in the shapes the figures wear on the track, so a tile shows what is bought.
    // Made on the first refresh: the tile's look is fixed, and its children exist only once the screen is built.
    private void DrawHat(CrowdLook look)
    {
        if (_hatDrawn || _cap?.SceneObject.Parent is not { } swatch) return;
        _hatDrawn = true;
        var cap = _cap.SceneObject.GetComponent<RectLayout>();
        if (cap is null) return;
        // Hat pieces are placed from the cap's top, in the swatch's reference units.
        var top = new Vector2(cap.Offset.X, cap.Offset.Y - cap.Size.Y / 2f);
        switch (look.Hat)
        {
            case HatKind.TopHat:
                HatPiece(swatch, top + new Vector2(0f, -4f), new(92f, 10f), look.HatColor, 4f);
                HatPiece(swatch, top + new Vector2(0f, -18f), new(52f, 20f), look.HatColor, 4f);
                break;
            case HatKind.Crown:
                HatPiece(swatch, top + new Vector2(0f, -6f), new(70f, 16f), look.HatColor, 4f);
                foreach (float x in (ReadOnlySpan<float>)[-26f, 0f, 26f])
                    HatPiece(swatch, top + new Vector2(x, -18f), new(14f, 14f), look.HatColor, 3f);
                break;
            case HatKind.Banner:
                HatPiece(swatch, top + new Vector2(44f, 2f), new(6f, 48f), BannerPole, 3f);
                HatPiece(swatch, top + new Vector2(62f, -12f), new(34f, 20f), look.HatColor, 3f);
                break;
        }
    }

    private static readonly Color BannerPole = new(0.54f, 0.35f, 0.17f);

    private void HatPiece(SceneObject swatch, Vector2 center, Vector2 size, Color color, float radius)
    {
        var piece = Engine.CreateObject("Hat", swatch.Transform);
        var layout = piece.AddComponent<RectLayout>();
        (layout.Offset, layout.Size) = (center, size);
        var image = piece.AddComponent<Image>();
        (image.Color, image.CornerRadius) = (color, radius);
    }
}
