using System.Globalization;
using Larkspan.Game.Audio;
using LevelManagement;
using Platform;
using Platform.UI;

namespace Larkspan.Game.Shop;

/// <summary>
/// One look on the shop's shelf: a swatch of its colours, its name, and its price, "OWNED" or "WEARING". Pressing it
/// wears or buys the look; a look the purse cannot pay for says how many balls are missing.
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
        if (_cap is not null) _cap.Color = look.Hat == HatKind.None ? look.Cap : look.HatColor;
        bool worn = Purse.Worn(engine) == Look, owned = Purse.Owns(engine, Look);
        if (_name is not null) (_name.Content, _name.Color) = (look.Name, worn ? Color.White : PriceColor);
        if (_frame is not null) _frame.Color = worn ? WearingColor : new Color(0.93f, 0.94f, 0.97f);
        if (_state is null) return;
        _state.Content = worn ? "WEARING" : owned ? "OWNED" : string.Create(CultureInfo.InvariantCulture, $"{look.Price} BALLS");
        _state.Color = worn ? Color.White : !owned && look.Price > Purse.Balance(engine) ? ShortColor : PriceColor;
    }
}
