using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Popups;

namespace Huddle.Game.Shell.Menu;

/// <summary>What the main menu hands a feature that adds a window to it.</summary>
public sealed class MenuSlots
{
    /// <summary>The popup canvas the menu's windows live on.</summary>
    public SceneObject canvas = null!;
    /// <summary>A row along the bottom edge for the features' buttons.</summary>
    public SceneObject row = null!;
    public LevelSelection selection = null!;

    /// <summary>Starts a game scene from the menu, with the setup the menu has.</summary>
    public void StartGame(string scene)
    {
        selection.SetGame(scene);
        selection.StartGameExt();
    }

    /// <summary>The match setup panel (the seats), for a feature that belongs with them; none outside the menu.</summary>
    public SceneObject? setup;
}

/// <summary>
/// The slots through which features above the shell put their windows into the main menu; the composition fills
/// them, so the menu itself never knows those features.
/// </summary>
public static class MenuFeatures
{
    /// <summary>Builds the league window; without one the menu keeps its plain league notice.</summary>
    public static Func<MenuSlots, PopupWindow>? league_window;
    /// <summary>Builds the island map window (the level lists); without one the menu keeps its plain map notice.</summary>
    public static Func<MenuSlots, PopupWindow>? map_window;
    /// <summary>Further windows with their buttons in the row, built in this order.</summary>
    public static Action<MenuSlots>[] extras = [];

    internal static MenuSlots Slots(SceneObject canvas, LevelSelection selection, SceneObject? setup = null)
    {
        var row = UI.Create("FeatureButtons", canvas);
        row.Rect().Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(860, 52));
        row.Add(new HorizontalLayoutGroup { Spacing = 16, ChildAlignment = TextAlign.MiddleCenter });
        return new MenuSlots { canvas = canvas, row = row, selection = selection, setup = setup };
    }
}
