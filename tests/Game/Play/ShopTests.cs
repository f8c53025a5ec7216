using Larkspan.Game.AutoPlay;
using Larkspan.Game.Shop;
using LevelManagement;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Tests.Game.AutoPlay;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The purse and the shop on the shipped game: a won level's balls are banked once and counted up on the win card,
/// the shop buys a look only when the purse holds its price, and the look chosen is worn by the crowd, its giant
/// and the next level's crowd, and kept.
/// </summary>
public class ShopTests
{
    private static Color BodyColour(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.CollectHierarchy(all);
        return all.First(o => o.Name == "Body" && o.GetComponent<MeshRenderer>() is not null).GetComponent<MeshRenderer>()!.Color;
    }

    [Fact]
    public void AWonLevel_BanksItsBallsOnce_AndTheCardCountsThePurseUp()
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        engine.Store.SetInt("Purse", 5);
        var bot = new AutoPlayer(engine);
        BotLevels.Play(game.Host, bot, () => MenuManager.Instance?.Top is WinScreen, 60 * 90);
        int balls = engine.Store.GetInt("ScoreBall", 0);
        Assert.True(balls > 0, "the bot collected no ball, so the purse proves nothing");
        Assert.Equal(5 + balls, Purse.Balance(engine));

        var card = Menu<WinScreen>.Instance!.SceneObject;
        var amount = card.FindChild("Purse/Amount")!.GetComponent<Text>()!;
        Assert.Equal("+" + balls, card.FindChild("Purse/Gain")!.GetComponent<Text>()!.Content);
        game.Host.Step(10);
        Assert.True(int.Parse(amount.Content) < 5 + balls, "the card showed the new balance at once instead of counting up to it");
        game.Host.Step(60 * 4);   // the finish calls the win again every 2 s: banked once all the same
        Assert.Equal((5 + balls).ToString(), amount.Content);
        Assert.Equal(5 + balls, Purse.Balance(engine));
    }

    [Fact]
    public void TheShop_BuysOnlyWhatThePurseHolds_AndTheCrowdTheGiantAndTheNextLevelWearIt()
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        int grapePrice = CrowdLooks.All[2].Price, sunsetPrice = CrowdLooks.All[3].Price;
        Assert.True(grapePrice + 10 < sunsetPrice, "the case needs a purse that pays for look 2 and not look 3");
        engine.Store.SetInt("Purse", grapePrice + 10);
        Menu<MainMenu>.Instance!.OnShopPressed();
        game.Host.Step();
        var shop = Menu<ShopScreen>.Instance!;
        Assert.Same(shop, MenuManager.Instance!.Top);
        var tiles = new List<ShopTile>();
        shop.SceneObject.GetComponentsInChildren(tiles);
        ShopTile Tile(int look) => tiles.First(t => t.Look == look);

        Tile(3).OnTilePressed();                           // too dear
        Assert.Equal(grapePrice + 10, Purse.Balance(engine));
        Assert.Equal(0, Purse.Worn(engine));
        Assert.Equal($"{sunsetPrice - grapePrice - 10} MORE", Tile(3).SceneObject.FindChild("State")!.GetComponent<Text>()!.Content);

        Tile(2).OnTilePressed();                           // bought and worn
        Assert.Equal(10, Purse.Balance(engine));
        Assert.Equal(2, Purse.Worn(engine));
        Assert.Equal("10", shop.SceneObject.FindChild("PursePill/Purse")!.GetComponent<Text>()!.Content);
        var grape = CrowdLooks.All[2];
        var level = game.Root("Level");
        Assert.Equal(grape.Body, BodyColour(level.Transform.Find("Runner")!.SceneObject));

        Tile(0).OnTilePressed();                           // owned from the start: worn for nothing
        Tile(2).OnTilePressed();                           // bought once: worn again for nothing
        Assert.Equal(10, Purse.Balance(engine));
        Assert.Equal(2, Purse.Worn(engine));

        shop.OnBackPressed();
        LevelLoader.LoadNextLevel(engine);
        game.Host.StepUntil(() => engine.Scenes.ActiveScene.BuildIndex == 2, 600);
        game.Host.Step(2);
        var next = game.Root("Level");
        Assert.Equal(grape.Body, BodyColour(next.Transform.Find("Runner")!.SceneObject));
        var giant = next.Transform.Find("FinishArea/GiantFriend")!.SceneObject;
        giant.SetActive(true);
        var faller = engine.Instantiate(engine.Assets.LoadTemplate("templates/gameplay/FallingFriend.template.json"));
        game.Host.Step();
        Assert.Equal(grape.Body, BodyColour(giant));
        Assert.Equal(grape.Body, BodyColour(faller));     // a member seen falling off a bridge is one of the crowd
    }

    // A tile shows what is bought: the cap in the cap's colour and, for a look with a hat, the hat above it.
    [Fact]
    public void EveryTile_ShowsItsLooksCapAndHat()
    {
        using var game = new ShippedGame();
        Menu<MainMenu>.Instance!.OnShopPressed();
        game.Host.Step();
        var tiles = new List<ShopTile>();
        Menu<ShopScreen>.Instance!.SceneObject.GetComponentsInChildren(tiles);
        Assert.Equal(CrowdLooks.Count, tiles.Count);
        foreach (var tile in tiles)
        {
            var look = CrowdLooks.All[tile.Look];
            var swatch = tile.SceneObject.FindChild("Swatch")!;
            Assert.Equal(look.Cap, swatch.FindChild("Cap")!.GetComponent<Image>()!.Color);
            var hat = new List<Image>();
            foreach (var child in swatch.Transform.Children)
                if (child.SceneObject.Name == "Hat") hat.Add(child.SceneObject.GetComponent<Image>()!);
            if (look.Hat == HatKind.None) Assert.Empty(hat);
            else Assert.Contains(hat, piece => piece.Color == look.HatColor);
        }
    }

    // A store edited or damaged by hand: the purse and the looks keep to what they can be.
    [Theory]
    [InlineData(-40, 0, 99, 0, 0)]      // a negative purse, no looks owned at all, a look past the list
    [InlineData(500, 1, 5, 500, 0)]     // a look worn but never bought
    [InlineData(7, 0b1001, 3, 7, 3)]    // a look bought and worn
    public void AStoreOutOfShape_IsReadAsThePurseAndLooksItCanBe(int purse, int owned, int look, int balance, int worn)
    {
        using var game = new ShippedGame();
        var engine = game.Engine;
        engine.Store.SetInt("Purse", purse);
        engine.Store.SetInt("LooksOwned", owned);
        engine.Store.SetInt("Look", look);
        Assert.Equal(balance, Purse.Balance(engine));
        Assert.Equal(worn, Purse.Worn(engine));
        Assert.True(Purse.Owns(engine, 0));
    }
}
