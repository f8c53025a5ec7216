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
    // The registered menu of class T in one engine; each engine (a test's, a tool's) has its own screens.
    private sealed class Registration
    {
        public T? _instance;
    }

    protected Menu() { }

    /// <summary>The registered menu of class T in the running engine, or null when none exists.</summary>
    public static T? Instance => In(Engine.Current);

    /// <summary>The registered menu of class T in <paramref name="engine"/>, or null when none exists.</summary>
    public static T? In(Engine engine) => engine.Services.Get<Registration>()._instance is { } menu && menu.IsAlive() ? menu : null;

    /// <summary>Opens the menu of class T; does nothing without a manager or without such a menu.</summary>
    public static void Open()
    {
        var engine = Engine.Current;
        var manager = MenuManager.In(engine);
        if (manager is null) return;
        var menu = In(engine);
        if (menu is null) return;
        manager.OpenMenu(menu);
    }

    /// <summary>Registers this menu, or removes its object when another menu of the class already exists.</summary>
    protected override void OnCreate()
    {
        var registration = Engine.Services.Get<Registration>();
        if (registration._instance.IsAlive())
        {
            SceneObject.Destroy();
            return;
        }
        registration._instance = (T)this;
        // Every menu is a canvas of its own; a template that forgot one still shows its screen.
        if (GetComponent<Canvas>() is null) SceneObject.AddComponent<Canvas>();
    }

    protected override void OnDestroy()
    {
        var registration = Engine.Services.Get<Registration>();
        if (ReferenceEquals(registration._instance, this)) registration._instance = null;
    }
}
