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
}
