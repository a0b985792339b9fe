using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>
/// The treasure race: the obstacle race along an island beach with one chest of gold that speeds up whoever
/// carries it; a carrier left last for three seconds while someone leads ahead loses it to that leader.
/// </summary>
public static class TreasureRaceScene
{
    public const string Name = "game_race3d_treasure";
    /// <summary>
    /// The carrier runs a tenth faster: enough to pull ahead, not so much that its lead drags the race position
    /// past the others and the wall behind takes them all.
    /// </summary>
    public const float CarrierSpeed = 1.1f;
    /// <summary>Where the treasure waits before the first flight, between the start spots and the start line.</summary>
    public static readonly Vector3 StartPoint = new(-18f, 0f, 0f);
    public const float StartHeight = 6.5f;
    /// <summary>The flight: a second and a bit, on an arc high enough to clear the racers' heads.</summary>
    public const float FlyTime = 1.1f, FlyHeight = 18f;

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = TreasureRaceIcon.Picture, group = GameGroups.Races, title_key = "Game.TreasureRace", controls = GameControlType.CONTROL_STICK },
        Build, "treasurerace", Race3DStage.ResetStatics);

    public static void Build()
    {
        var stage = Race3DStage.Begin(Name, TreasureRaceLook.Sky, TreasureRaceLook.Ground.Track, TreasureRaceLook.Ground.Fence);
        var (kit, game, race) = (stage.kit, stage.game, stage.race);
        RenderSettings.AmbientColor = new Color(0.58f, 0.6f, 0.64f);

        Race3DLook.Ground(kit, TreasureRaceLook.Ground, TreasureRaceLook.Scenery);
        var segments = new TreasureRaceSegments(race);
        stage.Track(segments.Start(), segments.Finish(), segments.Regular(), segments.Easy());

        stage.DeathLine().onTrigger.Add(race.OnHitDeath);
        stage.Opening();
        Race3DProgress.Build(kit, game, race);

        // The countdown over the treasure lives on the level's 2D holder, under the HUD.
        var holder = ShellUi.Stretched("Level2D", kit.Shell.Canvas);
        holder.Transform.SetAsFirstSibling();
        kit.Root.GetComponent<Game3DScene>()!._level_2dholder = holder.Rect();
        // A dark round badge with the gold number, so it reads over sand and sea alike.
        var badge = ShellUi.Anchored("TreasureTimer", holder, new Vector2(0.5f, 0.5f), new Vector2(76f, 76f), Vector2.Zero);
        ShellUi.Fill(badge, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.Circle);
        var counter = badge.Add(new Text { Value = "3", FontSize = 56f, Color = TreasureRaceLook.Gold, RaycastTarget = false });
        if (LocalizationManager.font.Length > 0) counter.Font = LocalizationManager.font;
        badge.Rect().Pivot = new Vector2(0.5f, -0.45f);
        badge.SetActive(false);

        var pedestal = TreasureRaceLook.Pedestal(kit.Level, StartPoint);
        var treasure = TreasureRaceLook.Treasure(kit.Level);
        treasure.Add(new Race3DBonusTreasure
        {
            game = game, speedMultiplier = CarrierSpeed, timeCounter = counter, cam = stage.camera, startParent = pedestal,
            startOffset = new Vector3(0f, StartHeight, 0f), flyTimeout = FlyTime, flyHeight = FlyHeight,
            clipStartFly = TreasureRaceSounds.Jingle, clipEndFly = TreasureRaceSounds.Clink,
        });

        stage.AddPlayers();
        stage.Music(MusicStyle.Action);
    }
}
