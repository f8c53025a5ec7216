namespace Platform.UI;

/// <summary>
/// A text in its rectangle: content, size in reference units, colour, alignment and word wrap.
/// <see cref="Revision"/> changes only when something that affects the laid-out glyphs changes, so a renderer
/// rebuilds its lines only then, not every frame; assigning an equal string again is no change.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";
    public float FontSize = 48f;
    public TextAlignment Alignment = TextAlignment.Center;

    /// <summary>Break lines at spaces to fit the rectangle's width; otherwise lines run on past it.</summary>
    public bool Wrap = true;

    private string? _seenText;
    private float _seenSize;
    private TextAlignment _seenAlignment;
    private bool _seenWrap;
    private int _revision;

    public override UiDrawKind Kind => UiDrawKind.Text;

    /// <summary>
    /// A number that changes whenever the content, font size, alignment or wrap changes (fields can be written
    /// directly, by code or by data, so the change is noticed here when read rather than in a setter).
    /// </summary>
    public int Revision
    {
        get
        {
            string current = Content ?? "";
            if (!ReferenceEquals(current, _seenText))
            {
                if (_seenText is null || !string.Equals(current, _seenText, StringComparison.Ordinal)) _revision++;
                _seenText = current;
            }
            if (_seenSize != FontSize || _seenAlignment != Alignment || _seenWrap != Wrap)
            {
                _seenSize = FontSize;
                _seenAlignment = Alignment;
                _seenWrap = Wrap;
                _revision++;
            }
            return _revision;
        }
    }
}
