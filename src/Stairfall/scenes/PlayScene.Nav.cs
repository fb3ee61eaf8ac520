using Stairfall.Platform;

namespace Stairfall;

// The play scene's ways out: the Back key, the level-complete panel's and the pause menu's controls,
// and the level-win stepper.
internal static partial class PlayScene
{
    static partial void BuildNavigation(Refs r)
    {
        // Built last, so the ball's first-opening set-up runs before the level-win stepper's: on a
        // fresh store "sonlevel" and "aktiflevel" are 1 and the first level's stars get their own key.
        var o = new SceneObject("menugecisleri");
        var menu = o.AddComponent<menugecisleri>();
        var level = o.AddComponent<level1gecisleri>();
        var win = o.AddComponent<LevelWin>();
        o.AddComponent(new NavigationBinder { menu = menu, level = level, win = win, roots = [r.FrontCanvas, r.BackCanvas] });
        // The pause menu's way to the level select; the menu is built before the stepper is.
        Panels?.LevelsButton.Bind(win.selectlevel_scene);
        // After the ball, so a frame's count reads the ball as that frame left it.
        new SceneObject("records").AddComponent(new RunRecords { ball = r.Ziplama });
        UiKit.FrameRate();
    }
}

/// <summary>
/// Binds the level-complete panel's controls, which the ball's builder makes, by their names: next
/// level (after a short wait), replay, the main menu, the level select (the scene after this one, with
/// the stars just earned) and the shop. A control not found when the scene is built is looked for
/// again each frame until it shows.
/// </summary>
internal sealed class NavigationBinder : Behaviour
{
    public const string ReplayControl = "replay_background", MenuControl = "menu_background";
    public const string LevelsControl = "levels_background", ShopControl = "shop_background";
    const int Controls = 5;

    public menugecisleri? menu;
    public level1gecisleri? level;
    public LevelWin? win;
    public SceneObject[] roots = [];
    readonly HashSet<string> bound = new();

    protected override void Created() => BindAll(search: true);

    protected override void Update()
    {
        if (bound.Count < Controls) BindAll(search: false);
    }

    void BindAll(bool search)
    {
        if (menu is null || level is null || win is null) return;
        Bind(menugecisleri.NextLevelControl, menu.level1, search);
        Bind(ReplayControl, level.replay, search);
        Bind(MenuControl, level.level1denmainmenuye, search);
        Bind(LevelsControl, win.levelpassed, search);
        Bind(ShopControl, level.level1denshopa, search);
    }

    void Bind(string name, Action op, bool search)
    {
        if (bound.Contains(name)) return;
        var o = search ? FindUnder(name) : SceneObject.Find(name);
        if (o is null) return;
        bound.Add(name);
        var button = o.GetComponent<UiButton>() ?? o.AddComponent(new UiButton());
        button.Bind(op);
    }

    // Hidden objects are not found by name in the scene, so the known canvases are searched directly.
    SceneObject? FindUnder(string name)
    {
        foreach (var root in roots)
            if (root.Transform.Find(name) is { } t) return t.Object;
        return SceneObject.Find(name);
    }
}
