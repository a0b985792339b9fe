using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;

namespace Huddle.Game.Games.Runs3D.MineField;

/// <summary>
/// The mine field: the players cross a meadow where mines have flown in at the start, shoving each other, to the
/// finish on the right. A mine knocks out whoever touches it and is gone; the player stands again at the start.
/// The first across wins (in a tournament, the order of the finishers scores).
/// </summary>
public static class MineFieldScene
{
    public const string Name = "game_mine_field";
    /// <summary>The arena: the start (x -58 to -40), the mines (-38 to 38, z -32 to 32) and the finish (44 to 58).</summary>
    public static readonly Vector2 Arena = new(116f, 72f);
    public static readonly Vector2 FieldHalf = new(38f, 32f);
    /// <summary>The least distance between two mines (1.5 and 1.2 times that for easy and normal bots).</summary>
    public const float MineSpacing = 10f;
    public const float StartX = -50f, FinishX = 44f;
    /// <summary>Where the bots head: the middle of the finish zone.</summary>
    public static readonly Vector3 Goal = new(54f, 0f, 0f);
    /// <summary>The mines fly in from behind the far wall.</summary>
    public static readonly Vector3 FlyFrom = new(0f, 30f, 60f);
    public const int MatchSeconds = 90;
    /// <summary>The opening in which the bots wait a little way ahead of the people.</summary>
    public const float OpeningSeconds = 18f;
    /// <summary>Two mine-free islands, and the rock, under which no mine lies.</summary>
    public static readonly Vector3[] Islands = [new(-12f, 0f, 14f), new(16f, 0f, -14f)];
    public const float IslandRadius = 6f;
    public static readonly Vector3 RockAt = new(2f, 0f, 27f);

    static readonly Color Floor = Color.FromHex("#7C8F5A"), Wall = Color.FromHex("#5C4A36"), Start = Color.FromHex("#8FA06C"),
        Island = Color.FromHex("#93C46A"), Rock = Color.FromHex("#8A8F99");

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = MineFieldIcon.Picture, group = GameGroups.Races, title_key = "Game.MineField", controls = GameControlType.CONTROL_STICK },
        Build, "minefield", PFMineSpawnEffect.ResetStatics);

    public static void Build()
    {
        var game = new Game3DCommon { timeout = MatchSeconds, isTimeoutFinishingGame = true };
        var kit = PFKit.Build(Name, game, Arena, Floor, Wall);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        var mines = kit.Root.Add(new Game3DPathMines { semiFinishClip = Synth.Chime });

        PFKit.Patch(kit.Level, "StartArea", new Vector3((StartX - 8f - 40f) / 2f, 0f, 0f), new Vector2(18f, Arena.Y), Start);
        PFKit.Finish(kit, FinishX, Arena.X / 2f, Arena.Y / 2f - 2f, mines.OnFinish);

        var fieldObj = new SceneObject("MineField", kit.Level);
        var field = fieldObj.Add(new PFMineField
        {
            game = game, size = FieldHalf, cellSize = MineSpacing, usePoissonDiskSampler = true, scaleCellSizeWhenEasyBot = true,
            mineTemplate = PFMineLook.Mine(FlyFrom),
        });
        var zones = new List<PFMineFieldZone>();
        foreach (var at in Islands)
        {
            var z = new SceneObject("SafeIsland", kit.Level);
            z.Transform.LocalPosition = at;
            zones.Add(z.Add(new PFMineFieldZone { zoneType = PFMineFieldZone.ZoneType.ZONE_CIRCLE, dimension = new Vector2(IslandRadius, IslandRadius) }));
            PFKit.Shape(z, "Grass", PrimitiveType.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(2f * IslandRadius, 0.04f, 2f * IslandRadius), PFKit.Mat("PFIsland", Island));
        }
        field.ignoreZones = [.. zones];
        var rock = new SceneObject("Rock", kit.Level);
        rock.Transform.LocalPosition = RockAt + new Vector3(0f, 3f, 0f);
        rock.Transform.LocalScale = new Vector3(10f, 6f, 7f);
        rock.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), PFKit.Mat("PFRock", Rock)));
        field.blockSpawnCollider = rock.Add(new BoxCollider3D { Friction = 0f });

        // The bots' controller joins the field's listeners on waking, before the first restart lays the mines.
        kit.Root.Add(new PFAIControllerMines { target = Goal, mineField = field, openingSeconds = OpeningSeconds });
        kit.Root.Add(new PFFieldSpawner { fields = [field] });

        var footprint = PFKit.Footprint();
        for (int seat = 0; seat < 4; seat++)
            PFKit.AddPlayer(kit, game, seat, new Vector3(StartX, 0.02f, 24f - 16f * seat), respawn: true, footprint);

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }
}
