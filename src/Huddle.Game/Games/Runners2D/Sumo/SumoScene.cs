using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Sumo;

/// <summary>
/// Sumo's scene. The ring lives on a world-space canvas at WorldScale world units per canvas unit, so the
/// 200-unit ring is 2 world units across its radius and the bodies' speeds stay well inside the 2D solver's
/// range; its own orthographic view shows ViewHeight canvas units from top to bottom. Controls, scores and
/// screens are on the game kit's screen canvases.
/// </summary>
public static class SumoScene
{
    public const string Name = "game_sumo";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = SumoIcon.Picture, group = GameGroups.Arena, title_key = "Game.Sumo", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        Build, "sumo");

    public const float WorldScale = 0.01f;
    public const float ViewHeight = 720f;
    public const float BodyRadius = 27f;
    public const float BodyMass = 1f;
    // Thrust as a force per second (24 world units/s² on a body of mass 1). Bouncy, grippy bodies make shoves
    // decisive; smooth ones slid off each other and two bots could circle the middle for minutes.
    public const float Thrust = 1200f;
    public const float Drag = 1.5f;
    // Little angular drag: a pair of bodies locked shove to shove spins itself loose; heavily damped, two hard
    // bots could hold each other in the middle for minutes.
    public const float AngularDrag = 0.5f;
    public const float Bounce = 0.8f;
    public const float Friction = 0.6f;
    public const float TurnRate = 220f;
    // A fraction: how much a body's turn and thrust vary from round to round; unequal shoves end a locked pair.
    public const float BoutVariation = 0.2f;
    public const float StartRadius = 120f;
    public const float SpareStartX = -130f;
    public const float RoundScreenTime = 2.6f;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    static readonly Color Floor = Color.FromHex("#3A2E4F");
    static readonly Color FloorTop = Color.FromHex("#5B4A7A");
    static readonly Color Platform = Color.FromHex("#C9A36B");
    static readonly Color Clay = Color.FromHex("#E3C58F");
    static readonly Color Rope = Color.FromHex("#F3E6C4");

    /// <summary>Where each seat's body starts: seat corners as on the screen; the spare body on the left for three.</summary>
    public static Vector2 StartOf(int entry) => entry switch
    {
        0 => new Vector2(-1, -1) * (StartRadius * 0.7071f),
        1 => new Vector2(1, 1) * (StartRadius * 0.7071f),
        2 => new Vector2(1, -1) * (StartRadius * 0.7071f),
        3 => new Vector2(-1, 1) * (StartRadius * 0.7071f),
        _ => new Vector2(SpareStartX, 0),
    };

    /// <summary>
    /// How far a body starts turned off the centre, in degrees, before the round's variation: the same for every
    /// seat. Bodies that mirror each other exactly (the same start across the centre, the same turn) make the same
    /// moves for ever and meet only head-on, where two equal bots stall.
    /// </summary>
    public const float StartSkew = 12f;
    /// <summary>A fraction: how much the skew of one body varies from round to round.</summary>
    public const float SkewVariation = 0.5f;

    /// <summary>The heading that faces the centre from a body's start.</summary>
    public static float StartHeading(int entry) => FacingCentre(StartOf(entry));

    /// <summary>The heading that faces the ring's centre from p.</summary>
    public static float FacingCentre(Vector2 p) => MathF.Atan2(p.X, -p.Y) * Mathx.Rad2Deg;

    /// <summary>
    /// Each round starts with fresh turning directions, each body skewed off the centre to a side of its own,
    /// and each body's turn and thrust varied by up to BoutVariation either way, so rounds between the same bots
    /// play out differently and two equal bots shoving head-on, or turning in step, do not stall for ever. Every
    /// seat draws from the same ranges, so no start favours a seat.
    /// </summary>
    public static void ShuffleBodies(GameSumo game)
    {
        foreach (var s in game.sumoists)
        {
            if (s == null) continue;
            s.dir_cw = Rand.Chance(0.5f);
            s.start_skew = (Rand.Chance(0.5f) ? StartSkew : -StartSkew) * Rand.Float(1f - SkewVariation, 1f + SkewVariation);
            s.man = TurnRate * Rand.Float(1f - BoutVariation, 1f + BoutVariation);
            s.speed = Thrust * Rand.Float(1f - BoutVariation, 1f + BoutVariation);
        }
    }

    public static void Build()
    {
        var game = new GameSumo();
        var kit = game.BuildKit(Name, fanfare: true);

        // The ring on its world canvas.
        var world = WorldField.Create("Ring", WorldScale, ViewHeight, Floor, FloorTop);
        ShellUi.Fill(ShellUi.Anchored("Platform", world, new Vector2(0.5f, 0.5f), new Vector2(560, 560), Vector2.Zero), Platform, PlatformSprite);
        var arena = ShellUi.Anchored("Arena", world, new Vector2(0.5f, 0.5f), new Vector2(2 * Sumoist.RingRadius, 2 * Sumoist.RingRadius), Vector2.Zero);
        ShellUi.Fill(arena, Clay, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Rope", arena, new Vector2(0.5f, 0.5f), new Vector2(2 * Sumoist.RingRadius + 16, 2 * Sumoist.RingRadius + 16), Vector2.Zero), Rope, RingRope);
        ShellUi.Fill(ShellUi.Anchored("LineL", arena, new Vector2(0.5f, 0.5f), new Vector2(8, 46), new Vector2(-34, 0)), Color.White.WithAlpha(0.85f));
        ShellUi.Fill(ShellUi.Anchored("LineR", arena, new Vector2(0.5f, 0.5f), new Vector2(8, 46), new Vector2(34, 0)), Color.White.WithAlpha(0.85f));
        var bodies = ShellUi.Stretched("Bodies", arena);
        var icons = ShellUi.Stretched("Emotions", arena);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(game);

        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        var explosion = new Template("SumoExplosion", () =>
        {
            var o = UI.Create("Explosion", null);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            UiParticles.Build(o, null, 18, new UiParticles
            {
                rate = 0f, burst_on_play = 18, lifetime = 0.8f, speed = 170f, size = 26f, end_size = 6f, unscaled = true,
            });
            return o;
        });

        var seatScores = new List<SceneObject?>();
        for (int entry = 0; entry < 5; entry++)
        {
            int seat = entry == 4 ? 0 : entry;
            var body = BuildBody(bodies, icons, entry, seat, explosion);
            game.sumoists[entry] = body;
            body.match = game;
            if (entry == 4)
            {
                hidden[1]!.objects.Add(body.Object);
                hidden[2]!.objects.Add(body.Object);
                hidden[4]!.objects.Add(body.Object);
                continue;
            }
            var zone = BuildSeat(field, seat, out var push, out var scoreText, out var scoreHolder);
            body.scores_indicator = scoreText;
            seatScores.Add(scoreHolder);
            game.controls[seat] = push;
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(body.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(scoreHolder); }
        }
        // The spare body plays seat 0 with seat 0's score.
        game.sumoists[4]!.scores_indicator = game.sumoists[0]!.scores_indicator;
        game.hidden_when_players_count = hidden;
        game.hidden_when_2vs2 = seatScores.ToArray();

        // Team scores of two against two, at the top.
        var teams = ShellUi.Anchored("TeamScores", field, new Vector2(0.5f, 1f), new Vector2(360, 70), new Vector2(0, -110));
        ShellUi.Fill(teams, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        game.scores_2vs2_left = TeamScore(teams, "Left", -90, SeatLayout.ColourOf(0));
        game.scores_2vs2_right = TeamScore(teams, "Right", 90, SeatLayout.ColourOf(1));
        ShellUi.Plain(teams, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(30, 60), Vector2.Zero, 40, ShellUi.Light);
        teams.SetActive(false);
        game.visible_when_2vs2 = [teams];

        // Between rounds: the round's winners, then the next round by itself or from the button.
        var round = SeatScreens.Build(kit.Overlay, "RoundScreen", "Sumo.RoundWin", seat => new Vector2(0, 100 - seat * 76), new Vector2(520, 66), 32);
        round.on_win.Add(() => round.PlaySoundExclusive(Synth.Chime));
        SeatScreens.Title(round.Object, "Title", "Sumo.Round", new Vector2(0, 200), ShellUi.PanelDark);
        game.round_screen = round;
        var draw = ShellUi.Stretched("RoundDraw", kit.Overlay);
        SeatScreens.Title(draw, "Title", "Sumo.Draw", new Vector2(0, 120), ShellUi.Muted);
        game.draw_screen = draw;
        foreach (var screen in (SceneObject[])[round.Object, draw])
        {
            var next = screen.Add(new ContinueAfter { delay = RoundScreenTime, pause = kit.Pause });
            next.on_continue.Add(game.StartRound);
            ShellUi.Button(screen, "BtnNext", "Sumo.Next", new Vector2(0.5f, 0f), new Vector2(280, 64), new Vector2(0, 100), ShellUi.Good, next.Continue, 26, ShellUi.Light);
        }
        draw.SetActive(false);
    }

    static Text TeamScore(SceneObject parent, string name, float x, Color colour)
    {
        var chip = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), new Vector2(120, 56), new Vector2(x, 0));
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        return ShellUi.Plain(chip, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(110, 50), Vector2.Zero, 40, ShellUi.Light);
    }

    static Sumoist BuildBody(SceneObject bodies, SceneObject icons, int entry, int seat, Template explosion)
    {
        var colour = SeatLayout.ColourOf(seat);
        var start = StartOf(entry);
        var o = ShellUi.Anchored("Sumoist" + entry, bodies, new Vector2(0.5f, 0.5f), new Vector2(2 * BodyRadius, 2 * BodyRadius), start);
        o.Rect().RotationZ = StartHeading(entry);
        var normal = ShellUi.Anchored("Normal", o, new Vector2(0.5f, 0.5f), new Vector2(2 * BodyRadius + 18, 2 * BodyRadius + 18), Vector2.Zero);
        ShellUi.Fill(normal, colour, WrestlerSprite);
        ShellUi.Fill(ShellUi.Anchored("Face", normal, new Vector2(0.5f, 0.5f), new Vector2(2 * BodyRadius + 18, 2 * BodyRadius + 18), Vector2.Zero), Color.White, WrestlerDetail);
        var wreck = ShellUi.Anchored("Destroyed", o, new Vector2(0.5f, 0.5f), new Vector2(2 * BodyRadius + 18, 2 * BodyRadius + 18), Vector2.Zero);
        ShellUi.Fill(wreck, Color.Lerp(colour, Color.FromHex("#555A66"), 0.6f), WreckSprite);
        wreck.SetActive(false);
        var teamColour = SeatLayout.ColourOf(Seats.SideOf(seat));
        var overlayObj = ShellUi.Anchored("Team", o, new Vector2(0.5f, 0.5f), new Vector2(2 * BodyRadius + 30, 2 * BodyRadius + 30), Vector2.Zero);
        var overlayImg = ShellUi.Fill(overlayObj, Color.White.WithAlpha(0f), TeamRing(seat, teamColour));

        var emo = ShellUi.Anchored("Emotion" + entry, icons, new Vector2(0.5f, 0.5f), new Vector2(44, 44), start + new Vector2(0, 52));
        var icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var emotion = emo.Add(new EmotionIcon { icon = icon });

        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = Drag, AngularDrag = AngularDrag });
        rb.Mass = BodyMass;
        o.Add(new CircleCollider2D { Radius = BodyRadius, Friction = Friction, Bounciness = Bounce });
        var s = o.Add(new Sumoist
        {
            ship_normal = normal, ship_destroyed = wreck, ship_team_overlay = overlayImg, rb = rb, explosion_effect = explosion,
            player_id = seat, speed = Thrust, man = TurnRate, sound_explosion = Synth.Explosion, sound_push = Synth.Hit,
            emotion_icon = emotion, emotion_angry = RunnerArt.AngrySet, emotion_dead = RunnerArt.DeadSet,
            characterColours = CharacterColours.Default,
        });
        emo.Add(new IconAbove { target = o.Transform, offset = new Vector2(0, 52) });
        return s;
    }

    static SceneObject BuildSeat(SceneObject field, int seat, out ControlPush push, out Text score, out SceneObject scoreHolder)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatButtons.Build(field, seat, ButtonSize, ButtonInset, "Sumo.Push", 30, out push);
        // The seat's round points beside its button, toward the middle of the screen; bots' seats show them too.
        scoreHolder = SeatLayout.Anchored("Score" + seat, field, seat, new Vector2(90, 90), ButtonInset + new Vector2(150f, 0));
        ShellUi.Fill(scoreHolder, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.Circle);
        score = ShellUi.Plain(scoreHolder, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(80, 70), Vector2.Zero, 52, colour);
        return zone;
    }

    // Drawn facing up (the body's heading 0): a round wrestler, its belt, hands forward.
    static readonly Sprite WrestlerSprite = new("sumo/wrestler", 96, 96, p =>
    {
        p.FillCircle(new Vector2(26, 66), 11, Color.White);
        p.FillCircle(new Vector2(70, 66), 11, Color.White);
        p.FillCircle(new Vector2(48, 46), 34, Color.White);
    });

    static readonly Sprite WrestlerDetail = new("sumo/detail", 96, 96, p =>
    {
        var ink = Color.FromHex("#1E2433");
        var skin = Color.FromHex("#F6D2B5");
        p.StrokeCircle(new Vector2(48, 46), 34, 4, ink.WithAlpha(0.6f));
        p.StrokeCircle(new Vector2(48, 46), 24, 6, Color.FromHex("#2A2238").WithAlpha(0.55f));
        p.FillCircle(new Vector2(48, 58), 15, skin);
        p.StrokeCircle(new Vector2(48, 58), 15, 2, ink);
        p.FillCircle(new Vector2(48, 66), 6, ink);
        p.FillCircle(new Vector2(42, 60), 2, ink);
        p.FillCircle(new Vector2(54, 60), 2, ink);
    });

    static readonly Sprite WreckSprite = new("sumo/wreck", 96, 96, p =>
    {
        ReadOnlySpan<Vector2> flat = [new(10, 40), new(30, 62), new(66, 64), new(86, 44), new(70, 26), new(28, 24)];
        p.FillPolygon(flat, Color.White);
        p.Line(new Vector2(38, 40), new Vector2(46, 50), 3, Color.FromHex("#1E2433"));
        p.Line(new Vector2(38, 50), new Vector2(46, 40), 3, Color.FromHex("#1E2433"));
        p.Line(new Vector2(52, 40), new Vector2(60, 50), 3, Color.FromHex("#1E2433"));
        p.Line(new Vector2(52, 50), new Vector2(60, 40), 3, Color.FromHex("#1E2433"));
    });

    static Sprite TeamRing(int seat, Color team) => new("sumo/team" + seat, 96, 96, p => p.StrokeCircle(new Vector2(48, 48), 42, 8, team));

    static readonly Sprite RingRope = new("sumo/rope", 256, 256, p =>
    {
        p.StrokeCircle(new Vector2(128, 128), 122, 10, Color.White);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI / 12f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(new Vector2(128, 128) + d * 117, new Vector2(128, 128) + d * 127, 3, Color.FromHex("#B89A5E"));
        }
    });

    static readonly Sprite PlatformSprite = new("sumo/platform", 128, 128, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 128, 128), 10, Color.White);
        p.StrokeRoundedRect(new Rect(4, 4, 120, 120), 8, 4, new Color(0, 0, 0, 0.15f));
    }) { Border = new Vector4(24, 24, 24, 24) };
}
