/*
 * Returns the static state of the shell, the profile and the games to its starting values, so that
 * a new host does not inherit listeners or choices from the last one. GameScenes.RegisterAll has
 * to run afterwards to fill the menu's slots again.
 */
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Meta;
using Huddle.Game.NetPlay;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Shell.Popups;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Composition;

/// <summary>Puts every static service of the game back to its start-of-run state, for a fresh host.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        LevelSelection.ResetStatics();
        // Replaces the value objects and drops all listeners, so references and subscriptions
        // taken earlier must be renewed.
        PlayerData.Reset();
        LocalizationManager.ResetForTests();
        AdsConfig.ResetForTests();
        MyCustomBanner.ResetForTests();
        KorvanelSDK.ResetForTests();
        MyMultiplayerNetworkManager.ResetForTests();
        NetTestScenes.ResetStatics();
        SoundsManager.ResetForTests();
        GameAudio.Reset();
        AdvertOverlay.ResetForTests();
        WinScreen.ResetForTests();
        ListIcons.ResetForTests();
        ParentalGate.ResetStatics();
        MainScreenStartupWindow.showMap = false;
        MetaScreens.ResetStatics();
        Meta.Wardrobe.InventoryShopBtnSwitcher.ResetStatics();
        // The menu's feature windows come back with the scene registration.
        MenuFeatures.league_window = null;
        MenuFeatures.map_window = null;
        MenuFeatures.extras = [];
        Game3DStatics.ResetAll();
        // A declaration without a ResetStatics action is skipped. The catalogue itself, prices
        // included, is not rebuilt.
        foreach (var game in Catalogue.Declared) game.ResetStatics?.Invoke();
    }
}
