namespace Platform.UI;

/// <summary>
/// A press-and-release control: a release over the button that was pressed calls <see cref="OnClick"/>
/// (in data, public methods without arguments: [{"target": {"ref": "id", "component": "Type"}, "method": "OnPlayPressed"}]).
/// Its target graphic (by default the first graphic on its own object) is tinted by its state.
/// </summary>
public sealed class Button : PointerControl
{
    public Callback OnClick = new();
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>The tint for the button's current state.</summary>
    public Color CurrentTint =>
        !IsInteractable ? DisabledColor
        : IsPressed && Rect.Contains(Engine?.Input.PointerPosition ?? default) ? PressedColor
        : IsHovered ? HoverColor
        : NormalColor;

    /// <summary>Calls the click handlers as a release over the button would.</summary>
    public void Click() => OnClick.Invoke();

    protected internal override void OnLayout()
    {
        var target = TargetGraphic.IsAlive() ? TargetGraphic : SceneObject.GetComponent<Graphic>();
        if (target is not null) target.Tint = CurrentTint;
    }

    protected internal override void OnPointerRelease(System.Numerics.Vector2 position, bool inside)
    {
        if (!inside || !IsInteractable) return;
        Engine.UI.NotifyClicked(this);
        Click();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        var target = TargetGraphic.IsAlive() ? TargetGraphic : SceneObject.GetComponent<Graphic>();
        if (target is not null) target.Tint = Color.White;
    }
}
