using Platform;

namespace LevelManagement;

/// <summary>
/// Base of every screen on the menu stack. The manager handles menus only through this type; a concrete screen
/// derives from <see cref="Menu{T}"/> so that it can be opened by class.
/// </summary>
public abstract class Menu : Component
{
    protected Menu() { }

    /// <summary>
    /// Closes the menu on top of the stack (not necessarily this one) through the manager; nothing without a manager.
    /// </summary>
    public virtual void OnBackPressed()
    {
        var manager = MenuManager.Instance;
        if (manager.IsAlive()) manager.CloseMenu();
    }

    /// <summary>
    /// The restart of the in-game and pause menus: game time runs again, the level is reloaded by name at once (no
    /// main menu, no level-start report) and the top menu closes.
    /// </summary>
    protected void RestartLevelAtOnce()
    {
        var engine = Engine;
        engine.Time.TimeScale = 1f;
        engine.Scenes.LoadScene(engine.Scenes.ActiveScene.Name);
        OnBackPressed();
    }
}
