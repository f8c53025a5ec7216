using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Base of everything a canvas draws. The drawn colour is <see cref="Color"/>, times the tint of a button that
/// targets it, with the alpha of the enclosing canvas groups multiplied in.
/// </summary>
public abstract class Graphic : Component, IHasAlpha
{
    public Color Color = Color.White;

    /// <summary>Stops presses from reaching controls drawn below it (a full-screen panel, a modal backdrop).</summary>
    public bool BlocksPointer;

    /// <summary>Set by a button targeting this graphic; white when none does.</summary>
    internal Color Tint = Color.White;

    public abstract UiDrawKind Kind { get; }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The rectangle of the latest layout pass.</summary>
    public UiRect Rect { get; internal set; }
}
