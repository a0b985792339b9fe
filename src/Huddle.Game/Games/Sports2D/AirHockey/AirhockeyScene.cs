/*
 * Builds the air hockey rink in code: constants fix sizes and timings, sprites are paint
 * callbacks, and Build creates the objects, hands them to GameAirhockey and wires their timers.
 * Left has two meanings here: goals and explosion flashes go by screen side, while mallets, bot
 * targets, puck restarts, scores and tags go by team through leftSign, which PlayerData.rside
 * flips. Build must draw the face-off mark before it places the puck there. During play, a score
 * flash being shown runs OnGoal, and the end of the goal delay starts the next round.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.AirHockey;

/// <summary>
/// The air hockey scene: an ice rink across the screen with a goal on each short side, the mallets in their
/// seats' colours, the puck, the bomb, a score per side at the top and a tag with each seat's keys in its corner.
/// </summary>
public static class AirhockeyScene
{
    /// <summary>
    /// Shared by the scene entry in Game and the BuildKit call in Build, so the two cannot drift
    /// apart.
    /// </summary>
    public const string Name = "game_airhockey";

    /// <summary>
    /// This game as the catalogue and the scene list know it. A runtime shut down without unloading its scene (a
    /// finished headless match) leaves its circle bodies in the registry, so a new run empties it.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = AirhockeyIcon.Picture, group = GameGroups.Sports, title_key = "Game.Airhockey", controls = GameControlType.CONTROL_DISABLED, playableInMultiplayer = false, playableInTournament2x2 = true },
        Build, "airhockey", () => MyCircleCollider.registry.Clear());

    // Field, in canvas units of the 1280 x 720 reference; the field's centre is its holder's origin.
    public const float FieldHalfWidth = 540f;
    public const float FieldHalfHeight = 262f;
    /// <summary>
    /// Moves the rink down to make room for the scores: the rim's top edge lies at -18 + 262 + 12 =
    /// 256 of 360, which leaves 104 units above it and 68 below.
    /// </summary>
    public const float FieldOffsetY = -18f;
    public const float RimWidth = 12f;
    public const float GoalDepth = 62f;
    // Pieces.
    public const float MalletRadius = 46f;
    public const float PuckRadius = 28f;
    public const float PuckMass = 1f;
    public const float BombRadius = 30f;
    public const float BombMass = 1.4f;
    /// <summary>Field units per physics step (50 a second): the puck's cap before the hard bots' factor.</summary>
    public const float PuckMaxSpeed = 15f;
    /// <summary>
    /// In the same unit as PuckMaxSpeed, so 9 is 450 units a second. AirhockeyBomb.PhysicsTick
    /// scales a faster velocity back to this length and keeps its direction: (9, 12) has length 15
    /// and becomes (5.4, 7.2).
    /// </summary>
    public const float BombMaxSpeed = 9f;
    /// <summary>Key and pad speed of a human's mallet, field units per frame.</summary>
    public const float KeyStep = 14f;
    // Marks, as fractions of the half sizes.
    const float MalletStartX = 0.62f;
    /// <summary>
    /// Together with MalletStartX it starts entries 0 to 3 at 334.8 units from the centre line and
    /// 131 units above or below the middle.
    /// </summary>
    const float MalletStartY = 0.5f;
    /// <summary>
    /// For entries 4 and 5, which start further back, 388.8 units out, and level with the goal.
    /// </summary>
    const float SoloStartX = 0.72f;
    /// <summary>
    /// Gives 189 units, far past the 23-unit edge of a bot's attack zone, so a bot in that half
    /// goes for the puck instead of guarding.
    /// </summary>
    const float PuckRestartX = 0.35f;
    /// <summary>
    /// The first face-off of a match sits just inside one side's reach (half a mallet radius past the centre
    /// line), a side drawn at random, a little above or below the middle: a puck dead on the centre would be
    /// out of both bots' attack zones, and one dead in the middle would run the same line forever.
    /// </summary>
    const float FaceOffDistance = MalletRadius * 0.5f + 1f;
    const float FaceOffSpread = 60f;
    // Timing, real seconds.
    const float GoalDelay = 1.4f;
    /// <summary>
    /// AirhockeyTimedObject keeps full strength for half its duration and fades over the rest, so
    /// this flash starts to fade at 0.45 s.
    /// </summary>
    const float FlashTime = 0.9f;
    const float HaloTime = 0.8f;
    const float ExplosionFlashTime = 1.1f;

    /// <summary>
    /// Static initialisers run from top to bottom. The colours stand above the sprites whose paint
    /// callbacks read them, so they are set whenever those callbacks run.
    /// </summary>
    static readonly Color Ice = Color.FromHex("#EAF4FB");
    static readonly Color IceEdge = Color.FromHex("#C9DFEE");
    static readonly Color Lines = Color.FromHex("#E2504A");
    static readonly Color Blue = Color.FromHex("#4A7FD0");
    static readonly Color Rim = Color.FromHex("#2C3E63");
    static readonly Color Net = Color.FromHex("#1C2640");
    static readonly Color PuckColour = Color.FromHex("#20242E");

    /// <summary>
    /// Painted in white and greys because Mallet fills it with the seat's colour; one picture then
    /// serves all seats.
    /// </summary>
    public static readonly Sprite MalletSprite = new("airhockey/mallet", 128, 128, p =>
    {
        var c = new Vector2(64, 64);
        p.FillCircle(c + new Vector2(0, -3), 62, new Color(0, 0, 0, 0.25f));
        p.FillCircle(c, 62, new Color(0.62f, 0.62f, 0.62f));
        p.FillCircle(c, 54, Color.White);
        p.StrokeCircle(c, 40, 5, new Color(0.78f, 0.78f, 0.78f));
        p.FillCircle(c, 26, new Color(0.85f, 0.85f, 0.85f));
        p.FillCircle(c + new Vector2(-8, 10), 10, new Color(1f, 1f, 1f, 0.9f));
    });

    static readonly Sprite PuckSprite = new("airhockey/puck", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        p.FillCircle(c, 47, Color.White);
        p.StrokeCircle(c, 36, 4, new Color(0.55f, 0.55f, 0.6f));
        p.FillCircle(c + new Vector2(-12, 14), 8, new Color(1f, 1f, 1f, 0.5f));
    });

    /// <summary>
    /// Picture coordinates grow upwards: the body spans y 4 to 84, the cap starts at 78 so that it
    /// overlaps the body, and the fuse leaves the cap's top.
    /// </summary>
    static readonly Sprite BombSprite = new("airhockey/bomb", 96, 96, p =>
    {
        var c = new Vector2(48, 44);
        p.FillCircle(c, 40, Color.White);
        p.FillRoundedRect(new Rect(40, 78, 16, 12), 3, new Color(0.7f, 0.7f, 0.7f));
        p.Line(new Vector2(48, 88), new Vector2(60, 95), 3, new Color(0.9f, 0.8f, 0.5f));
        p.FillCircle(c + new Vector2(-14, 14), 9, new Color(1f, 1f, 1f, 0.6f));
    });

    static readonly Sprite IceSprite = new("airhockey/ice", 128, 128, p =>
    {
        var c = new Vector2(64, 64);
        p.FillCircle(c, 63, new Color(0.75f, 0.92f, 1f, 0.55f));
        p.StrokeCircle(c, 60, 4, new Color(1f, 1f, 1f, 0.9f));
        // Each line runs through the centre to both sides, so three lines at 0, 60 and 120 degrees
        // make a flake with six arms.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 44f;
            p.Line(c - d, c + d, 4, new Color(1f, 1f, 1f, 0.85f));
        }
    });

    static readonly Sprite RinkSprite = new("airhockey/rink", 256, 128, p =>
    {
        p.FillGradientRect(new Rect(0, 0, 256, 128), IceEdge, Ice);
    });

    static readonly Sprite NetSprite = new("airhockey/net", 64, 64, p =>
    {
        p.FillRect(new Rect(0, 0, 64, 64), Net);
        // Lines fall at 8, 20, 32, 44 and 56, five in each direction.
        for (int i = 8; i < 64; i += 12)
        {
            p.Line(new Vector2(i, 0), new Vector2(i, 64), 1.5f, new Color(1f, 1f, 1f, 0.18f));
            p.Line(new Vector2(0, i), new Vector2(64, i), 1.5f, new Color(1f, 1f, 1f, 0.18f));
        }
    });

    /// <summary>The right half of a ring, centred on the left edge: a goal crease that opens into the field.</summary>
    static readonly Sprite CreaseSprite = new("airhockey/crease", 128, 256, p =>
    {
        var c = new Vector2(0, 128);
        // The half circle is cut into 24 slices of 7.5 degrees, short enough for straight edges to
        // pass as a curve.
        const int steps = 24;
        // Allocated once outside the loop and overwritten for each slice; a stackalloc inside the
        // loop would take more stack on every pass.
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < steps; i++)
        {
            // Runs from -90 to 90 degrees. A slice's end angle is computed like the next one's
            // start, so neighbours share an edge and leave no gap.
            float a0 = -MathF.PI / 2 + MathF.PI * i / steps, a1 = -MathF.PI / 2 + MathF.PI * (i + 1) / steps;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The corners go along the outer radius and back along the inner one, which keeps the
            // outline from crossing itself. The band is 127 - 117 = 10 units wide.
            quad[0] = c + d0 * 127; quad[1] = c + d1 * 127; quad[2] = c + d1 * 117; quad[3] = c + d0 * 117;
            p.FillPolygon(quad, Color.White);
        }
    });

    static Sprite Face(string name, bool happy) => new("airhockey/face_" + name, 64, 64, p =>
    {
        var c = new Vector2(32, 32);
        p.FillCircle(c, 30, happy ? Color.FromHex("#FFD23F") : Color.FromHex("#FF6B4A"));
        p.StrokeCircle(c, 30, 2, Color.FromHex("#3A2A1A"));
        var eye = Color.FromHex("#3A2A1A");
        p.FillCircle(new Vector2(22, 38), 4, eye);
        p.FillCircle(new Vector2(42, 38), 4, eye);
        if (happy)
        {
            ReadOnlySpan<Vector2> smile = [new(18, 26), new(46, 26), new(40, 16), new(24, 16)];
            p.FillPolygon(smile, eye);
        }
        else
        {
            // The brows drop towards the nose, and the two mouth lines meet at a peak in the
            // middle, so the corners turn down.
            p.Line(new Vector2(16, 46), new Vector2(27, 42), 3, eye);
            p.Line(new Vector2(48, 46), new Vector2(37, 42), 3, eye);
            p.Line(new Vector2(22, 18), new Vector2(32, 23), 3, eye);
            p.Line(new Vector2(32, 23), new Vector2(42, 18), 3, eye);
        }
    });

    /// <summary>
    /// SetEmotion picks a random entry from these arrays; with one entry it is that face every
    /// time, and more faces can be added without touching the mallet code.
    /// </summary>
    static readonly Sprite[] Happy = [Face("happy", true)];
    static readonly Sprite[] Angry = [Face("angry", false)];

    /// <summary>
    /// PuckFx.Snow turns the root so that its +X points away from the wall; the core is a child and
    /// turns with it. Both lives must stay below the 1.5 s after which PuckFx.Snow destroys the
    /// object, or the spray is cut off.
    /// </summary>
    static readonly Template SnowTemplate = new("AirhockeySnow", () =>
    {
        var o = UI.Create("Snow", null, new Vector2(120, 120));
        o.Add(new AirhockeyBurst { look = AirhockeyBurst.Look.Snow, Color = Color.FromHex("#A9D2F0"), life = 0.55f, reach = 55f, pieces = 10 });
        // A faint blue core so the spray reads on the white ice.
        var core = UI.Create("Tint", o, new Vector2(120, 120));
        core.Add(new AirhockeyBurst { look = AirhockeyBurst.Look.Snow, Color = Color.FromHex("#6FA6D6"), life = 0.45f, reach = 40f, pieces = 6 });
        return o;
    });

    /// <summary>
    /// The bomb destroys its copy after 2 s, so a life above that would be cut short.
    /// </summary>
    static readonly Template ExplosionTemplate = new("AirhockeyExplosion", () =>
    {
        var o = UI.Create("Explosion", null, new Vector2(260, 260));
        o.Add(new AirhockeyBurst { look = AirhockeyBurst.Look.Blast, Color = Color.FromHex("#FF7A2F"), life = 0.9f, reach = 130f, pieces = 14 });
        return o;
    });

    /// <summary>
    /// Game registers this as the scene's build callback. The controller is created first because
    /// BuildKit is called on it, but it joins the scene as a component only once the field exists.
    /// </summary>
    public static void Build()
    {
        var game = new GameAirhockey();
        var kit = game.BuildKit(Name);
        bool rside = PlayerData.rside.value;
        // Which way the left side (seats 0 and 3) faces: its own goal lies at this sign of x.
        float leftSign = rside ? 1f : -1f;

        ShellUi.Fill(ShellUi.Stretched("Backdrop", kit.Canvas), ShellUi.Background);
        // A solid panel larger than the field and created before it, so what shows of it is the
        // 12-unit border around the ice.
        var frame = ShellUi.Anchored("Rim", kit.Canvas, new Vector2(0.5f, 0.5f),
            new Vector2(FieldHalfWidth * 2 + RimWidth * 2, FieldHalfHeight * 2 + RimWidth * 2), new Vector2(0, FieldOffsetY));
        ShellUi.Fill(frame, Rim, UISprites.RoundedPanel);
        frame.Add(new DesignFit());

        var fieldObj = ShellUi.Anchored("Field", kit.Canvas, new Vector2(0.5f, 0.5f),
            new Vector2(FieldHalfWidth * 2, FieldHalfHeight * 2), new Vector2(0, FieldOffsetY));
        ShellUi.Fill(fieldObj, Color.White, RinkSprite);
        // The rim and the field are siblings under the canvas, so the field needs its own
        // DesignFit to be treated like the rim.
        fieldObj.Add(new DesignFit());
        fieldObj.Add(game);
        // Goals, marks and pieces are children of this object, so their positions count from the
        // field's centre.
        game.level_holder = fieldObj.Transform;
        DrawMarkings(fieldObj);

        // Goals: both sizes on both sides, the controller shows the pair for the seat count.
        game.gates_left_normal = Goal(fieldObj, "GoalLeftNormal", -1f, game.gate_height_normal);
        // Goals take a fixed screen side, -1 or 1, and not leftSign. With the right-side layout
        // the goal named left is therefore the one the right team defends.
        game.gates_left_wide = Goal(fieldObj, "GoalLeftWide", -1f, game.gate_height_wide);
        game.gates_right_normal = Goal(fieldObj, "GoalRightNormal", 1f, game.gate_height_normal);
        game.gates_right_wide = Goal(fieldObj, "GoalRightWide", 1f, game.gate_height_wide);

        // Its position equals the field's half width and half height, (540, 262).
        game.corner_obj = Mark(fieldObj, "Corner", new Vector2(FieldHalfWidth, FieldHalfHeight));
        // Each side's bots aim at the goal it attacks: the one on the far side of the field from its own.
        game.gate_right = Mark(fieldObj, "GateRight", new Vector2(-leftSign * FieldHalfWidth, 0));
        // This is the left team's own goal, hence leftSign: x is -540 normally and 540 with the
        // right-side layout.
        game.gate_left = Mark(fieldObj, "GateLeft", new Vector2(leftSign * FieldHalfWidth, 0));
        game.ball_start_center = Mark(fieldObj, "BallStartCenter", Vector2.Zero);
        // Moves the mark off the centre. It has to happen before BuildPuck reads the mark's
        // position below, or the puck would start on the dead centre.
        DrawFaceOff(game.ball_start_center);
        // In the left team's own half, at x -189 normally and 189 with the right-side layout.
        game.ball_start_left = Mark(fieldObj, "BallStartLeft", new Vector2(leftSign * FieldHalfWidth * PuckRestartX, 0));
        game.ball_start_right = Mark(fieldObj, "BallStartRight", new Vector2(-leftSign * FieldHalfWidth * PuckRestartX, 0));

        // Named by screen half like the goals, so leftSign plays no part here.
        game.explosion_effect_left = HalfFlash(fieldObj, "ExplosionLeft", -1f);
        game.explosion_effect_right = HalfFlash(fieldObj, "ExplosionRight", 1f);

        // Mallets: entries 0 to 3 for the seats, 4 and 5 for two seats (and 4 for a lone left player of three).
        for (int piece = 0; piece < 6; piece++)
        {
            // Entries 4 and 5 are second mallets for seats 0 and 1 and carry those seats' colours
            // and labels.
            int seat = piece < 4 ? piece : piece - 4;
            bool leftSide = Seats.SideOf(seat) == 0;
            float sx = leftSide ? leftSign : -leftSign;
            // In the normal layout seat 0 starts at (-334.8, -131), seat 3 at (-334.8, 131), seat
            // 1 at (334.8, 131) and seat 2 at (334.8, -131).
            Vector2 start = piece < 4
                ? new Vector2(sx * FieldHalfWidth * MalletStartX, (seat == 1 || seat == 3 ? 1f : -1f) * FieldHalfHeight * MalletStartY)
                : new Vector2(sx * FieldHalfWidth * SoloStartX, 0f);
            var m = Mallet(fieldObj, "Mallet" + piece, seat, start, game);
            // Takes the screen side, not the team. Without this call a mallet keeps the default
            // limits, -10000 to 0, and one on the right would be sent to the centre line by its
            // first move.
            m.SetPlayerSide(sx < 0f);
            game.players[piece] = m;
            // The lone mallets start hidden; AirhockeyPlayer.Restart activates a hidden mallet
            // again.
            if (piece >= 4) m.Object.SetActive(false);
        }

        BuildPuck(fieldObj, game, game.ball_start_center.LocalPosition);
        BuildBomb(fieldObj, game);
        BuildHud(kit, game, leftSign);
    }

    /// <summary>The first round's puck mark: on either side of the centre line at a random height.</summary>
    internal static void DrawFaceOff(Transform? mark)
    {
        // A null mark, or one that is not a RectTransform, is left alone and uses up no random
        // numbers.
        if (mark is not RectTransform rt) return;
        // The side and then the height come from the game's seeded random, so adding or reordering
        // draws changes what follows for the same seed. The result is x -24 or 24 and y between
        // -60 and 60.
        float side = Rand.Chance(0.5f) ? -1f : 1f;
        rt.AnchoredPosition = new Vector2(side * FaceOffDistance, Rand.Float(-FaceOffSpread, FaceOffSpread));
    }

    /// <summary>
    /// An object without size or picture that just holds a position, given relative to its parent's
    /// centre.
    /// </summary>
    static Transform Mark(SceneObject parent, string name, Vector2 at)
    {
        var o = UI.Create(name, parent, Vector2.Zero);
        o.Rect().AnchoredPosition = at;
        return o.Transform;
    }

    static void DrawMarkings(SceneObject field)
    {
        Vector2 size = new(FieldHalfWidth * 2, FieldHalfHeight * 2);
        ShellUi.Fill(ShellUi.Anchored("CentreLine", field, new Vector2(0.5f, 0.5f), new Vector2(6, size.Y), Vector2.Zero), Lines.WithAlpha(0.8f));
        ShellUi.Fill(ShellUi.Anchored("CentreCircle", field, new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero), Lines.WithAlpha(0.8f), UISprites.Ring);
        ShellUi.Fill(ShellUi.Anchored("CentreSpot", field, new Vector2(0.5f, 0.5f), new Vector2(18, 18), Vector2.Zero), Lines, UISprites.Circle);
        for (int s = -1; s <= 1; s += 2)
        {
            ShellUi.Fill(ShellUi.Anchored("BlueLine" + s, field, new Vector2(0.5f, 0.5f), new Vector2(5, size.Y), new Vector2(s * FieldHalfWidth * 0.42f, 0)), Blue.WithAlpha(0.55f));
            // Placed 70 units, half its width, inside the goal line, so the picture's flat edge
            // lies on that line.
            var crease = ShellUi.Anchored("Crease" + s, field, new Vector2(0.5f, 0.5f), new Vector2(140, 280), new Vector2(s * (FieldHalfWidth - 70f), 0));
            ShellUi.Fill(crease, Blue.WithAlpha(0.45f), CreaseSprite);
            // The right goal's crease is the left one turned over.
            if (s > 0) crease.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            for (int k = -1; k <= 1; k += 2)
                ShellUi.Fill(ShellUi.Anchored("Spot" + s + k, field, new Vector2(0.5f, 0.5f), new Vector2(60, 60),
                    new Vector2(s * FieldHalfWidth * 0.7f, k * FieldHalfHeight * 0.55f)), Lines.WithAlpha(0.35f), UISprites.Ring);
        }
    }

    /// <summary>
    /// Draws a goal and nothing more: no component added here notices the puck, so changing these
    /// sizes does not change what counts as a goal.
    /// </summary>
    static SceneObject Goal(SceneObject field, string name, float side, float halfHeight)
    {
        // The net's centre lies 569 units out, so it spans 538 to 600 and overlaps the ice by 2
        // units, which hides any seam at the goal line.
        var o = ShellUi.Anchored(name, field, new Vector2(0.5f, 0.5f), new Vector2(GoalDepth, halfHeight * 2), new Vector2(side * (FieldHalfWidth + GoalDepth * 0.5f - 2f), 0));
        ShellUi.Fill(o, Color.White, NetSprite);
        // Anchored to the edge that faces the field: the right edge of the left goal and the left
        // edge of the right one. The posts below use the same rule.
        var mouth = ShellUi.Anchored("Mouth", o, new Vector2(side < 0 ? 1f : 0f, 0.5f), new Vector2(6, halfHeight * 2), Vector2.Zero);
        ShellUi.Fill(mouth, Lines);
        for (int k = -1; k <= 1; k += 2)
            ShellUi.Fill(ShellUi.Anchored("Post" + k, o, new Vector2(side < 0 ? 1f : 0f, 0.5f), new Vector2(20, 20), new Vector2(0, k * halfHeight)), Rim, UISprites.Circle);
        return o;
    }

    static SceneObject HalfFlash(SceneObject field, string name, float side)
    {
        var o = ShellUi.Anchored(name, field, new Vector2(0.5f, 0.5f), new Vector2(FieldHalfWidth, FieldHalfHeight * 2), new Vector2(side * FieldHalfWidth * 0.5f, 0));
        var img = ShellUi.Fill(o, Color.FromHex("#9FE3FF").WithAlpha(0.55f));
        // Each activation resets the alpha to fade_from before fading, so the flash can be shown
        // again. Keep fade_from equal to the fill's alpha above, since it is the value that
        // counts.
        o.Add(new AirhockeyTimedObject { duration = ExplosionFlashTime, fade = img, fade_from = 0.55f });
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Several parts share MalletRadius: the picture's size, the collider and the limit that keeps
    /// AirhockeyPlayer inside the field. Changing one alone would make the mallet hit or stop where
    /// it does not appear to.
    /// </summary>
    static AirhockeyPlayer Mallet(SceneObject field, string name, int seat, Vector2 start, GameAirhockey game)
    {
        var colour = SeatLayout.ColourOf(seat);
        float d = MalletRadius * 2;
        var o = ShellUi.Anchored(name, field, new Vector2(0.5f, 0.5f), new Vector2(d, d), start);
        // The picture must receive raycasts for drags to reach AirhockeyPlayer; the label on top
        // of it gives them up so it does not block the finger.
        ShellUi.Fill(o, colour, MalletSprite, raycast: true);
        ShellUi.Plain(o, "Seat", "P" + (seat + 1), new Vector2(0.5f, 0.5f), new Vector2(d, 30), Vector2.Zero, 20, ShellUi.Light).RaycastTarget = false;
        // Kinematic because AirhockeyPlayer.Tick moves the mallet by writing its position.
        var rb = o.Add(new MyCircleCollider { radius = MalletRadius, mass = 1f, is_kinematic = true });

        // Hidden until Freeze shows it; UnFreeze, which Restart also calls, hides it again.
        var frozen = ShellUi.Anchored("Frozen", o, new Vector2(0.5f, 0.5f), new Vector2(d + 14, d + 14), Vector2.Zero);
        ShellUi.Fill(frozen, Color.White, IceSprite);
        frozen.SetActive(false);

        // Centred 46 + 26 = 72 units above the mallet's centre, so the 48-unit icon clears the
        // mallet's edge by 2 units. Its image starts fully transparent and shows nothing until an
        // icon is set.
        var emo = ShellUi.Anchored("Emotion", o, new Vector2(0.5f, 0.5f), new Vector2(48, 48), new Vector2(0, MalletRadius + 26));
        var emoImg = ShellUi.Fill(emo, Color.White.WithAlpha(0f));
        var icon = emo.Add(new EmotionIcon { icon = emoImg });

        return o.Add(new AirhockeyPlayer
        {
            rb = rb, frozen_state = frozen, radius = MalletRadius, emotion_icon = icon, emotion_angry = Angry, emotion_happy = Happy,
            game = game, seat = seat, key_step = KeyStep,
        });
    }

    static void BuildPuck(SceneObject field, GameAirhockey game, Vector3 at)
    {
        float d = PuckRadius * 2;
        var o = ShellUi.Anchored("Puck", field, new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(at.X, at.Y));
        ShellUi.Fill(o, PuckColour, PuckSprite);
        var rb = o.Add(new MyCircleCollider { radius = PuckRadius, mass = PuckMass });
        o.Add(new AirhockeyBall { clip_bounce = [Synth.Hit], clip_snow = [Synth.Pop], effect_bounce_snow = SnowTemplate, game = game });
        // The controller holds the puck by its collider, not by its scene object.
        game.ball = rb;
        game.max_speed = PuckMaxSpeed;

        var halo = ShellUi.Anchored("Halo", o, new Vector2(0.5f, 0.5f), new Vector2(d + 40, d + 40), Vector2.Zero);
        var haloImg = ShellUi.Fill(halo, ShellUi.Accent.WithAlpha(0.8f), UISprites.Ring);
        // The halo is a child of the puck and follows it. It runs on real time, so it also ends
        // while game time stands still.
        halo.Add(new AirhockeyTimedObject { duration = HaloTime, fade = haloImg, fade_from = 0.8f });
        halo.SetActive(false);
        game.ball_delayed = halo;

        var ring = UI.Create("Spawn", o, new Vector2(d, d));
        // Its ring grows from 0.3 to the full reach, 21 to 70 units. Unscaled time lets it play
        // while game time is stopped.
        game.ball_spawned = ring.Add(new AirhockeyBurst { look = AirhockeyBurst.Look.Ring, Color = ShellUi.Accent, life = 0.6f, reach = 70f, unscaled = true });
    }

    static void BuildBomb(SceneObject field, GameAirhockey game)
    {
        float d = BombRadius * 2;
        // Drawn 8 units wider than the collider because the body fills 80 of the sprite's 96
        // units: at 68 units across it appears about 57 wide, close to the collider's 60.
        var o = ShellUi.Anchored("Bomb", field, new Vector2(0.5f, 0.5f), new Vector2(d + 8, d + 8), Vector2.Zero);
        var img = ShellUi.Fill(o, Color.FromHex("#5A1E1E"), BombSprite);
        // No blinking before the fuse is lit. AirhockeyBomb then sets the speed to 10 divided by
        // the seconds left, about 3.3 at 3 s and 10 at 1 s.
        var blink = o.Add(new BounceColors { _renderer = img, clr_from = Color.FromHex("#4A1A1A"), clr_to = Color.FromHex("#FF3B30"), speed = 0f });
        var rb = o.Add(new MyCircleCollider { radius = BombRadius, mass = BombMass });
        // Empty until the fuse burns, then shows the rounded seconds left: 2.6 reads 3, and 0.4
        // rounds to zero and shows nothing.
        var text = ShellUi.Plain(o, "Timeout", "", new Vector2(0.5f, 0.5f), new Vector2(d, d), new Vector2(0, -3), 30, ShellUi.Light);
        text.RaycastTarget = false;
        o.Add(new AirhockeyBomb
        {
            text_timeout = text, clip_bounce = [Synth.Hit], clip_snow = [Synth.Pop], clip_explosion = Synth.Explosion, clip_spawn = Synth.Whoosh,
            effect_explosion = ExplosionTemplate, effect_bounce_snow = SnowTemplate, max_speed = BombMaxSpeed, rb = rb, img = blink, game = game,
        });
        // One bomb object serves the whole match: it hides itself when it explodes, and activating
        // it again puts the fuse out and clears its speed and text.
        o.SetActive(false);
        game.bomb = o;
    }

    static void BuildHud(GameKit kit, GameAirhockey game, float leftSign)
    {
        // A score per side in the top margin, over the half where the side plays, in its first seat's colour.
        float top = 0f;
        for (int side = 0; side < 2; side++)
        {
            float sx = side == 0 ? leftSign : -leftSign;
            // Seats 0 and 1 are the first seats of sides 0 and 1, so the side number doubles as a
            // seat number here.
            var colour = SeatLayout.ColourOf(side);
            var chip = ShellUi.Anchored("Score" + side, kit.Canvas, new Vector2(0.5f, 1f), new Vector2(120, 72), new Vector2(sx * 190f, -48 + top));
            ShellUi.Fill(chip, ShellUi.PanelDark, UISprites.RoundedPanel);
            ShellUi.Fill(ShellUi.Anchored("Bar", chip, new Vector2(0.5f, 0f), new Vector2(96, 6), new Vector2(0, 8)), colour);
            var text = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(120, 64), new Vector2(0, 4), 52, ShellUi.Light);
            var flash = ShellUi.Anchored("Flash", chip, new Vector2(0.5f, 0.5f), new Vector2(170, 120), Vector2.Zero);
            var flashImg = ShellUi.Fill(flash, colour.WithAlpha(0.7f), UISprites.Ring);
            var timed = flash.Add(new AirhockeyTimedObject { duration = FlashTime, fade = flashImg, fade_from = 0.7f });
            flash.SetActive(false);
            // Declared inside the loop so that each handler below captures its own value;
            // capturing side itself would leave both handlers seeing 2 after the loop.
            bool left = side == 0;
            // Showing a side's flash is what sets off its goal reaction. The handler is added
            // after the flash was hidden, so building the scene cannot trigger it.
            timed.on_shown.Add(() => OnGoal(game, left));
            if (left) { game.text_scores1 = text; game.flash_scores1 = flash; }
            else { game.text_scores2 = text; game.flash_scores2 = flash; }
        }

        // The goal delay: its end starts the next round.
        var delay = ShellUi.Anchored("GoalDelay", kit.Overlay, new Vector2(0.5f, 0.5f), new Vector2(420, 120), new Vector2(0, 40));
        ShellUi.Fill(delay, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(delay, "Text", "Airhockey.Goal", new Vector2(0.5f, 0.5f), new Vector2(400, 110), Vector2.Zero, 64, ShellUi.Ink);
        // Has no fade graphic, so the panel stays at full strength until it disappears. It counts
        // real time and ends even when game time is stopped.
        var delayTimer = delay.Add(new AirhockeyTimedObject { duration = GoalDelay });
        // The timer hides its object before it invokes this, so the panel is already gone when the
        // round starts.
        delayTimer.on_finished.Add(() => game.StartRound());
        delay.SetActive(false);
        game.score_delay = delay;

        // Each seat's tag in its corner: who it is and how to play it.
        var groups = new SceneObjectsGroup?[5];
        // The index is a player count from 0 to 4, and group n holds the tags of the seats left
        // empty when n play.
        for (int n = 0; n < 5; n++) groups[n] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var tag = SeatTag(kit.Canvas, seat, leftSign, game);
            // Adds the tag to every count that leaves its seat out: seat 2 goes into groups 0, 1
            // and 2. Group 2 thus ends up with tags 2 and 3, and group 4 stays empty.
            for (int n = 0; n <= seat; n++) groups[n]!.objects.Add(tag);
        }
        game.hidden_when_players_count = groups;
    }

    /// <summary>
    /// The left argument names the team that scored. Seats and mallets are read when the goal
    /// falls, not when the scene is built.
    /// </summary>
    static void OnGoal(GameAirhockey game, bool left)
    {
        SoundsManager.manager?.PlayOnce(Synth.Chime);
        for (int seat = 0; seat < game.PlayingCount; seat++)
        {
            var p = game.players[seat];
            if (p == null) continue;
            // True when the seat belongs to the scoring team, whichever that is: for a right goal,
            // seat 1 compares false with false and is happy, while seat 0 compares true with false
            // and is angry.
            if ((Seats.SideOf(seat) == 0) == left) p.SetEmotionHappy();
            else p.SetEmotionAngry();
        }
    }

    static SceneObject SeatTag(SceneObject canvas, int seat, float leftSign, Match2D game)
    {
        var place = SeatLayout.Of(seat);
        // With the right-side layout the left side plays on the right, so its tags move there too.
        var anchor = leftSign > 0f ? new Vector2(1f - place.Anchor.X, place.Anchor.Y) : place.Anchor;
        // The direction into the screen must be mirrored together with the anchor, or a moved tag
        // would be pushed off the screen's edge. Heights stay as they are.
        var inward = leftSign > 0f ? new Vector2(-place.Inward.X, place.Inward.Y) : place.Inward;
        var o = UI.Create("Tag" + seat, canvas);
        // For a corner anchor and an inward direction of 1 or -1 per axis, the 104 by 72 tag keeps
        // 8 units from both edges: 60 - 52 and 44 - 36.
        o.Rect().Set(anchor, anchor, new Vector2(0.5f, 0.5f), inward * new Vector2(60, 44), new Vector2(104, 72));
        var colour = SeatLayout.ColourOf(seat);
        ShellUi.Fill(o, colour.WithAlpha(0.9f), UISprites.RoundedPanel);
        ShellUi.Plain(o, "Name", "P" + (seat + 1), new Vector2(0.5f, 1f), new Vector2(100, 30), new Vector2(0, -19), 24, ShellUi.Light);
        var hint = ShellUi.Plain(o, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0f), new Vector2(100, 26), new Vector2(0, 18), 15, ShellUi.Light);
        // Takes the same place as the key hint, so the two would overlap if both were shown;
        // AirhockeySeatTag turns one of them off.
        var bot = ShellUi.Label(o, "Bot", "Airhockey.Bot", new Vector2(0.5f, 0f), new Vector2(100, 26), new Vector2(0, 18), 17, ShellUi.Light);
        // Which of the two shows is known once the match setup is read.
        o.Add(new AirhockeySeatTag { match = game, seat = seat, keys = hint.Object, bot = bot.Object });
        return o;
    }
}

/// <summary>Shows a seat's key hint for a human and a bot label for a bot.</summary>
public sealed class AirhockeySeatTag : Component
{
    public Match2D? match;
    public int seat;
    public SceneObject? keys;
    public SceneObject? bot;

    /// <summary>
    /// The setup is read on activation and not watched afterwards, so a tag has to be activated
    /// again to pick up a change between human and bot.
    /// </summary>
    public override void OnActivated()
    {
        bool isBot = Match2D.SetupOf(match).IsBot(seat);
        keys?.SetActive(!isBot);
        bot?.SetActive(isBot);
    }
}
