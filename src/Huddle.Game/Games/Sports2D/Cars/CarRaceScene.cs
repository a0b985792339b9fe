/*
 * Declares the car race for the game list and builds it by handing a track layout and a factory
 * for plain RaceCars to the shared RaceScene.BuildRace.
 */
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Games.Sports2D.Shared;

namespace Huddle.Game.Games.Sports2D.Cars;

/// <summary>The car race's scene: three laps round one of the tracks, drawn per match.</summary>
public static class CarRaceScene
{
    public const string Name = "game_carrace";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = CarRaceIcon.Picture, group = GameGroups.Races, title_key = "Game.CarRace", controls = GameControlType.CONTROL_STICK },
        Build, "carrace", GameRace.ResetStatics);

    /// <summary>
    /// Draws a new track on each call; the overload below takes a given one.
    /// </summary>
    public static void Build() => Build(TrackLayout.All[Rand.Index(TrackLayout.All.Length)]);

    public static void Build(TrackLayout track) => RaceScene.BuildRace(Name, "CarRace", track, seat => new RaceCars());
}
