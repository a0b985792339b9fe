using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.Race;

/// <summary>
/// The obstacle race: four racers run to the right along a fenced track laid in segments while a side camera
/// follows the race; the death line at the left of the picture takes the ones left behind, the finish ends it.
/// </summary>
public static class Race3DScene
{
    public const string Name = "game_race3d";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = Race3DIcon.Picture, group = GameGroups.Races, title_key = "Game.Race3D", controls = GameControlType.CONTROL_STICK },
        Build, "race3d", Race3DStage.ResetStatics);

    public static void Build()
    {
        var stage = Race3DStage.Begin(Name, Race3DLook.Sky, Race3DLook.Track, Race3DLook.Fence);
        var (kit, game, race) = (stage.kit, stage.game, stage.race);

        Race3DLook.Ground(kit);
        var segments = new Race3DSegments(race);
        stage.Track(segments.Start(), segments.Finish(), segments.Regular(), segments.Easy());

        stage.DeathLine().onTrigger.Add(race.OnHitDeath);
        stage.Opening();
        Race3DLook.Spider(kit, game);
        Race3DLook.BackgroundRunners(kit);
        Race3DProgress.Build(kit, game, race);

        stage.AddPlayers();
        stage.Music(MusicStyle.Action);
    }
}
