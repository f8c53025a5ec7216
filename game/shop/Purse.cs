using Larkspan.Brisel.Common.EventBus;
using Platform;

namespace Larkspan.Game.Shop;

/// <summary>
/// The balls the player has banked from won levels, the looks bought with them and the one worn, all kept in the
/// store. Every change goes through here, so the purse never goes below zero and a look is paid for once.
/// </summary>
public static class Purse
{
    /// <summary>The most the purse holds; a larger stored amount is damage or an edit.</summary>
    public const int Max = 999_999;

    public static int Balance(Engine engine) => engine.Store.GetInt(global::Constants.Settings.Purse, 0);

    /// <summary>Adds a won level's balls to the purse (a negative count adds nothing) and says so; returns the new balance.</summary>
    public static int Bank(Engine engine, int balls)
    {
        int before = Balance(engine);
        int balance = (int)Math.Min(Max, (long)before + Math.Max(0, balls));
        engine.Store.SetInt(global::Constants.Settings.Purse, balance);
        EventBus<PurseBankedEvent>.Emit(engine, new PurseBankedEvent(before, balance));
        return balance;
    }

    public static bool Owns(Engine engine, int look) =>
        look == 0 || (uint)look < (uint)CrowdLooks.All.Count && (Owned(engine) & (1 << look)) != 0;

    /// <summary>The index of the look the crowd wears (the first when none was chosen, or one not owned).</summary>
    public static int Worn(Engine engine)
    {
        int look = engine.Store.GetInt(global::Constants.Settings.Look, 0);
        return Owns(engine, look) ? look : 0;
    }

    /// <summary>
    /// Wears <paramref name="look"/>, buying it first if it is not owned and the purse holds its price. Returns
    /// false, changing nothing, when it can be neither worn nor bought.
    /// </summary>
    public static bool Choose(Engine engine, int look)
    {
        if ((uint)look >= (uint)CrowdLooks.All.Count) return false;
        if (!Owns(engine, look))
        {
            int price = CrowdLooks.All[look].Price, balance = Balance(engine);
            if (balance < price) return false;
            engine.Store.SetInt(global::Constants.Settings.Purse, balance - price);
            engine.Store.SetInt(global::Constants.Settings.LooksOwned, Owned(engine) | (1 << look));
        }
        engine.Store.SetInt(global::Constants.Settings.Look, look);
        EventBus<LookChangedEvent>.Emit(engine, new LookChangedEvent(look));
        return true;
    }

    private static int Owned(Engine engine) => engine.Store.GetInt(global::Constants.Settings.LooksOwned, 1);
}
