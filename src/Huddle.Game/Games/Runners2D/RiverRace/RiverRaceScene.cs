using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.RiverRace;

/// <summary>
/// The river race's scene: the river world in level units on the HUD canvas (one level unit a pixel, 0.01 world units
/// each), moved against the camera; straight squares and left and right bends, seat buttons at the corners.
/// </summary>
public static class RiverRaceScene
{
    public const string Name = "game_riverrace";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = RiverRaceIcon.Picture, group = GameGroups.Races, title_key = "Game.RiverRace", controls = GameControlType.CONTROL_BUTTON },
        Build, "riverrace", () => SRZone.ResetStatics());

    public const float Size = 600f;
    public const float HalfWidth = 130f;
    /// <summary>
    /// Swimmers differ by up to this share of their speed each race: bots of one skill swim alike, and four hard
    /// ones used to hold one line for minutes.
    /// </summary>
    public const float SpeedJitter = 0.05f;
    /// <summary>
    /// For the race's first WaitTime seconds a bot that leads the last person by more than WaitFrom river units
    /// swims slower, and only drifts at WaitFull: a newcomer pulling ropes at random fell out of the view within 6 s.
    /// </summary>
    public const float WaitTime = 35f, WaitFrom = 20f, WaitFull = 120f;
    /// <summary>Bends after each restart whose current carries a swimmer round (no eddies on the outer bank).</summary>
    public const int GentleTurns = 10;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    static readonly Color GrassC = Color.FromHex("#6DB552");
    static readonly Color Sand = Color.FromHex("#E6D29A");
    static readonly Color Water = Color.FromHex("#3A8FD6");
    static readonly Color Ink = Color.FromHex("#1E2433");

    public static void Build()
    {
        var game = new SceneObject("RiverRace").Add(new SRGame());
        var kit = GameKit.Build(Name, game);
        game.win_screen = kit.Win;
        game.countdown = kit.Countdown.Object;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(new GradientFill { bottom = GrassC, top = GrassC, RaycastTarget = false });
        var view = ShellUi.Anchored("View", field, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var world = ShellUi.Anchored("World", view, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var segs = ShellUi.Anchored("Segments", world, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var ropes = ShellUi.Anchored("Ropes", world, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var people = ShellUi.Anchored("Swimmers", world, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        game.level_holder = segs;
        game.level_frame = world;
        game.main_camera = new SceneObject("Camera");
        game.main_camera.SetParent(game.Object, false);
        game.local_camera = new SceneObject("LocalCamera");
        game.local_camera.SetParent(game.Object, false);
        // The river is shown close: a swimmer falls out of the view a short way behind the leader.
        world.Transform.LocalScale = new Vector3(Zoom, Zoom, 1f);
        game.level_scale = Zoom;
        game.view_half = new Vector2(640f, 360f) / Zoom;

        game.wait_time = WaitTime;
        game.wait_from = WaitFrom;
        game.wait_full = WaitFull;
        game.segments_templates = [Straight("StraightA", 1), Straight("StraightB", -1)];
        game.segments_templates_turns = [Turn("TurnLeft", 1), Turn("TurnRight", -1)];
        game.segments_templates_turns_gentle = [Turn("GentleLeft", 1, true), Turn("GentleRight", -1, true)];
        game.gentle_turns = GentleTurns;
        game.turns_of_templates = [1, -1];

        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            game.runners[seat] = BuildSwimmer(people, ropes, seat);
            var zone = BuildButton(field, seat, out var push);
            game.controls[seat] = push;
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(game.runners[seat]!.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// A segment's square. Its ground picture runs a margin past the square and is clipped a pixel beyond it, so the
    /// picture's filtered borders never show and neighbouring squares meet without a seam.
    /// </summary>
    static SceneObject Root(string name, Sprite ground)
    {
        var o = UI.Create(name, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size + 2f, Size + 2f));
        o.Add(new Mask { ShowMaskGraphic = false });
        ShellUi.Fill(ShellUi.Anchored("Ground", o, new Vector2(0.5f, 0.5f), new Vector2(Art, Art), Vector2.Zero), Color.White, ground);
        return o;
    }

    static T Zone<T>(SceneObject seg, SRSegment s, string name, T z) where T : SRZone
    {
        var o = new SceneObject(name);
        o.SetParent(seg, false);
        z.segment = s;
        return o.Add(z);
    }

    /// <summary>A post on a bank and its zone: the water just upstream of it, where pulling to it helps downstream.</summary>
    static void Hook(SceneObject seg, SRSegment s, Vector2 post, SRHookPlace zone)
    {
        ShellUi.Fill(ShellUi.Anchored("Post", seg, new Vector2(0.5f, 0.5f), new Vector2(22, 22), post), Color.White, Post);
        zone.centre = post;
        Zone(seg, s, "HookZone", zone);
    }

    /// <summary>A straight's post: its zone spans the river from StraightReach before the post to StraightGap before it.</summary>
    static void StraightHook(SceneObject seg, SRSegment s, float x, int bank)
    {
        float len = StraightReach - StraightGap;
        Hook(seg, s, new Vector2(x, bank * (HalfWidth - 8f)), new SRHookPlace
        {
            offset = new Vector2(-StraightGap - len / 2f, -bank * (HalfWidth - 8f)),
            half = new Vector2(len / 2f, HalfWidth),
        });
    }

    public const float Zoom = 1.3f;
    const float EddyWidth = 60f, EddyOut = 30f;
    const float StraightReach = 230f, StraightGap = 50f, BendReach = 40f, BendGap = 6f;
    static readonly float[] StraightPosts = [-90f, 210f];
    static readonly float[] BendPosts = [0.62f, 0.2f];

    static void Arrow(SceneObject seg, Vector2 at, float degrees, float alpha = 0.35f)
    {
        var a = ShellUi.Anchored("Flow", seg, new Vector2(0.5f, 0.5f), new Vector2(40, 20), at);
        ShellUi.Fill(a, Color.White.WithAlpha(alpha), FlowArrow);
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    /// <summary>A straight square: the current along it, hooks on alternate banks, the bot's heading straight on.</summary>
    static Template Straight(string name, int side) => new(name, () =>
    {
        var seg = Root(name, StraightArt);
        var s = seg.Add(new SRSegment { next_angle = 0, half_width = HalfWidth, min_pos = new Vector3(-300, 0, 0), max_pos = new Vector3(300, 0, 0) });
        Zone(seg, s, "Current", new SRMover { angle = 0f });
        s.ai_action = Zone(seg, s, "Hint", new SRAIHookAction { angle = 0f, segment_current = s });
        StraightHook(seg, s, StraightPosts[0], side);
        StraightHook(seg, s, StraightPosts[1], -side);
        for (int i = 0; i < 3; i++) Arrow(seg, new Vector2(-200 + i * 200, (i - 1) * 40f), 0f);
        Trees(seg, side);
        seg.Add(new PooledPiece());
        return seg;
    });

    /// <summary>
    /// A quarter turn round its corner: in the first half the current runs straight on into the outer bank, in the
    /// second it turns out of the bend; the hooks stand on the inner bank.
    /// </summary>
    static Template Turn(string name, int turn, bool gentle = false) => new(name, () =>
    {
        var seg = Root(name, turn > 0 ? TurnLeftArt : TurnRightArt);
        var s = seg.Add(new SRSegment { next_angle = turn, half_width = HalfWidth, min_pos = new Vector3(-300, 0, 0), max_pos = new Vector3(0, turn * 300, 0) });
        var pivot = s.Pivot;
        float r0 = Size / 2f - HalfWidth - 40f, r1 = Size / 2f + HalfWidth + 40f;
        // Polar angles about the corner: entry at -90 (left) or 90 (right), exit at 0.
        float entry = turn > 0 ? -90f : 90f;
        float mid = entry / 2f;
        // A gentle bend's current follows the ring (the tangent in the middle of each half) and has no eddies.
        Zone(seg, s, "CurrentIn", new SRMover { angle = gentle ? turn * 22.5f : 0f, sector = true, centre = pivot, from_deg = MathF.Min(entry, mid), to_deg = MathF.Max(entry, mid), r_min = r0, r_max = r1 });
        Zone(seg, s, "CurrentOut", new SRMover { angle = turn * (gentle ? 67.5f : 60f), sector = true, centre = pivot, from_deg = MathF.Min(mid, 0f), to_deg = MathF.Max(mid, 0f), r_min = r0, r_max = r1 });
        // Eddies along the outer bank, made after the currents so they win where they overlap: a swimmer swept
        // wide is turned back off the bank and loses its way.
        float re = Size / 2f + HalfWidth - EddyWidth;
        foreach (var (a, b) in gentle ? [] : new[] { (entry, mid), (mid, 0f) })
        {
            float phi = (a + b) / 2f;
            float back = phi - turn * (90f - EddyOut), rad = phi * MathF.PI / 180f;
            Zone(seg, s, "Eddy", new SRMover { angle = back, sector = true, centre = pivot, from_deg = MathF.Min(a, b), to_deg = MathF.Max(a, b), r_min = re, r_max = r1 });
            Arrow(seg, pivot + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (re + 18f), back, 0.5f);
        }
        s.ai_action = Zone(seg, s, "Hint", new SRAIHookAction { angle = turn * 45f, segment_current = s });
        float inner = Size / 2f - HalfWidth + 8f;
        foreach (float k in BendPosts)
        {
            // Polar angles grow downstream in a left bend and fall in a right one.
            float phi = entry * k, r = phi * MathF.PI / 180f;
            var post = pivot + new Vector2(MathF.Cos(r), MathF.Sin(r)) * inner;
            float a = phi - turn * BendReach, b = phi - turn * BendGap;
            Hook(seg, s, post, new SRHookPlace { sector = true, offset = pivot - post, from_deg = MathF.Min(a, b), to_deg = MathF.Max(a, b), r_min = r0, r_max = r1 });
        }
        foreach (float phi in new[] { entry * 0.85f, entry * 0.5f, entry * 0.15f })
        {
            float r = phi * MathF.PI / 180f;
            Arrow(seg, pivot + new Vector2(MathF.Cos(r), MathF.Sin(r)) * (Size / 2f), phi + turn * 90f);
        }
        // Trees on the outer grass and a bush in the inner corner.
        foreach (var (x, y, big) in new[] { (190f, 200f, true), (230f, 40f, false), (20f, 240f, false), (-250f, 250f, false) })
        {
            float d = big ? 72f : 52f;
            ShellUi.Fill(ShellUi.Anchored("Tree", seg, new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(x, -turn * y)), Color.White, Tree);
        }
        seg.Add(new PooledPiece());
        return seg;
    });

    static void Trees(SceneObject seg, int side)
    {
        float[] xs = [-220f, -40f, 160f];
        for (int i = 0; i < xs.Length; i++)
        {
            float y = (i % 2 == 0 ? side : -side) * (HalfWidth + 70f + 30f * i);
            ShellUi.Fill(ShellUi.Anchored("Tree" + i, seg, new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(xs[i], y)), Color.White, Tree);
        }
    }

    static SRRacer BuildSwimmer(SceneObject people, SceneObject ropes, int seat)
    {
        var colour = SeatLayout.ColourOf(seat);
        var s = SRGame.GetStartPos(seat);
        var rope = UI.Create("Rope" + seat, ropes);
        rope.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4, 10));
        ShellUi.Fill(rope, Color.FromHex("#F5E6C8"));
        rope.SetActive(false);
        var body = ShellUi.Anchored("Swimmer" + seat, people, new Vector2(0.5f, 0.5f), new Vector2(36, 36), new Vector2(s.X, s.Y));
        ShellUi.Fill(ShellUi.Anchored("Ripple", body, new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero), Color.White.WithAlpha(0.35f), UISprites.Ring);
        var figure = ShellUi.Anchored("Figure", body, new Vector2(0.5f, 0.5f), new Vector2(36, 36), Vector2.Zero);
        var look = ShellUi.Fill(figure, colour, SwimA);
        var right = ShellUi.Anchored("HandRight", body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-14, 0));
        var left = ShellUi.Anchored("HandLeft", body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 0));
        var dead = ShellUi.Anchored("Dead", body, new Vector2(0.5f, 0.5f), new Vector2(30, 30), Vector2.Zero);
        ShellUi.Fill(dead, Color.White, RunnerArt.Dizzy);
        dead.SetActive(false);
        var emo = ShellUi.Anchored("Emotion", body, new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(0, 30));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });
        var r = body.Add(new SRRacer
        {
            hand_right = right, hand_left = left, rope_object = rope, dead_state = dead, emotion_icon = emotion,
            emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet, clip_explosion = Synth.Explosion,
            clip_bounce = Synth.Hit, clip_rope = [Synth.Whoosh], speed_jitter = SpeedJitter,
        });
        figure.Add(new SRRacerLook { racer = r, look = look });
        // The follower stays awake on its own object and shows the plate only while its swimmer is in the race.
        var tag = ShellUi.Anchored("Tag", people, new Vector2(0.5f, 0.5f), new Vector2(22, 14), new Vector2(s.X, s.Y + 26));
        var plate = ShellUi.Anchored("Plate", tag, new Vector2(0.5f, 0.5f), new Vector2(22, 14), Vector2.Zero);
        ShellUi.Fill(plate, colour, UISprites.RoundedPanel);
        ShellUi.Plain(plate, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(22, 14), Vector2.Zero, 10, ShellUi.Light);
        tag.Add(new SRFollow { target = r, plate = plate, offset = new Vector2(0, 28) });
        return r;
    }

    static SceneObject BuildButton(SceneObject field, int seat, out ControlPush push)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Seat" + seat, field, seat, new Vector2(ButtonSize, ButtonSize), ButtonInset);
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize + 16, ButtonSize + 16), Vector2.Zero), Color.White.WithAlpha(0.6f), UISprites.Ring);
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        push = zone.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
        ShellUi.Label(zone, "Press", "RiverRace.Hook", new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 50), new Vector2(0, 14), 30, ShellUi.Light);
        RoundButtonKeys.Add(zone, seat, ButtonSize);
        return zone;
    }

    // Ground pictures, drawn with +Y up at one pixel a level unit, a margin M wider than the square on every side.
    const float M = 10f, Art = Size + 2f * M, Mid = Art / 2f;
    static readonly Sprite StraightArt = new("river/straight", (int)Art, (int)Art, p =>
    {
        p.FillRect(new Rect(0, 0, Art, Art), GrassC);
        p.FillRect(new Rect(0, Mid - HalfWidth - 8, Art, 2 * (HalfWidth + 8)), Sand);
        p.FillRect(new Rect(0, Mid - HalfWidth, Art, 2 * HalfWidth), Water);
        for (int i = 0; i < 6; i++)
        {
            float x = M + 30 + i * 100, y = Mid - 30 + (i % 3) * 30;
            p.Line(new Vector2(x, y), new Vector2(x + 48, y), 4f, Color.White.WithAlpha(0.25f));
        }
    });
    /// <summary>A bend: the water a ring about the corner it turns round (the corner at y = cy of the picture).</summary>
    static Sprite Bend(string name, float cy) => new(name, (int)Art, (int)Art, p =>
    {
        var c = new Vector2(M, cy);
        p.FillRect(new Rect(0, 0, Art, Art), GrassC);
        p.FillCircle(c, Size / 2f + HalfWidth + 8, Sand);
        p.FillCircle(c, Size / 2f + HalfWidth, Water);
        for (int i = 0; i < 4; i++)
        {
            float phi = (12f + i * 22f) * MathF.PI / 180f, r = Size / 2f - 30 + (i % 2) * 60;
            var d = new Vector2(MathF.Cos(phi), cy > Mid ? -MathF.Sin(phi) : MathF.Sin(phi));
            var n = new Vector2(-d.Y, d.X);
            p.Line(c + d * r - n * 24, c + d * r + n * 24, 4f, Color.White.WithAlpha(0.25f));
        }
        p.FillCircle(c, Size / 2f - HalfWidth, Sand);
        p.FillCircle(c, Size / 2f - HalfWidth - 8, GrassC);
    });
    static readonly Sprite TurnLeftArt = Bend("river/turn_left", Art - M);
    static readonly Sprite TurnRightArt = Bend("river/turn_right", M);
    static readonly Sprite Post = new("river/post", 24, 24, p =>
    {
        p.FillCircle(new Vector2(12, 12), 11, Color.FromHex("#7A5230"));
        p.FillCircle(new Vector2(12, 12), 7, Color.FromHex("#A8784A"));
        p.StrokeCircle(new Vector2(12, 12), 11, 2, Ink);
    });
    static readonly Sprite FlowArrow = new("river/flow", 40, 20, p =>
    {
        p.Line(new Vector2(2, 10), new Vector2(30, 10), 3, Color.White);
        ReadOnlySpan<Vector2> t = [new(28, 2), new(40, 10), new(28, 18)];
        p.FillPolygon(t, Color.White);
    });
    static readonly Sprite Tree = new("river/tree", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 30), 26, Color.FromHex("#3E8E3A"));
        p.FillCircle(new Vector2(24, 38), 12, Color.FromHex("#57A84C"));
    });
    /// <summary>A swimmer from above, head toward -y (the body's heading is its turn minus 90).</summary>
    static Sprite Swimmer(string name, float stroke) => new(name, 64, 64, p =>
    {
        p.Line(new Vector2(32, 30), new Vector2(6, 30 - 14 * stroke), 7, Color.White);
        p.Line(new Vector2(32, 30), new Vector2(58, 30 + 14 * stroke), 7, Color.White);
        p.FillRoundedRect(new Rect(20, 22, 24, 34), 11, Color.White);
        p.Line(new Vector2(26, 54), new Vector2(24, 62), 5, Color.White);
        p.Line(new Vector2(38, 54), new Vector2(40, 62), 5, Color.White);
        p.FillCircle(new Vector2(32, 14), 10, Color.FromHex("#F2C6A0"));
        p.FillCircle(new Vector2(32, 17), 9, Ink);
    });
    public static readonly Sprite SwimA = Swimmer("river/swim_a", 1f);
    public static readonly Sprite SwimB = Swimmer("river/swim_b", -1f);
    public static readonly Sprite Pull = Swimmer("river/pull", 0f);
}

/// <summary>The swimmer's picture from its animation flags: strokes while swimming, arms out while pulling, faded when out.</summary>
public sealed class SRRacerLook : Component
{
    public SRRacer? racer;
    public Image? look;
    float clock;

    public override void LateTick()
    {
        if (racer == null || look == null) return;
        look.Color = look.Color.WithAlpha(racer.is_dead ? 0.4f : 1f);
        var a = racer.animator;
        if (a.GetBool("hR") || a.GetBool("hL")) { look.Sprite = RiverRaceScene.Pull; return; }
        clock += Time.DeltaTime * (a.GetBool("R") || a.GetBool("L") ? 5f : 3f);
        look.Sprite = (int)clock % 2 == 0 ? RiverRaceScene.SwimA : RiverRaceScene.SwimB;
    }
}

/// <summary>Keeps a label above its swimmer, unturned.</summary>
public sealed class SRFollow : Component
{
    public SRRacer? target;
    public SceneObject? plate;
    public Vector2 offset;

    public override void LateTick()
    {
        if (target == null) return;
        // A seat nobody plays has its swimmer put away: no tag floats on the empty water.
        bool show = target.Object.ActiveSelf;
        if (plate != null && plate.ActiveSelf != show) plate.SetActive(show);
        var p = target.Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
    }
}
