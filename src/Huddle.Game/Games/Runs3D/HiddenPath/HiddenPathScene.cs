using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runs3D.HiddenPath;

/// <summary>
/// The hidden path: the players start in the approach area left of a field of 6 × 5 stone tiles; one random path
/// of safe tiles crosses it to the finish on the right and every other tile is a trap. A knocked-out player stands
/// again at the start; the first across wins (in a tournament, the order of the finishers scores).
/// </summary>
public static class HiddenPathScene
{
    public const string Name = "game_hidden_path";
    /// <summary>The arena: the approach area (x -56 to -36), the field (-36 to 36) and the finish (38 to 56).</summary>
    public static readonly Vector2 Arena = new(112f, 64f);
    public const float CellSize = 12f;
    /// <summary>Puts the field's middle on the arena's: cells from x -36 to 36 and z -30 to 30.</summary>
    public static readonly Vector2 FieldOffset = new(6f, 6f);
    public const float StartX = -48f, FinishX = 38f;
    /// <summary>The match clock ends a game that nobody finishes.</summary>
    public const int MatchSeconds = 90;

    static readonly Color Floor = Color.FromHex("#2F3A52"), Wall = Color.FromHex("#7A86A3"),
        Stone = Color.FromHex("#6A7793"), Lit = Color.FromHex("#5EE07A"), Pit = Color.FromHex("#0E1118"), Rim = Color.FromHex("#D9463B"),
        Approach = Color.FromHex("#46557A");

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = HiddenPathIcon.Picture, group = GameGroups.Races, title_key = "Game.HiddenPath", controls = GameControlType.CONTROL_STICK },
        Build, "hiddenpath");

    public static void Build()
    {
        var game = new Game3DCommon { timeout = MatchSeconds, isTimeoutFinishingGame = true };
        var kit = PFKit.Build(Name, game, Arena, Floor, Wall);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        var path = kit.Root.Add(new Game3DPath
        {
            game = game, tileTemplates = Tile(), cellSize = CellSize, cellCenter = FieldOffset, semiFinishClip = Synth.Chime,
        });

        PFKit.Patch(kit.Level, "Approach", new Vector3((StartX - 8f - 36f) / 2f, 0f, 0f), new Vector2(20f, Arena.Y), Approach);
        PFKit.Patch(kit.Level, "Landing", new Vector3((FinishX + 56f) / 2f, 0f, 0f), new Vector2(56f - FinishX + 2f, Arena.Y), Approach);
        PFKit.Finish(kit, FinishX, Arena.X / 2f, Arena.Y / 2f - 2f, path.OnFinish);
        PFKit.HoppingStones(kit.Level, [new(-53f, 0f, 29f), new(-53f, 0f, -29f), new(53f, 0f, 29f), new(53f, 0f, -29f)], Wall);

        var footprint = PFKit.Footprint();
        for (int seat = 0; seat < 4; seat++)
            PFKit.AddPlayer(kit, game, seat, new Vector3(StartX, 0.02f, 21f - 14f * seat), respawn: true, footprint);

        var music = new SceneObject("Music", kit.Root);
        music.Add(new AudioSource { Clip = Synth.Music(MusicStyle.Calm), Loop = true, PlayOnActivate = true, Volume = 0.35f, Output = Shell.Sound.GameAudio.MusicGroup });
    }

    /// <summary>
    /// One tile, made at unit size (the controller scales it to the cell): a stone slab, its lit look, the open pit
    /// with its red rim, and the zone that counts the players on it, kept inside the slab so that a player touches
    /// only the tile it stands on.
    /// </summary>
    static Template Tile()
    {
        var stone = PFKit.Mat("PathStone", Stone);
        var lit = PFKit.Mat("PathLit", Lit);
        var pit = PFKit.Mat("PathPit", Pit);
        var rim = PFKit.Mat("PathRim", Rim);
        return new Template("PathTile", () =>
        {
            var root = new SceneObject("Tile");
            var tile = root.Add(new PFTileObject());
            var normal = new SceneObject("Normal", root);
            PFKit.Box(normal, "Slab", new Vector3(0f, 0.15f, 0f), new Vector3(0.92f, 0.3f, 0.92f), stone);
            var high = new SceneObject("Highlighted", root);
            PFKit.Box(high, "Slab", new Vector3(0f, 0.18f, 0f), new Vector3(0.92f, 0.36f, 0.92f), lit);
            var open = new SceneObject("Opened", root);
            PFKit.Box(open, "Rim", new Vector3(0f, 0.03f, 0f), new Vector3(0.94f, 0.06f, 0.94f), rim);
            PFKit.Box(open, "Pit", new Vector3(0f, 0.05f, 0f), new Vector3(0.8f, 0.06f, 0.8f), pit);
            tile.stateNormal = normal;
            tile.stateHighlighted = high;
            tile.stateOpened = open;
            var zone = new SceneObject("Zone", root);
            zone.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            zone.Add(new BoxCollider3D { Size = new Vector3(0.55f, 4f, 0.55f), IsTrigger = true });
            zone.Add(new PFTrigger());
            return root;
        });
    }
}
