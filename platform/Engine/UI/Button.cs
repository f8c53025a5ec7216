namespace Platform.UI;

/// <summary>
/// A press-and-release control: a release over the button that was pressed calls <see cref="onClick"/>
/// (in data, public methods without arguments: [{"target": {"ref": "id", "component": "Type"}, "method": "OnPlayPressed"}]).
/// Its target graphic (by default the first graphic on its own object) is tinted by its state.
/// </summary>
public sealed class Button : PointerControl
{
    public Callback onClick = new();
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The tint for the button's current state.</summary>
    public Color CurrentTint =>
        !IsInteractable ? disabledColor
        : IsPressed && Rect.Contains(Engine?.Input.PointerPosition ?? default) ? pressedColor
        : IsHovered ? hoverColor
        : normalColor;

    /// <summary>Calls the click handlers as a release over the button would.</summary>
    public void Click() => onClick.Invoke();

    protected internal override void OnLayout()
    {
        var target = targetGraphic.IsAlive() ? targetGraphic : SceneObject.GetComponent<Graphic>();
        if (target is not null) target.Tint = CurrentTint;
    }

    protected internal override void OnPointerRelease(System.Numerics.Vector2 position, bool inside)
    {
        if (inside && IsInteractable) Click();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        var target = targetGraphic.IsAlive() ? targetGraphic : SceneObject.GetComponent<Graphic>();
        if (target is not null) target.Tint = Color.White;
    }
}
