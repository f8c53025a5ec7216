using Platform;

namespace LevelManagement;

/// <summary>
/// The one owner of the screens: creates them once from its templates, keeps them alive across scene loads, and
/// keeps the stack of opened menus. Only the top of the stack is shown after an open; a close shows the one below.
/// A second manager (in a scene loaded later) removes its object at creation and leaves everything as it was.
/// </summary>
public sealed class MenuManager : Component
{
    [DataField] private MainMenu? mainMenuPrefab;
    [DataField] private GameMenu? gameMenuPrefab;
    [DataField] private PauseMenu? pauseMenuPrefab;
    [DataField] private WinScreen? winScreenPrefab;
    [DataField] private DieScreen? dieScreenPrefab;
    [DataField] private Transform? _menuParent;

    // Top of the stack is the last entry; a list lets OpenMenu walk it top-down while menus react to being hidden.
    private readonly List<Menu> _menuStack = new();

    // The registered manager of one engine; each engine (a test's, a tool's) has its own.
    private sealed class Registration
    {
        public MenuManager? _instance;
    }

    /// <summary>The running engine's registered manager, or null.</summary>
    public static MenuManager? Instance => In(Engine.Current);

    /// <summary>The registered manager of <paramref name="engine"/>, or null.</summary>
    public static MenuManager? In(Engine engine) =>
        engine.Services.Get<Registration>()._instance is { } manager && manager.IsAlive() ? manager : null;

    /// <summary>The opened menus, bottom first; the last entry is the top.</summary>
    public IReadOnlyList<Menu> Stack => _menuStack;

    /// <summary>The menu on top of the stack, or null when the stack is empty.</summary>
    public Menu? Top => _menuStack.Count > 0 ? _menuStack[^1] : null;

    protected override void OnCreate()
    {
        var registration = Engine.Services.Get<Registration>();
        if (registration._instance.IsAlive())
        {
            SceneObject.Destroy();
            return;
        }
        registration._instance = this;
        InitializeMenus();
        SceneObject.SurviveSceneLoads();
    }

    protected override void OnDestroy()
    {
        var registration = Engine.Services.Get<Registration>();
        if (ReferenceEquals(registration._instance, this)) registration._instance = null;
    }

    private void InitializeMenus()
    {
        var engine = Engine;
        if (!_menuParent.IsAlive()) _menuParent = engine.CreateObject("Menus").Transform;
        _menuParent.SceneObject.SurviveSceneLoads();

        foreach (var template in TemplateFields())
        {
            if (!template.IsAlive()) continue;
            var menu = engine.Instantiate(template, _menuParent);
            if (ReferenceEquals(template, mainMenuPrefab)) OpenMenu(menu);
            else menu.SceneObject.SetActive(false);
        }
    }

    // The template fields in declaration order; the first is the main menu, which is opened instead of hidden.
    private Menu?[] TemplateFields() => [mainMenuPrefab, gameMenuPrefab, pauseMenuPrefab, winScreenPrefab, dieScreenPrefab];

    /// <summary>Hides every stacked menu, shows <paramref name="menuInstance"/> and pushes it (again, if already stacked).</summary>
    public void OpenMenu(Menu? menuInstance)
    {
        if (!menuInstance.IsAlive())
        {
            Engine.Log.Warning("MENUMANAGER OpenMenu ERROR: invalid menu");
            return;
        }
        // The menu being opened is not hidden on the way: hiding would stop the routines it hosts (the main
        // menu's play routine opens a level, which opens the main menu again).
        for (int i = _menuStack.Count - 1; i >= 0; i--)
            if (_menuStack[i].IsAlive() && !ReferenceEquals(_menuStack[i], menuInstance)) _menuStack[i].SceneObject.SetActive(false);
        menuInstance.SceneObject.SetActive(true);
        _menuStack.Add(menuInstance);
    }

    /// <summary>Pops and hides the top menu, then shows the new top, if any.</summary>
    public void CloseMenu()
    {
        if (_menuStack.Count == 0)
        {
            Engine.Log.Warning("MENUMANAGER CloseMenu ERROR: No menus in stack!");
            return;
        }
        var top = _menuStack[^1];
        _menuStack.RemoveAt(_menuStack.Count - 1);
        if (top.IsAlive()) top.SceneObject.SetActive(false);
        if (_menuStack.Count > 0 && _menuStack[^1].IsAlive()) _menuStack[^1].SceneObject.SetActive(true);
    }
}
