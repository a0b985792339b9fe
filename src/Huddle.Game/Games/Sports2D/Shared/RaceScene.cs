using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>
/// A race scene on a closed track. The track lives on a world-space canvas at WorldScale world units per canvas unit
/// (the 1280-unit field is 12.8 world units wide), so the cars' 2D physics runs well inside the solver's range.
/// Sticks, lap counters and screens are on the game kit's canvases. The car race and the combat race build on it.
/// </summary>
public static class RaceScene
{
    public const float WorldScale = 0.01f;
    /// <summary>A little more than the track picture's height: the corner sticks stand beside the track, not on it.</summary>
    public const float ViewHeight = 820f;
    public const int WallLayer = 8;
    public const float WallThickness = 24f;
    public static readonly Vector2 CarSize = new(56f, 28f);
    public const float CarMass = 1f;
    // Force per second: 400 × 0.02 s per step gives 8 world units/s² on a car of mass 1; with a drag of 2 the top
    // speed is some 4 world units/s, a lap of the oval in about 7 s.
    public const float CarThrust = 400f;
    public const float CarDrag = 2f;
    public const float CarAngularDrag = 6f;
    public const float CarTurnRate = 300f;
    public const float CarGrip = 6f;
    /// <summary>Each grid slot's bots keep to their own line: a share of the track width left (+) or right of the middle.</summary>
    public static readonly float[] BotLane = [0.04f, -0.04f, 0.08f, -0.08f];

    static readonly Color Grass = Color.FromHex("#2F7A46");
    static readonly Color GrassTop = Color.FromHex("#4E9A5C");
    static readonly Color Asphalt = Color.FromHex("#4A4E5A");
    static readonly Color Wall = Color.FromHex("#E8E1D0");
    static readonly Color Kerb = Color.FromHex("#D9423B");
    static readonly Color Exhaust = Color.FromHex("#C9CDD6");

    /// <summary>The parts a race scene needs besides its cars: the field canvas and the kit.</summary>
    public sealed class RaceField
    {
        public required GameRace Game;
        public required GameKit Kit;
        public required SceneObject World;
        public required SceneObject Field;
        public required SceneObject Level;
        public required TrackLayout Track;
    }

    /// <summary>
    /// Builds a race of the named scene on the track with the car each seat gets from makeCar. texts is the stem
    /// of the race's own text keys (its "Finished1".."Finished4" banners).
    /// </summary>
    public static RaceField BuildRace(string scene, string texts, TrackLayout track, Func<int, RaceCars> makeCar)
    {
        var game = new SceneObject("Race").Add(new GameRace { sound_finish = Synth.Chime });
        var kit = GameKit.Build(scene, game);
        game.win_screen = kit.Win;
        game.countdown = kit.Countdown.Object;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var world = WorldCanvas("Track");
        ShellUi.Fill(ShellUi.Anchored("Picture", world, new Vector2(0.5f, 0.5f), ShellUi.Reference, Vector2.Zero), Color.White, TrackPicture(track));
        BuildWalls(world, track);
        BuildGates(world, track);
        var level = ShellUi.Stretched("Level", world);
        var skids = ShellUi.Stretched("Exhaust", world);
        var cars = ShellUi.Stretched("Cars", world);
        var icons = ShellUi.Stretched("Emotions", world);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        // The grid order is drawn for every match: the slots are not worth the same, and a seat keeps the bot
        // line that belongs to its slot, so no bot has to cut across its neighbour off the start.
        int[] slots = [0, 1, 2, 3];
        Rand.Shared.Shuffle(slots);
        for (int seat = 0; seat < 4; seat++)
        {
            var car = BuildCar(cars, skids, icons, track, seat, makeCar(seat), slots[seat]);
            game.players[seat] = car;
            car.match = game;
            game.controls[seat] = CarArt.Stick(field, seat, out var zone);
            var chip = LapChip(field, seat, out car.score_text);
            game.checkpoints_holder[seat] = BuildCheckpoints(world, track, seat, slots[seat]);
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(car.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(chip); }
        }
        game.hidden_when_players_count = hidden;
        game.finished_screen = FinishedScreen(kit.Overlay, texts);
        return new RaceField { Game = game, Kit = kit, World = world, Field = field, Level = level, Track = track };
    }

    public static SceneObject WorldCanvas(string name, float viewHeight = ViewHeight) => WorldField.Create(name, WorldScale, viewHeight, Grass, GrassTop);

    /// <summary>A wall box along each side of every stretch of the centreline, a little longer so the joints close.</summary>
    static void BuildWalls(SceneObject world, TrackLayout track)
    {
        var walls = ShellUi.Stretched("Walls", world);
        float off = track.Width * 0.5f + WallThickness * 0.5f;
        for (int i = 0; i < track.Count; i++)
        {
            var a = track.Point(i);
            var b = track.Point(i + 1);
            var d = b - a;
            float len = d.Length();
            d /= len;
            var left = new Vector2(-d.Y, d.X);
            float angle = TrackLayout.AngleOf(d);
            for (int side = -1; side <= 1; side += 2)
            {
                // The outer side of a bend is longer than the centreline: stretch to close the joint.
                float stretch = len * 1.3f + WallThickness;
                var o = ShellUi.Anchored("Wall" + i + (side < 0 ? "R" : "L"), walls, new Vector2(0.5f, 0.5f), new Vector2(stretch, WallThickness), (a + b) * 0.5f + left * (off * side));
                o.Rect().RotationZ = angle;
                o.Add(new BoxCollider2D { Size = new Vector2(stretch, WallThickness), Layer = WallLayer, Friction = 0.05f, Bounciness = 0.25f });
            }
        }
    }

    static void BuildGates(SceneObject world, TrackLayout track)
    {
        var gates = ShellUi.Stretched("Gates", world);
        for (int g = 0; g < 4; g++)
        {
            int i = track.GatePoint(g);
            var o = ShellUi.Anchored("Gate" + g, gates, new Vector2(0.5f, 0.5f), new Vector2(12, track.Width + WallThickness), track.Point(i));
            o.Rect().RotationZ = TrackLayout.AngleOf(track.Direction(i));
            o.Add(new BoxCollider2D { Size = new Vector2(12, track.Width + WallThickness), IsTrigger = true });
            o.Add(new RaceFinish { checkpoint_index = g });
        }
    }

    /// <summary>A seat's bot chain: one checkpoint per centreline point on the seat's own line, closed into a loop.</summary>
    static SceneObject BuildCheckpoints(SceneObject world, TrackLayout track, int seat, int slot)
    {
        var holder = ShellUi.Stretched("Checkpoints" + seat, world);
        for (int i = 0; i < track.Count; i++)
        {
            var p = track.Point(i) + track.Left(i) * (track.Width * BotLane[slot]);
            var o = ShellUi.Anchored("Checkpoint" + i, holder, new Vector2(0.5f, 0.5f), new Vector2(4, 4), p);
            o.Add(new RaceAICheckpoint { index = i, next_checkpoint = (i + 1) % track.Count });
        }
        return holder;
    }

    public static RaceCars BuildCar(SceneObject cars, SceneObject exhaust, SceneObject icons, TrackLayout track, int seat, RaceCars car, int slot)
    {
        var colour = SeatLayout.ColourOf(seat);
        var (pos, heading) = track.Grid(slot);
        var o = ShellUi.Anchored("Car" + seat, cars, new Vector2(0.5f, 0.5f), CarSize, pos);
        o.Rect().RotationZ = heading;
        ShellUi.Fill(ShellUi.Anchored("Shadow", o, new Vector2(0.5f, 0.5f), CarSize + new Vector2(8, 8), Vector2.Zero), new Color(0.08f, 0.09f, 0.12f, 0.55f), CarArt.Shadow);
        var look = ShellUi.Fill(ShellUi.Anchored("Body", o, new Vector2(0.5f, 0.5f), CarSize + new Vector2(4, 4), Vector2.Zero), colour, CarArt.Car);
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = CarDrag, AngularDrag = CarAngularDrag });
        rb.Mass = CarMass;
        o.Add(new BoxCollider2D { Size = CarSize, Friction = 0.1f, Bounciness = 0.3f });

        var emo = ShellUi.Anchored("Emotion" + seat, icons, new Vector2(0.5f, 0.5f), new Vector2(40, 40), pos + new Vector2(0, 40));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        emo.Add(new IconAbove { unturned = true, target = o.Transform, offset = new Vector2(0, 40) });

        var puffs = ShellUi.Anchored("Exhaust" + seat, exhaust, new Vector2(0.5f, 0.5f), new Vector2(4, 4), pos);
        puffs.Add(new IconAbove { unturned = true, target = o.Transform });
        var ps = UiParticles.Build(puffs, exhaust, 16, new UiParticles
        {
            start_colour = Exhaust.WithAlpha(0.7f), rate = 22f, lifetime = 0.5f, speed = 40f, size = 14f, end_size = 4f, spread = 40f,
        });

        car.body = look;
        car.rb = rb;
        car.ps = ps;
        car.player_id = seat;
        car.speed = CarThrust;
        car.man = CarTurnRate;
        car.grip = CarGrip;
        car.wall_mask = Layers.Mask(WallLayer);
        car.emotion_icon = emotion;
        car.emotion_angry = RunnerArt.AngrySet;
        car.emotion_happy = RunnerArt.HappySet;
        car.emotion_idea = IdeaSet;
        car.sound_bounce = Synth.Hit;
        o.Add(car);
        return car;
    }

    static SceneObject LapChip(SceneObject field, int seat, out Text? score)
    {
        var chip = SeatLayout.Anchored("Laps" + seat, field, seat, new Vector2(88, 56), new Vector2(60f, 230f));
        ShellUi.Fill(chip, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        score = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(44, 50), new Vector2(-14, 0), 38, SeatLayout.ColourOf(seat));
        ShellUi.Plain(chip, "Of", "/" + GameRace.max_laps, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(22, -5), 22, ShellUi.Light);
        return chip;
    }

    /// <summary>A finisher's banner during a tournament race; it leaves the field and the sticks free.</summary>
    static WinScreen FinishedScreen(SceneObject overlay, string texts)
    {
        var root = ShellUi.Stretched("FinishedScreen", overlay);
        var screen = root.Add(new WinScreen { is_round_screen = true, dontShowBottomBanner = true });
        var states = new SceneObject?[4];
        for (int seat = 0; seat < 4; seat++)
        {
            var b = SeatLayout.Anchored("Finished" + seat, root, seat, new Vector2(260, 56), CarArt.StickInset + new Vector2(120f, 90f));
            ShellUi.Fill(b, SeatLayout.ColourOf(seat), UISprites.RoundedPanel);
            ShellUi.Label(b, "Text", texts + ".Finished" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(250, 48), Vector2.Zero, 24, ShellUi.Light);
            b.SetActive(false);
            states[seat] = b;
        }
        screen.win_states = states;
        root.SetActive(false);
        return screen;
    }

    public static readonly Sprite Idea = new("cars/idea", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 38), 18, Color.FromHex("#FFD84A"));
        p.FillRect(new Rect(25, 12, 14, 10), Color.FromHex("#8A93A8"));
        p.Line(new Vector2(32, 60), new Vector2(32, 63), 3, Color.FromHex("#FFD84A"));
        p.Line(new Vector2(10, 40), new Vector2(6, 40), 3, Color.FromHex("#FFD84A"));
        p.Line(new Vector2(54, 40), new Vector2(58, 40), 3, Color.FromHex("#FFD84A"));
    });

    public static readonly Sprite[] IdeaSet = [Idea];

    /// <summary>The whole track as one picture: asphalt, kerbs, walls, a dashed middle line and the chequered line.</summary>
    static Sprite TrackPicture(TrackLayout track) => new("cars/track-" + track.Name, 1280, 720, p =>
    {
        var c = new Vector2(640, 360);
        int n = track.Count;
        float half = track.Width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var a = track.Point(i) + c;
            var b = track.Point(i + 1) + c;
            p.Line(a, b, track.Width + 2 * WallThickness, Wall);
            p.FillCircle(a, half + WallThickness, Wall);
        }
        for (int i = 0; i < n; i++)
        {
            var a = track.Point(i) + c;
            var b = track.Point(i + 1) + c;
            p.Line(a, b, track.Width + 12, i % 2 == 0 ? Kerb : Color.White);
        }
        for (int i = 0; i < n; i++)
        {
            var a = track.Point(i) + c;
            var b = track.Point(i + 1) + c;
            p.Line(a, b, track.Width - 4, Asphalt);
            p.FillCircle(a, half - 2, Asphalt);
        }
        for (int i = 0; i < n; i += 2)
            p.Line(track.Point(i) + c, Vector2.Lerp(track.Point(i), track.Point(i + 1), 0.8f) + c, 4, new Color(1, 1, 1, 0.45f));
        var d = track.Direction(0);
        var left = track.Left(0);
        var at = track.Point(0) + c;
        const int squares = 8;
        float sq = track.Width / squares;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < squares; k++)
            {
                var q = at + left * (-half + sq * (k + 0.5f)) + d * (sq * (row - 0.5f));
                var h1 = d * (sq * 0.5f);
                var h2 = left * (sq * 0.5f);
                ReadOnlySpan<Vector2> quad = [q - h1 - h2, q + h1 - h2, q + h1 + h2, q - h1 + h2];
                p.FillPolygon(quad, (row + k) % 2 == 0 ? Color.White : ShellUi.Ink);
            }
    });
}
