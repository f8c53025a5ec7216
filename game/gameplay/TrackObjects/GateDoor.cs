using System.Globalization;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Larkspan.Game;

/// <summary>
/// One door of a <see cref="ChoiceGate"/>: its sign and number ("+5", "x3", "-4"), shown on the door, which is
/// blue when it brings members and red when it takes them.
/// </summary>
public sealed class GateDoor : Component
{
    [DataField(Required = true)] private GateSign? sign;
    [DataField(Required = true, Min = 1, Max = 60)] private int? amount;

    [DataField] private MeshRenderer? panel;
    [DataField] private Text? label;
    [DataField] private Image? board;
    [DataField] private Color gainColor = new(0.18f, 0.49f, 0.95f, 0.45f);
    [DataField] private Color lossColor = new(0.88f, 0.2f, 0.23f, 0.45f);
    [DataField] private Color spentColor = new(0.6f, 0.6f, 0.64f, 0.3f);

    public GateSign Sign { get => sign ?? GateSign.Plus; internal set => sign = value; }
    public int Amount { get => amount ?? 0; internal set => amount = value; }

    /// <summary>The door's text: "+N", "xN" or "-N".</summary>
    public string Label => (Sign switch { GateSign.Plus => "+", GateSign.Times => "x", _ => "-" }) + Amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many members a crowd of <paramref name="members"/> gains passing through (below 0: loses), before the slots' limit.</summary>
    public int Change(int members) => Sign switch
    {
        GateSign.Plus => Amount,
        GateSign.Times => members * (Amount - 1),
        _ => -Amount,
    };

    protected override void OnStart() => Show(Sign == GateSign.Minus ? lossColor : gainColor, 1f);

    /// <summary>The crowd went through the other door: this one greys out.</summary>
    public void Spend() => Show(spentColor, 0.45f);

    /// <summary>The crowd went through this one: its panel and sign go, as if the crowd broke through.</summary>
    public void PassedThrough()
    {
        if (panel.IsAlive()) panel.Enabled = false;
        if (board.IsAlive()) board.SceneObject.SetActive(false);
    }

    private void Show(Color color, float alpha)
    {
        if (panel.IsAlive()) panel.Color = color;
        if (board.IsAlive()) board.Color = color.WithAlpha(alpha);
        if (label.IsAlive())
        {
            label.Content = Label;
            label.Color = label.Color.WithAlpha(alpha);
        }
    }
}
