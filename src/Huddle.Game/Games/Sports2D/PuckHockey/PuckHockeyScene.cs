/*
 * Assembles the puck hockey scene in code and leaves the running of it to GameFootball, Hockeyist
 * and Hockey2Ball. Build makes the game and its kit, then the pitch, then the arrow holder, the
 * players and the puck, since the later steps hang their objects on what the earlier ones return.
 * Seven player objects exist from the start, and lists per player count name those to hide, so a
 * change to the piece numbering must reach StartOf, SeatOfPiece and the loop in Build together.
 * Sprites and the animation controller are static and shared among the players.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.PuckHockey;

/// <summary>
/// Puck hockey's scene: the shared team pitch dressed as an ice rink, seven hockey players (one per seat and three
/// stand-ins), their aim arrows and the puck. Sizes are holder units of the pitch (0.02 world units each).
/// </summary>
public static class PuckHockeyScene
{
    public const string Name = "game_puckhockey";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = PuckHockeyIcon.Picture, group = GameGroups.Sports, title_key = "Game.PuckHockey", controls = GameControlType.CONTROL_STICK, playableInTournament2x2 = true },
        Build, "puckhockey");

    public const int TotalTime = 90;
    public const float PlayerRadius = 17f;
    public const float PlayerMass = 1f;
    /// <summary>
    /// Skating force: with the ice's low drag about 3 world units a second at a full stick (at 4 the bots scored their
    /// three goals before a newcomer had found the puck).
    /// </summary>
    public const float SkateSpeed = 300f;
    /// <summary>
    /// The shot's wind-up to follow-through: long enough for a rival to skate in and check the carrier (bots scored
    /// three goals against a newcomer in about 11 s with a 0.32 s swing).
    /// </summary>
    public const float ShotTime = 0.9f;
    public const float PlayerDrag = 2f;
    public const float TurnRate = 400f;
    public const float PuckRadius = 9f;
    public const float PuckMass = 1f;
    /// <summary>
    /// Well below the players' drag, so a loose puck glides on longer than a skater who stops
    /// pushing.
    /// </summary>
    public const float PuckDrag = 0.7f;
    public const float RoundVariation = 0.05f;
    /// <summary>Where the carried puck sits on the blade, in the player's units.</summary>
    public static readonly Vector2 BladePoint = new(9f, 27f);

    static readonly Color Ice = Color.FromHex("#EEF6FC");
    static readonly Color IceEdge = Color.FromHex("#CFE3F2");
    static readonly Color Red = Color.FromHex("#D9473F");
    static readonly Color BlueLine = Color.FromHex("#3F6FC7");
    static readonly Color Skin = Color.FromHex("#F1C9A5");

    public static Vector2 StartOf(int piece) => piece switch
    {
        0 => new Vector2(-110, -60),
        3 => new Vector2(-110, 60),
        1 => new Vector2(110, 60),
        2 => new Vector2(110, -60),
        4 or 5 => new Vector2(-110, 0),
        _ => new Vector2(110, 0),
    };

    public static int SeatOfPiece(int piece) => piece < 4 ? piece : piece == 6 ? 1 : 0;

    public static void Build()
    {
        var game = new SceneObject("PuckHockey").Add(new GameFootball { total_time = TotalTime });
        var kit = game.BuildKit(Name);
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));
        var pitch = TeamPitch.Build(kit, game, new TeamPitchLook
        {
            backdrop_bottom = Color.FromHex("#1B2A4A"), backdrop_top = Color.FromHex("#2D4577"),
            surface_sprite = IceSprite, markings = MarkingsSprite,
            wall = Color.FromHex("#2C3E63"), net = Color.FromHex("#F3F5F8"),
            wall_bounce = 0.75f, wall_friction = 0.05f,
        }, "PuckHockey.Goal");
        // Arrows get a holder of their own; giving it the index Pieces has moves Pieces one place
        // up, so the arrows draw right beneath the players.
        var aims = ShellUi.Stretched("Aims", pitch.Field);
        // Under the players, over the ice.
        aims.SetSiblingIndex(pitch.Field.Children.ToList().IndexOf(pitch.Pieces));

        for (int piece = 0; piece < 7; piece++)
        {
            var h = BuildPlayer(pitch, aims, piece);
            game.players[piece] = h;
            for (int n = 0; n <= 4; n++)
            {
                bool used = piece < 4 ? piece < n && !(n == 2 && piece < 2) && !(n == 3 && piece == 0)
                    : piece == 4 ? n == 3 : n == 2;
                if (!used) pitch.Hidden[n]!.objects.Add(h.Object);
            }
        }
        BuildPuck(pitch, game);
        game.on_round = () => VaryPlayers(game);
    }

    /// <summary>
    /// Each round the players' skating and turning vary by up to RoundVariation either way: the bots decide
    /// without chance, and equal bots on a point-symmetric rink would otherwise play every match the same way.
    /// </summary>
    public static void VaryPlayers(GameFootball game)
    {
        foreach (var p in game.players)
        {
            if (p == null) continue;
            // Taken from the constants, not from the current values, so rounds do not drift: 5
            // percent gives a speed of 285 to 315 and a turn rate of 380 to 420.
            p.speed = SkateSpeed * Rand.Float(1f - RoundVariation, 1f + RoundVariation);
            p.man = TurnRate * Rand.Float(1f - RoundVariation, 1f + RoundVariation);
        }
    }

    static Hockeyist BuildPlayer(TeamPitch pitch, SceneObject aims, int piece)
    {
        int seat = SeatOfPiece(piece);
        int side = Seats.SideOf(seat);
        var team = TeamPitch.SideColour(side);
        float d = 2 * PlayerRadius;
        var o = ShellUi.Anchored("Hockeyist" + piece, pitch.Pieces, new Vector2(0.5f, 0.5f), new Vector2(d, d), StartOf(piece));
        // The art faces up, so -90 turns side 0 to the right and 90 turns side 1 to the left,
        // towards the goal it attacks.
        o.Rect().RotationZ = side == 0 ? -90f : 90f;
        ShellUi.Fill(ShellUi.Anchored("LegL", o, new Vector2(0.5f, 0.5f), new Vector2(7, 16), new Vector2(-6, 0)), ShellUi.Ink, UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("LegR", o, new Vector2(0.5f, 0.5f), new Vector2(7, 16), new Vector2(6, 0)), ShellUi.Ink, UISprites.RoundedPanel);
        // The stick turns about the hands for the wind-up and the hit.
        var stick = ShellUi.Anchored("Stick", o, new Vector2(0.5f, 0.5f), new Vector2(24, 36), new Vector2(6, 14));
        var gun = ShellUi.Fill(stick, Color.White, StickSprites[0]);
        var body = ShellUi.Anchored("Body", o, new Vector2(0.5f, 0.5f), new Vector2(d, d * 0.72f), Vector2.Zero);
        ShellUi.Fill(body, SeatLayout.ColourOf(seat), UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Jersey", body, new Vector2(0.5f, 0.5f), new Vector2(d - 6, d * 0.72f - 6), Vector2.Zero), team, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Helmet", body, new Vector2(0.5f, 0.5f), new Vector2(15, 15), new Vector2(0, 1)), ShellUi.Ink, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Visor", body, new Vector2(0.5f, 0.5f), new Vector2(9, 5), new Vector2(0, 6)), Skin, UISprites.Circle);
        // Also the point where a released puck appears. It lies about 28.5 units from the centre,
        // beyond the 17 + 9 = 26 at which the two circles touch, so a dropped puck does not start
        // inside its carrier unless the clamp to the field moves it.
        var carried = ShellUi.Anchored("CarriedPuck", o, new Vector2(0.5f, 0.5f), new Vector2(2 * PuckRadius, 2 * PuckRadius), BladePoint);
        ShellUi.Fill(carried, Color.White, PuckSprite);
        carried.SetActive(false);

        var aim = UI.Create("Aim" + piece, aims);
        // The pivot at the middle of the base lets the arrow swing about the player's centre. It
        // is not a child of the player, so UpdateHitIndicator copies position and rotation to it.
        aim.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(16, 110));
        ShellUi.Fill(aim, team.WithAlpha(0.75f), AimSprite);
        aim.SetActive(false);

        // Rotation is frozen so that collisions cannot spin a player, whose heading decides where
        // a shot goes.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = PlayerDrag, FreezeRotation = true });
        rb.Mass = PlayerMass;
        o.Add(new CircleCollider2D { Radius = PlayerRadius, Bounciness = 0.3f, Friction = 0.1f });
        var animator = o.Add(new Animator { Controller = SkateController });
        // player_id is the side, not the seat, which lets the check and target tests in Hockeyist
        // tell friend from rival.
        var h = o.Add(new Hockeyist
        {
            rb = rb, animator = animator, speed = SkateSpeed, man = TurnRate, seat = seat, player_id = side,
            sound_step = null, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet,
            clip_hit = [Synth.Hit], clip_stars = [Synth.Chime], animation_ball = carried, hit_target = aim.Rect(),
            guns_sprites = StickSprites, hockey_gun = gun,
        });
        h.emotion_icon = pitch.EmotionAbove(o.Transform, PlayerRadius);
        pitch.NumberTag(o.Transform, seat, PlayerRadius);
        var stars = ShellUi.Anchored("Stars" + piece, pitch.Labels, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        var starsSpace = ShellUi.Stretched("Space", stars);
        stars.Add(new IconAbove { target = o.Transform, offset = Vector2.Zero, hide_with_target = true });
        h.hit_object = UiParticles.Build(starsSpace, null, 8, new UiParticles
        {
            rate = 0f, burst_on_play = 8, lifetime = 0.9f, speed = 40f, size = 9f, end_size = 4f, start_colour = Color.FromHex("#FFD23F"),
        });
        return h;
    }

    static void BuildPuck(TeamPitch pitch, GameFootball game)
    {
        var o = ShellUi.Anchored("Puck", pitch.Pieces, new Vector2(0.5f, 0.5f), new Vector2(2 * PuckRadius, 2 * PuckRadius), Vector2.Zero);
        var ring = ShellUi.Anchored("Direction", o, new Vector2(0.5f, 0.5f), new Vector2(4 * PuckRadius, 4 * PuckRadius), Vector2.Zero);
        ShellUi.Fill(ring, Red.WithAlpha(0.6f), UISprites.Ring);
        ShellUi.Fill(ShellUi.Anchored("Face", o, new Vector2(0.5f, 0.5f), new Vector2(2 * PuckRadius, 2 * PuckRadius), Vector2.Zero), Color.White, PuckSprite);
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = PuckDrag, AngularDrag = 1f });
        rb.Mass = PuckMass;
        o.Add(new CircleCollider2D { Radius = PuckRadius, Bounciness = 0.8f, Friction = 0.05f });
        o.Add(new Hockey2Ball { rb = rb, game = game, bounce_snow = SnowBurst, clip_bounce_snow = [Synth.Whoosh], direction_indicator = ring });
        // The game keeps the body, not the puck component, so players reach the puck's object
        // through it.
        game.ball = rb;
    }

    static readonly Template SnowBurst = new("PuckSnow", () =>
    {
        var o = UI.Create("Snow", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        // Built to spray along angle zero, so the rotation the puck gives it at impact turns the
        // burst onto the contact normal.
        UiParticles.Build(o, null, 7, new UiParticles
        {
            rate = 0f, burst_on_play = 7, lifetime = 0.5f, speed = 60f, size = 8f, end_size = 2f, direction = 0f, spread = 140f,
            start_colour = Color.FromHex("#BFDDF3"),
        });
        return o;
    });

    /// <summary>Skates swing while running; a stopped carrier winds up and hits; a body check lunges.</summary>
    public static readonly AnimatorController SkateController = MakeController();

    /// <summary>
    /// The names are plain strings: have_ball and attack must match what Hockeyist sets, hit the
    /// event it listens for, and LegL, LegR, Stick and Body the children made in BuildPlayer.
    /// </summary>
    static AnimatorController MakeController()
    {
        // The legs move in opposite phase, and the first and last keys are equal so the
        // half-second loop closes without a jump.
        var skate = new AnimationClip("skate", 0.5f)
            .Position("LegL", (0f, new Vector3(-8, 6, 0)), (0.25f, new Vector3(-4, -7, 0)), (0.5f, new Vector3(-8, 6, 0)))
            .Position("LegR", (0f, new Vector3(4, -7, 0)), (0.25f, new Vector3(8, 6, 0)), (0.5f, new Vector3(4, -7, 0)));
        // Stretches key times laid out for a 0.32 s swing: W is 2.8125, so the wind-up peaks at
        // 0.5625 s and the stick is through at about 0.73 s. The 0.8 of the hit event is a literal
        // and does not follow ShotTime, so check it when that changes.
        const float W = ShotTime / 0.32f;
        var shoot = new AnimationClip("shoot", ShotTime, loop: false)
            .Rotation("Stick", (0f, Vector3.Zero), (0.2f * W, new Vector3(0, 0, 55)), (0.26f * W, new Vector3(0, 0, -35)), (ShotTime, Vector3.Zero))
            .Event(0.8f, "hit");
        var check = new AnimationClip("check", 0.25f, loop: false)
            .Position("Body", (0f, Vector3.Zero), (0.1f, new Vector3(0, 7, 0)), (0.25f, Vector3.Zero));
        var c = new AnimatorController()
            .Parameter("running", AnimatorParameterKind.Bool)
            .Parameter("have_ball", AnimatorParameterKind.Bool)
            .Parameter("attack", AnimatorParameterKind.Trigger);
        var layer = c.AddLayer("Base");
        layer.AddState("idle");
        layer.AddState("run", skate);
        layer.AddState("shoot", shoot);
        layer.AddState("check", check);
        layer.DefaultState = "idle";
        layer.FromAny("check").When("attack");
        // A carrier that stops meets this condition and the one for idle below; idle has its own
        // way to shoot, so either route ends in the shot.
        layer.Find("run")!.To("shoot").When("have_ball").When("running", ConditionMode.IfNot);
        layer.Find("run")!.To("idle").When("running", ConditionMode.IfNot);
        layer.Find("idle")!.To("shoot").When("have_ball").When("running", ConditionMode.IfNot);
        layer.Find("idle")!.To("run").When("running");
        // Shoot has no way back to run, so a carrier that moves off in mid swing still finishes it
        // unless a check breaks in. By then the hit event has cleared have_ball, which keeps idle
        // from shooting again.
        layer.Find("shoot")!.To("idle").AfterExitTime(1f);
        layer.Find("check")!.To("idle").AfterExitTime(1f);
        return c;
    }

    static Sprite StickPicture(string name, Color shaft, Color tape) => new("puckhockey/stick_" + name, 24, 36, p =>
    {
        p.Line(new Vector2(6, 2), new Vector2(10, 30), 3.5f, shaft);
        ReadOnlySpan<Vector2> blade = [new(8, 28), new(10, 35), new(23, 33), new(22, 28)];
        p.FillPolygon(blade, shaft);
        p.Line(new Vector2(12, 31), new Vector2(21, 30.5f), 2.5f, tape);
    });

    static readonly Sprite[] StickSprites =
    [
        StickPicture("wood", Color.FromHex("#C8924E"), Color.White),
        StickPicture("black", Color.FromHex("#2A2E38"), Color.FromHex("#F4C430")),
        StickPicture("white", Color.FromHex("#E8ECF2"), Color.FromHex("#2F7DE1")),
    ];

    static readonly Sprite PuckSprite = new("puckhockey/puck", 32, 32, p =>
    {
        p.FillCircle(new Vector2(16, 16), 15, Color.FromHex("#15181F"));
        p.StrokeCircle(new Vector2(16, 16), 11, 1.5f, Color.FromHex("#4A505E"));
    });

    static readonly Sprite AimSprite = new("puckhockey/aim", 16, 110, p =>
    {
        // Drawn one pixel per unit. Dashes start at 26, clear of the player's radius of 17, and
        // the last, at 86, runs to 93, just into the head.
        for (int y = 26; y < 92; y += 12) p.FillRoundedRect(new Rect(6, y, 4, 7), 2, Color.White);
        ReadOnlySpan<Vector2> head = [new(1, 92), new(15, 92), new(8, 109)];
        p.FillPolygon(head, Color.White);
    });

    static readonly Sprite IceSprite = new("puckhockey/ice", 128, 64, p => p.FillGradientRect(new Rect(0, 0, 128, 64), IceEdge, Ice));

    static readonly Sprite MarkingsSprite = new("puckhockey/markings", 460, 280, p =>
    {
        p.Line(new Vector2(230, 0), new Vector2(230, 280), 5, Red.WithAlpha(0.8f));
        p.Line(new Vector2(160, 0), new Vector2(160, 280), 5, BlueLine.WithAlpha(0.8f));
        p.Line(new Vector2(300, 0), new Vector2(300, 280), 5, BlueLine.WithAlpha(0.8f));
        p.Line(new Vector2(14, 0), new Vector2(14, 280), 2, Red.WithAlpha(0.7f));
        p.Line(new Vector2(446, 0), new Vector2(446, 280), 2, Red.WithAlpha(0.7f));
        p.StrokeCircle(new Vector2(230, 140), 36, 3, BlueLine.WithAlpha(0.8f));
        p.FillCircle(new Vector2(230, 140), 5, BlueLine);
        foreach (float x in (float[])[80, 380])
            foreach (float y in (float[])[75, 205])
            {
                p.StrokeCircle(new Vector2(x, y), 26, 2.5f, Red.WithAlpha(0.7f));
                p.FillCircle(new Vector2(x, y), 4, Red);
            }
    });
}
