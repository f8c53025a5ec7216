using System.Globalization;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Game.Audio;
using Platform;
using Platform.UI;

namespace Larkspan.Game.Shop;

/// <summary>
/// The purse on the win card: when the card opens after a level's balls were banked, it shows what was added and
/// counts the balance up to its new amount, a tick for each ball; otherwise it shows the balance as it stands.
/// It hears the banking while the card is still closed, so it listens from its creation to its destruction.
/// </summary>
public sealed class PurseCounter : Component, IUpdatable
{
    [DataField] private Text? _amount;
    [DataField] private Text? _gain;

    /// <summary>Seconds the count takes, however many balls it counts.</summary>
    public float Seconds = 1f;

    private PurseBankedEvent? _banked;
    private float _shown, _to, _rate;

    protected override void OnCreate() => EventBus<PurseBankedEvent>.AddListener(OnBanked);

    protected override void OnDestroy() => EventBus<PurseBankedEvent>.RemoveListener(OnBanked);

    private void OnBanked(object sender, PurseBankedEvent e) => _banked = e;

    protected override void OnEnable()
    {
        int balance = Purse.Balance(Engine);
        var banked = _banked;
        _banked = null;
        int from = banked is { } b && b.After == balance ? b.Before : balance;
        (_shown, _to) = (from, balance);
        _rate = Seconds > 0f ? MathF.Max(1f, (balance - from) / Seconds) : float.MaxValue;
        if (_gain is not null) _gain.Content = balance > from ? string.Create(CultureInfo.InvariantCulture, $"+{balance - from}") : "";
        Show();
    }

    public void OnUpdate()
    {
        if (_shown >= _to) return;
        int before = (int)_shown;
        _shown = MathF.Min(_to, _shown + _rate * Engine.Time.UnscaledDeltaTime);
        if ((int)_shown == before) return;
        Engine.Audio.Play(GameSounds.BallFed);
        Show();
    }

    private void Show()
    {
        if (_amount is not null) _amount.Content = ((int)_shown).ToString(CultureInfo.InvariantCulture);
    }
}
