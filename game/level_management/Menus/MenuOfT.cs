using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// A screen that is opened by its class: the first menu of class <typeparamref name="T"/> to be created registers
/// itself as <see cref="Instance"/>; any later one destroys its own object, so <c>Menu&lt;T&gt;.Open()</c> always
/// reaches the same screen.
/// </summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    private static T? _instance;

    static Menu() => StaticState.Register(static () => _instance = null);

    protected Menu() { }

    /// <summary>The registered menu of class T, or null when none exists.</summary>
    public static T? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Opens the menu of class T; does nothing without a manager or without such a menu.</summary>
    public static void Open()
    {
        var manager = MenuManager.Instance;
        if (!manager.IsAlive()) return;
        var menu = Instance;
        if (menu is null) return;
        manager.OpenMenu(menu);
    }

    /// <summary>Registers this menu, or removes its object when another menu of the class already exists.</summary>
    protected override void OnCreate()
    {
        if (_instance.IsAlive())
        {
            SceneObject.Destroy();
            return;
        }
        _instance = (T)this;
        // Every menu is a canvas of its own; a template that forgot one still shows its screen.
        if (GetComponent<Canvas>() is null) SceneObject.AddComponent<Canvas>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
