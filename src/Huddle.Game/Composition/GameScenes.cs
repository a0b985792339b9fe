using Huddle.Engine;
using Huddle.Game.Games.Dev.KitTest;
using Huddle.Game.Games.Dev.Showcase;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Composition;

/// <summary>Registers every scene of the game with the runtime's scene registry.</summary>
public static class GameScenes
{
    /// <summary>A small scene that exercises the engine and the window: primitives, shapes and text.</summary>
    public const string Showcase = "showcase";

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(PreloaderScene.Name, 0, PreloaderScene.Build);
        scenes.Register(MainMenuScene.Name, 1, () => MainMenuScene.Build(Catalogue.Games));
        scenes.Register(Showcase, 90, ShowcaseScene.Build);
        scenes.Register(KitTestScene.Name, 91, KitTestScene.Build);
        scenes.Register(Games.Sports2D.Pong.PongScene.Name, Games.Sports2D.Pong.PongScene.Build);
        scenes.Register(Games.Sports2D.Reaction.ReactionScene.Name, Games.Sports2D.Reaction.ReactionScene.Build);
        scenes.Register(Games.Sports2D.Match3.Match3Scene.Name, Games.Sports2D.Match3.Match3Scene.Build);
        scenes.Register(Games.Runners2D.TapRace.TapRaceScene.Name, 160, Games.Runners2D.TapRace.TapRaceScene.Build);
        scenes.Register(Games.Runners2D.Sumo.SumoScene.Name, 161, Games.Runners2D.Sumo.SumoScene.Build);
        scenes.Register(Games.Sports2D.AirHockey.AirhockeyScene.Name, Games.Sports2D.AirHockey.AirhockeyScene.Build);
    }
}
