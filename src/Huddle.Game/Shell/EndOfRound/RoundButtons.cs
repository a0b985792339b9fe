using Huddle.Engine;
using Huddle.Game.Shell.Flow;

namespace Huddle.Game.Shell.EndOfRound;

/// <summary>The home button of the end-of-round menus.</summary>
public sealed class BtnHome : Component
{
    public void MainMenu() => LevelSelection.GMainMenu(0);
    public void MainMenuExt() => LevelSelection.GMainMenu(1);
}

/// <summary>Marks the restart button for the lives panel.</summary>
public sealed class BtnRestart : Component { }

/// <summary>Marks the buy button for the lives panel.</summary>
public sealed class BtnBuyGame : Component { }
