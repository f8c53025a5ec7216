using System.Globalization;
using Larkspan.Game.Shop;
using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// The shop, opened from the main menu: the purse, and a tile for every look the crowd can wear. A tile wears its
/// look when it is owned and buys it when the purse holds its price. Back closes the shop.
/// </summary>
public sealed class ShopScreen : Menu<ShopScreen>
{
    [DataField] private Text? _purseText;
    [DataField] private List<ShopTile> _tiles = new();

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the purse and every tile's state as the store holds them now.</summary>
    public void Refresh()
    {
        if (_purseText is not null) _purseText.Content = Purse.Balance(Engine).ToString(CultureInfo.InvariantCulture);
        foreach (var tile in _tiles) tile.Refresh();
    }
}
