/*
 * Builds the whole match in code: Build makes the game component, its kit and the pitch, then the
 * seven footballers and last the ball. A piece is not the same as a seat: StartOf and SeatOfPiece
 * map each piece to its mark and seat, and the pitch's Hidden lists decide which pieces are left
 * out for each number of players. BuildFootballer and BuildBall put drawing, body, collider and
 * behaviour on one object and wire them together. The sprites and the run controller are static
 * and shared.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Sports2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Football;

/// <summary>
/// Football's scene: the shared team pitch dressed as grass, seven footballers (one per seat and three stand-ins
/// for three and two seats) and the ball. Sizes are holder units of the pitch (0.02 world units each).
/// </summary>
public static class FootballScene
{
    /// <summary>
    /// Used by both the declaration and BuildKit, so the two agree on the scene's name.
    /// </summary>
    public const string Name = "game_football";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = FootballIcon.Picture, group = GameGroups.Sports, title_key = "Game.Football", controls = GameControlType.CONTROL_STICK, playableInTournament2x2 = true },
        Build, "football");

    public const int TotalTime = 90;
    public const float PlayerRadius = 17f;
    public const float PlayerMass = 1f;
    /// <summary>Run force: with the drag about 3 world units a second at a full stick.</summary>
    public const float RunSpeed = 450f;
    /// <summary>
    /// Sets the top speed together with RunSpeed and PlayerMass: 450 / (1 * 3) is 150 holder units
    /// a second, which at 0.02 each gives the 3 world units stated there. A change to one of the
    /// three changes how fast footballers run.
    /// </summary>
    public const float PlayerDrag = 3f;
    public const float TurnRate = 420f;
    public const float BallRadius = 10f;
    public const float BallMass = 0.1f;
    public const float BallDrag = 0.9f;
    public const float BallBounce = 0.7f;
    /// <summary>Where a footballer's centre can stand, world units: the half field less a body's radius.</summary>
    public static readonly Vector2 BotField =
        new Vector2(TeamPitch.HalfWidth - PlayerRadius, TeamPitch.HalfHeight - PlayerRadius) * TeamPitch.WorldScale * TeamPitch.UnitScale;

    static readonly Color GrassDark = Color.FromHex("#2F8A45");
    static readonly Color GrassLight = Color.FromHex("#3FA557");
    static readonly Color Skin = Color.FromHex("#F1C9A5");
    static readonly Color Boot = Color.FromHex("#1E2433");

    /// <summary>Start marks of the seven pieces; the left side faces right (heading -90), the right side left.</summary>
    public static Vector2 StartOf(int piece) => piece switch
    {
        0 => new Vector2(-120, -55),
        3 => new Vector2(-120, 55),
        1 => new Vector2(120, 55),
        2 => new Vector2(120, -55),
        4 or 5 => new Vector2(-120, 0),
        _ => new Vector2(120, 0),
    };

    public static int SeatOfPiece(int piece) => piece < 4 ? piece : piece == 6 ? 1 : 0;

    public static void Build()
    {
        var game = new SceneObject("Football").Add(new GameFootball { total_time = TotalTime });
        var kit = game.BuildKit(Name, fanfare: true);
        var pitch = TeamPitch.Build(kit, game, new TeamPitchLook
        {
            backdrop_bottom = Color.FromHex("#1D4A2C"), backdrop_top = Color.FromHex("#2C6B3F"),
            surface_sprite = GrassSprite, markings = MarkingsSprite,
            wall = Color.FromHex("#F3F1EA"), net = Color.FromHex("#DDE3EA"),
            wall_bounce = 0.6f, wall_friction = 0.1f,
        }, "Football.Goal");

        for (int piece = 0; piece < 7; piece++)
        {
            var f = BuildFootballer(pitch, piece);
            game.players[piece] = f;
            for (int n = 0; n <= 4; n++)
            {
                // Pieces shown for n players: none for 0; piece 0 for 1; 5 and 6 for 2; 1, 2 and 4
                // for 3; 0 to 3 for 4. The rest go on the list for that n. Pieces 4 and 5 have the
                // same start mark, which works because no count shows both.
                bool used = piece < 4 ? piece < n && !(n == 2 && piece < 2) && !(n == 3 && piece == 0)
                    : piece == 4 ? n == 3 : n == 2;
                if (!used) pitch.Hidden[n]!.objects.Add(f.Object);
            }
        }
        BuildBall(pitch, game);
    }

    /// <summary>
    /// The side comes from the seat but the mark from the piece, so Seats.SideOf and StartOf must
    /// agree; otherwise a footballer would start in the wrong half, facing away from the centre.
    /// </summary>
    static Footballist BuildFootballer(TeamPitch pitch, int piece)
    {
        int seat = SeatOfPiece(piece);
        int side = Seats.SideOf(seat);
        var team = TeamPitch.SideColour(side);
        var start = StartOf(piece);
        float d = 2 * PlayerRadius;
        var o = ShellUi.Anchored("Footballist" + piece, pitch.Pieces, new Vector2(0.5f, 0.5f), new Vector2(d, d), start);
        o.Rect().RotationZ = side == 0 ? -90f : 90f;
        ShellUi.Fill(ShellUi.Anchored("LegL", o, new Vector2(0.5f, 0.5f), new Vector2(9, 12), new Vector2(-6, 0)), Boot, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("LegR", o, new Vector2(0.5f, 0.5f), new Vector2(9, 12), new Vector2(6, 0)), Boot, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Ring", o, new Vector2(0.5f, 0.5f), new Vector2(d, d * 0.7f), Vector2.Zero), SeatLayout.ColourOf(seat), UISprites.Circle);
        // Six units smaller than the ring both ways, so a rim 3 units wide in the seat's colour
        // stays visible around the team shirt: 28 wide on a ring of 34.
        ShellUi.Fill(ShellUi.Anchored("Shirt", o, new Vector2(0.5f, 0.5f), new Vector2(d - 6, d * 0.7f - 6), Vector2.Zero), team, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Head", o, new Vector2(0.5f, 0.5f), new Vector2(15, 15), new Vector2(0, 1)), Skin, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Hair", o, new Vector2(0.5f, 0.5f), new Vector2(11, 7), new Vector2(0, -2)), Color.FromHex("#4A2E1C"), UISprites.Circle);

        // The object's rotation is the footballer's heading, so it is frozen against contacts,
        // which would otherwise spin him.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = PlayerDrag, FreezeRotation = true });
        rb.Mass = PlayerMass;
        o.Add(new CircleCollider2D { Radius = PlayerRadius, Bounciness = 0.2f, Friction = 0.3f });
        var animator = o.Add(new Animator { Controller = RunController });
        // Here player_id holds the side, not the seat: FootballBall compares it with 0 to choose
        // the goal a kick is steered towards.
        var f = o.Add(new Footballist
        {
            rb = rb, animator = animator, speed = RunSpeed, man = TurnRate, seat = seat, player_id = side,
            sound_step = Synth.Click, emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet, emotion_idea = IdeaSet,
            ai_field_half = BotField,
        });
        f.emotion_icon = pitch.EmotionAbove(o.Transform, PlayerRadius);
        pitch.NumberTag(o.Transform, seat, PlayerRadius);
        return f;
    }

    /// <summary>
    /// Reads the gates from the game at this moment, so they must be set before the call.
    /// FootballBall takes its aiming points from them when it begins; a missing gate would leave
    /// that point at zero.
    /// </summary>
    static void BuildBall(TeamPitch pitch, GameFootball game)
    {
        var o = ShellUi.Anchored("Ball", pitch.Pieces, new Vector2(0.5f, 0.5f), new Vector2(2 * BallRadius, 2 * BallRadius), Vector2.Zero);
        ShellUi.Fill(o, Color.White, BallSprite);
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = BallDrag, AngularDrag = 1f });
        rb.Mass = BallMass;
        o.Add(new CircleCollider2D { Radius = BallRadius, Bounciness = BallBounce, Friction = 0.2f });
        o.Add(new FootballBall { rb = rb, game = game, gate_left = game.gate_left, gate_right = game.gate_right, sound_bounce = Synth.Pop });
        game.ball = rb;
    }

    /// <summary>Legs swing while running; each foot fall is a step event.</summary>
    public static readonly AnimatorController RunController = MakeRunController();

    /// <summary>
    /// The clip finds the legs by name, so "LegL" and "LegR" must match the children made in
    /// BuildFootballer. The "running" flag alone moves the controller between its two states, and
    /// idle has no clip.
    /// </summary>
    static AnimatorController MakeRunController()
    {
        // The legs swing in opposite phase, one at 9 while the other is at -9, and swap at the
        // half-way key, 0.21. The last key repeats the first, so one stride joins the next without
        // a jump.
        var run = new AnimationClip("run", 0.42f)
            .Position("LegL", (0f, new Vector3(-6, 9, 0)), (0.21f, new Vector3(-6, -9, 0)), (0.42f, new Vector3(-6, 9, 0)))
            .Position("LegR", (0f, new Vector3(6, -9, 0)), (0.21f, new Vector3(6, 9, 0)), (0.42f, new Vector3(6, -9, 0)))
            .Event(0.25f, "step").Event(0.75f, "step");
        var c = new AnimatorController().Parameter("running", AnimatorParameterKind.Bool);
        var layer = c.AddLayer("Base");
        layer.AddState("idle");
        layer.AddState("run", run);
        layer.DefaultState = "idle";
        layer.Find("idle")!.To("run").When("running");
        layer.Find("run")!.To("idle").When("running", ConditionMode.IfNot);
        return c;
    }

    static readonly Sprite Idea = new("football/idea", 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 38), 20, Color.FromHex("#FFE066"));
        p.StrokeCircle(new Vector2(32, 38), 20, 2, Color.FromHex("#3A2A1A"));
        p.FillRoundedRect(new Rect(24, 8, 16, 12), 3, Color.FromHex("#8A93A8"));
        p.Line(new Vector2(32, 30), new Vector2(32, 44), 3, Color.FromHex("#C99A1A"));
    });

    /// <summary>
    /// Must stay below Idea: static fields are initialised in textual order, and placed above it
    /// the array would hold null.
    /// </summary>
    public static readonly Sprite[] IdeaSet = [Idea];

    static readonly Sprite GrassSprite = new("football/grass", 256, 128, p =>
    {
        // Eight stripes of 32 fill the width of 256, even ones dark and odd ones light.
        for (int i = 0; i < 8; i++) p.FillRect(new Rect(i * 32, 0, 32, 128), i % 2 == 0 ? GrassDark : GrassLight);
    });

    static readonly Sprite MarkingsSprite = new("football/markings", 460, 280, p =>
    {
        var w = new Color(1f, 1f, 1f, 0.85f);
        p.StrokeRoundedRect(new Rect(3, 3, 454, 274), 2, 3, w);
        p.Line(new Vector2(230, 3), new Vector2(230, 277), 3, w);
        p.StrokeCircle(new Vector2(230, 140), 40, 3, w);
        p.FillCircle(new Vector2(230, 140), 4, w);
        p.StrokeRoundedRect(new Rect(3, 75, 55, 130), 2, 3, w);
        // Mirrors the left box: it ends at 402 + 55 = 457, the same 3 units from the edge as the
        // left box's start.
        p.StrokeRoundedRect(new Rect(402, 75, 55, 130), 2, 3, w);
    });

    static readonly Sprite BallSprite = new("football/ball", 64, 64, p =>
    {
        var c = new Vector2(32, 32);
        p.FillCircle(c, 31, Color.FromHex("#1E2433"));
        p.FillCircle(c, 28, Color.White);
        p.FillCircle(c, 9, Color.FromHex("#1E2433"));
        for (int i = 0; i < 5; i++)
        {
            // Spots sit 72 degrees apart, turned by 0.3 radians. At 22 from the centre with radius
            // 5 they reach 27, just inside the white disc of 28.
            float a = i * MathF.PI * 2 / 5 + 0.3f;
            p.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 22, 5, Color.FromHex("#1E2433"));
        }
    });
}
