using Huddle.Engine;

namespace Huddle.Game;

/// <summary>Registers every scene of the game with the runtime's scene registry.</summary>
public static class GameScenes
{
    /// <summary>A small scene that exercises the engine: spinning objects and a routine.</summary>
    public const string Showcase = "showcase";

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(Showcase, 0, ShowcaseScene.Build);
    }
}
