using Huddle.Engine;
using Huddle.Game.Games.Dev.Kit3DTest;
using Huddle.Game.Games.Dev.KitTest;
using Huddle.Game.Games.Dev.Sandbox3D;
using Huddle.Game.Games.Dev.Showcase;
using Huddle.Game.NetPlay;
using Huddle.Game.Meta;
using Huddle.Game.Meta.League;
using Huddle.Game.Meta.Wardrobe;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;
using Huddle.Game.Games.Arena3D.Bull;

namespace Huddle.Game.Composition;

/// <summary>Registers every scene of the game with the runtime's scene registry.</summary>
public static class GameScenes
{
    /// <summary>A small scene that exercises the engine and the window: primitives, shapes and text.</summary>
    public const string Showcase = "showcase";

    /// <summary>The build index of the first game; the preloader is 0 and the menu 1.</summary>
    public const int FirstGameIndex = 2;

    public static void RegisterAll(SceneRegistry scenes)
    {
        // The menu's feature windows: the shell only offers the slots.
        MenuFeatures.league_window = LeagueScreen.Build;
        MenuFeatures.map_window = Games.Runs3D.IslandRunner.IslandRunnerMap.Build;
        MenuFeatures.extras = [WardrobeScene.AddMenuButton, InventoryCheckEquipment.AddToMenu, MetaScreens.BuildDaily, MetaScreens.BuildProfile, NetPlayScene.AddMenuButton,
            Meta.Levels.LevelsScreen.AddMenuButton, s => Meta.Tournament.TournamentEntries.AddMenuButtons(s, Catalogue.Games)];
        Preloader.ReadAhead = CodeWarmUpMenu.Steps;
        scenes.Register(PreloaderScene.Name, 0, PreloaderScene.Build);
        scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(Catalogue.Games));
        for (int i = 0; i < Catalogue.Declared.Length; i++)
            scenes.Register(Catalogue.Declared[i].Scene, FirstGameIndex + i, Catalogue.Declared[i].Build);
        // Development scenes, outside the catalogue.
        scenes.Register(Showcase, 90, ShowcaseScene.Build);
        scenes.Register(KitTestScene.Name, 91, KitTestScene.Build);
        scenes.Register(NetPlayScene.Name, 92, NetPlayScene.Build);
        scenes.Register(WardrobeScene.Name, 95, WardrobeScene.Build);
        scenes.Register(ItemPictureScene.Name, 96, ItemPictureScene.Build);
        scenes.Register(WardrobeSeatsScene.Name, 89, WardrobeSeatsScene.Build);
        scenes.Register(Meta.Tournament.TournamentSceneBuilder.Name, 88, () => Meta.Tournament.TournamentSceneBuilder.Build(Catalogue.Games));
        // Points for the profile's level from every game won by a person.
        scenes.SceneLoaded += Meta.Levels.PlayXP.OnSceneLoaded;
        MyMultiplayerControlsScene.games_list = Catalogue.Games;
        // The bull game gives the bull's phone a button and the runners' a stick.
        Game3DBull.ClientControls = (seat, layout) => MyMultiplayerNetworkManager.Instance?.SetClientControls(seat, (int)layout);
        // A solo rower's phone gets the two-paddle layout.
        Games.Water3D.Shared.Game3DShipsRun.ClientControls = (seat, layout) => MyMultiplayerNetworkManager.Instance?.SetClientControls(seat, (int)layout);
        scenes.Register(Sandbox3DScene.Name, 93, Sandbox3DScene.Build);
        scenes.Register(Kit3DTestScene.Name, 94, Kit3DTestScene.Build);
        scenes.Register(Games.Dev.Battle3D.Battle3DScene.Name, 97, Games.Dev.Battle3D.Battle3DScene.Build);
        scenes.Register(NetTestScenes.WiFiName, 83, NetTestScenes.BuildWiFi);
        scenes.Register(NetTestScenes.DiscoveryName, 84, NetTestScenes.BuildDiscovery);
        scenes.Register(NetTestScenes.ArenaName, 85, NetTestScenes.BuildArena);
    }
}
