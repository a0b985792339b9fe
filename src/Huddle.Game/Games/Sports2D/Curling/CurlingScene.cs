/*
 * Declares the curling game for the menu and builds its scene from code, with no loaded layout.
 * Build makes the GolfGame and its kit, then the rink from the bottom up, and last the four
 * launchers and the team scores, handing each part that the game must steer to the GolfGame's
 * fields. The builders work in canvas units from the rink's centre, and WorldScale turns these
 * into world units. Stones, score labels and particle bursts are templates, made later by the
 * pieces that hold them. The sprites at the end are painted by code.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.Curling;

/// <summary>
/// Curling's scene. The rink lies on a world-space canvas at WorldScale world units per canvas unit, its centre at
/// the world origin (where the bots aim), with three nested score zones there, two ships circling through the
/// outer ring, four breakable blocks and a launcher at each seat's corner. Stones are dragged to rest by the ice,
/// so every throw comes to a stop within some seconds.
/// </summary>
public static class CurlingScene
{
    public const string Name = "game_curling";

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = CurlingIcon.Picture, group = GameGroups.Sports, title_key = "Game.Curling", controls = GameControlType.CONTROL_STICK, playableInTournament2x2 = true },
        Build, "curling", GolfGame.ClearRestartListeners);

    public const float WorldScale = 0.01f;
    public const float ViewHeight = 720f;
    /// <summary>
    /// Half the ice in canvas units. At WorldScale the ice runs from -5.2 to 5.2 across and from -3
    /// to 3 upwards in world units.
    /// </summary>
    public const float HalfWidth = 520f;
    public const float HalfHeight = 300f;
    public const float Wall = 40f;
    /// <summary>
    /// An index ties together a zone's value, its radius and its colour in BuildZones, so the three
    /// lists must keep the same length. The radii must fall, as each zone lies inside the one
    /// before: a stone 100 from the middle is in zones 1 and 2.
    /// </summary>
    public static readonly int[] ZoneValues = [1, 2, 3];
    public static readonly float[] ZoneRadii = [200f, 130f, 62f];
    public const float StoneRadius = 22f;
    public const float StoneMass = 1f;
    /// <summary>The ice's drag: a stone at a good pull stops near the middle and every stone comes to rest.</summary>
    public const float StoneDrag = 0.75f;
    public const float StoneBounce = 0.55f;
    /// <summary>
    /// Lies between the radii 130 and 200. A ship 26 wide covers 152 to 178 from the middle and so
    /// keeps to the outer ring.
    /// </summary>
    public const float ShipOrbit = 165f;
    public static readonly Vector2 LauncherAt = new(340f, 200f);

    static readonly Color IceTop = Color.FromHex("#F2F8FC");
    static readonly Color IceBottom = Color.FromHex("#D6E7F3");
    static readonly Color Boards = Color.FromHex("#2C3E63");
    static readonly Color RingBlue = Color.FromHex("#3F6FC7");
    static readonly Color RingRed = Color.FromHex("#D9473F");

    /// <summary>A seat's launcher position and the direction it throws (towards the middle).</summary>
    public static (Vector2 at, float fire) LauncherOf(int seat)
    {
        // Inward points from the seat to the middle, so its opposite picks the corner. An Inward
        // of (1, 1) puts the launcher at (-340, -200) with a fire angle of 45 degrees; the angle
        // comes from Inward, not from the scaled position.
        var p = SeatLayout.Of(seat).Inward * -1f;
        var at = new Vector2(p.X * LauncherAt.X, p.Y * LauncherAt.Y);
        return (at, MathF.Atan2(-p.Y, -p.X) * Mathx.Rad2Deg);
    }

    public static void Build()
    {
        var game = new SceneObject("Curling").Add(new GolfGame { characterColours = CharacterColours.Default });
        var kit = game.BuildKit(Name);
        game.draw_screen = kit.Win.draw_screen;
        game.fail_screen = kit.Win.fail_screen;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var world = WorldField.Create("Rink", WorldScale, ViewHeight, Color.FromHex("#1B2A4A"), Color.FromHex("#2D4577"));
        ShellUi.Fill(ShellUi.Anchored("Boards", world, new Vector2(0.5f, 0.5f), new Vector2(2 * HalfWidth + 24, 2 * HalfHeight + 24), Vector2.Zero), Boards, UISprites.RoundedPanel);
        var rink = ShellUi.Anchored("Ice", world, new Vector2(0.5f, 0.5f), new Vector2(2 * HalfWidth, 2 * HalfHeight), Vector2.Zero);
        rink.Add(new GradientFill { bottom = IceBottom, top = IceTop, RaycastTarget = false });
        BuildWalls(rink);
        BuildZones(rink);
        // Made before the blocks and ships but filled with launchers after them, so the launchers
        // keep this earlier place among the rink's children.
        var pieces = ShellUi.Stretched("Pieces", rink);
        BuildBlocks(rink);
        game.ships_rotation = BuildShips(rink);
        var labels = ShellUi.Stretched("Labels", world);
        game.scores_holder = labels.Transform;
        game.scores_template = ScoreLabel;

        // Indexed by the number of players, hence five entries for 0 to 4. Entries 0 and 4 stay
        // empty groups.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var launcher = BuildLauncher(pieces, seat);
            game.players[seat] = launcher;
            launcher.match = game;
            // Seats are hidden from the player count upwards: with 2 players, entry 2 holds seats
            // 2 and 3. The score chip is listed beside its launcher because it hangs on the rink,
            // not on the launcher, and would otherwise stay in view.
            for (int n = 1; n <= 4; n++) if (seat >= n) { hidden[n]!.objects.Add(launcher.Object); hidden[n]!.objects.Add(launcher.scores_text!.Object.Parent); }
        }
        game.hidden_when_players_count = hidden;

        // Two against two: the sides' sums at the top.
        var teams = ShellUi.Anchored("TeamScores", kit.Canvas, new Vector2(0.5f, 1f), new Vector2(360, 60), new Vector2(0, -110));
        ShellUi.Fill(teams, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        game.scores_2vs2_left = TeamScore(teams, "Left", -100, SeatLayout.ColourOf(0));
        game.scores_2vs2_right = TeamScore(teams, "Right", 100, SeatLayout.ColourOf(1));
        // Hidden from the start, and listed in visible_when_2vs2 for the game to show.
        teams.SetActive(false);
        game.visible_when_2vs2 = [teams];
    }

    static Text TeamScore(SceneObject parent, string name, float x, Color colour)
    {
        var chip = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), new Vector2(110, 50), new Vector2(x, 0));
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        return ShellUi.Plain(chip, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 46), Vector2.Zero, 36, ShellUi.Light);
    }

    static void BuildWalls(SceneObject rink)
    {
        // The walls have colliders but no picture; what the players see is the edge of the boards.
        // Their centres lie half a thickness outside the ice, at 320 and 540, so the inner faces
        // meet its edge. Both pairs are lengthened by a wall's thickness at each end and overlap
        // in the corners, leaving no gap for a stone.
        foreach (float s in (float[])[-1f, 1f])
        {
            Solid(rink, "WallH", new Vector2(0, s * (HalfHeight + Wall / 2)), new Vector2(2 * HalfWidth + 2 * Wall, Wall));
            Solid(rink, "WallV", new Vector2(s * (HalfWidth + Wall / 2), 0), new Vector2(Wall, 2 * HalfHeight + 2 * Wall));
        }
    }

    static SceneObject Solid(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = ShellUi.Anchored(name, parent, new Vector2(0.5f, 0.5f), size, at);
        o.Add(new BoxCollider2D { Size = size, Bounciness = 0.5f, Friction = 0.1f });
        return o;
    }

    static void BuildZones(SceneObject rink)
    {
        Color[] colours = [RingBlue, Color.White, RingRed];
        // The widest zone comes first, so the narrower ones lie on top of it and stay visible.
        for (int i = 0; i < ZoneValues.Length; i++)
        {
            float r = ZoneRadii[i];
            var z = ShellUi.Anchored("Zone" + ZoneValues[i], rink, new Vector2(0.5f, 0.5f), new Vector2(2 * r, 2 * r), Vector2.Zero);
            ShellUi.Fill(z, colours[i].WithAlpha(i == 1 ? 0.95f : 0.8f), ZoneSprite);
            // A trigger, so stones slide over the zone instead of bouncing off it.
            z.Add(new CircleCollider2D { Radius = r, IsTrigger = true, Layer = ZoneLayer });
            z.Add(new GolfScores { scores = ZoneValues[i] });
        }
        // A second pass puts the numbers above all three discs. Each sits midway between its
        // zone's edge and the next one's, at 165 and 96; the innermost has no next zone and uses
        // 0.62 of its radius, about 38.
        for (int i = 0; i < ZoneValues.Length; i++)
        {
            float r = ZoneRadii[i];
            var label = ShellUi.Plain(rink, "Value" + ZoneValues[i], ZoneValues[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), new Vector2(40, 30), new Vector2(0, i + 1 < ZoneRadii.Length ? (r + ZoneRadii[i + 1]) / 2 : r * 0.62f), 24, i == 1 ? RingBlue : Color.White);
            label.Color = label.Color.WithAlpha(0.8f);
        }
        ShellUi.Fill(ShellUi.Anchored("Button", rink, new Vector2(0.5f, 0.5f), new Vector2(24, 24), Vector2.Zero), Color.White, UISprites.Circle);
    }

    /// <summary>Two ships circling through the outer ring on one kinematic body.</summary>
    static ObjectRotation BuildShips(SceneObject rink)
    {
        Physics2D.IgnoreLayerCollision(ZoneLayer, ShipLayer);
        var holder = ShellUi.Anchored("Ships", rink, new Vector2(0.5f, 0.5f), new Vector2(2, 2), Vector2.Zero);
        // One kinematic body on the holder carries both ships' colliders, so turning the holder
        // moves the pair together, and a stone's impact cannot push them off their circle.
        holder.Add(new Body2D { BodyType = Body2DType.Kinematic, GravityScale = 0f });
        foreach (float s in (float[])[-1f, 1f])
        {
            var ship = ShellUi.Anchored("Ship", holder, new Vector2(0.5f, 0.5f), new Vector2(26, 50), new Vector2(s * ShipOrbit, 0));
            ShellUi.Fill(ship, Color.White, ShipSprite).Color = Color.FromHex("#8A5B3A");
            // The sprite's bow points up, which suits the right-hand ship on a counterclockwise
            // turn. The left-hand one is turned half round so that its bow leads too.
            ship.Rect().RotationZ = s > 0 ? 0f : 180f;
            ship.Add(new BoxCollider2D { Size = new Vector2(22, 46), Bounciness = 0.6f, Friction = 0.1f, Layer = ShipLayer });
        }
        return holder.Add(new ObjectRotation { speed = 45f, axis = Vector3.UnitZ });
    }

    /// <summary>A block's area and its solid part sit on layers that never meet: the area only watches for stones.</summary>
    public const int BlockAreaLayer = 8;
    public const int BlockSolidLayer = 9;
    /// <summary>The ships sail through the zones without counting in them.</summary>
    public const int ZoneLayer = 10;
    public const int ShipLayer = 11;

    static void BuildBlocks(SceneObject rink)
    {
        // A block's solid part lies inside its own area, so without this the block itself could
        // set off the area meant for stones.
        Physics2D.IgnoreLayerCollision(BlockAreaLayer, BlockSolidLayer);
        (Vector2 at, bool across)[] blocks = [(new Vector2(0, 245), true), (new Vector2(0, -245), true), (new Vector2(-320, 0), false), (new Vector2(320, 0), false)];
        foreach (var (at, across) in blocks)
        {
            // The upper and lower blocks lie across, the side ones stand upright. An upper block
            // reaches 259, which leaves 41 to the wall: too little for a stone 44 wide to pass
            // behind it while it is whole.
            var size = across ? new Vector2(80, 28) : new Vector2(28, 80);
            var area = ShellUi.Anchored("Block", rink, new Vector2(0.5f, 0.5f), size + new Vector2(24, 24), at);
            // The area reaches 12 beyond the solid part on each side (104 by 52 around 80 by 28),
            // so it notices a stone before the stone touches the block.
            area.Add(new BoxCollider2D { Size = size + new Vector2(24, 24), IsTrigger = true, Layer = BlockAreaLayer });
            var c = area.Add(new GolfDestructableController());
            var whole = ShellUi.Anchored("Whole", area, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            ShellUi.Fill(whole, Color.White, BlockSprite).Color = Color.FromHex("#9FB4C8");
            whole.Add(new BoxCollider2D { Size = size, Bounciness = 0.5f, Friction = 0.1f, Layer = BlockSolidLayer });
            whole.Add(new GolfDestructable { controller = c });
            var broken = ShellUi.Anchored("Broken", area, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            var brokenImg = ShellUi.Fill(broken, Color.White, RubbleSprite);
            // The indicator sits on the rubble, so it is shown only with it. It starts at speed 0,
            // between a faint block colour and yellow.
            c.bounce_indicator = broken.Add(new BounceColors { _renderer = brokenImg, clr_from = Color.FromHex("#9FB4C8").WithAlpha(0.5f), clr_to = Color.FromHex("#FFD23F"), speed = 0f });
            broken.SetActive(false);
            // The controller gets both looks, whole and broken, and the rubble starts switched
            // off, so a new block is solid.
            c.state_normal = whole;
            c.state_destroyed = broken;
        }
    }

    static GolfControls BuildLauncher(SceneObject pieces, int seat)
    {
        var (at, fire) = LauncherOf(seat);
        var colour = SeatLayout.ColourOf(seat);
        // The disc's radius is the longest pull GolfControls allows, so its edge shows the player
        // the limit. The disc takes the pointer, as raycast is on.
        float d = 2 * GolfControls.max_distance;
        var o = ShellUi.Anchored("Launcher" + seat, pieces, new Vector2(0.5f, 0.5f), new Vector2(d, d), at);
        ShellUi.Fill(o, colour.WithAlpha(0.16f), UISprites.Circle, raycast: true);
        ShellUi.Fill(ShellUi.Anchored("Ring", o, new Vector2(0.5f, 0.5f), new Vector2(d, d), Vector2.Zero), colour.WithAlpha(0.55f), UISprites.Ring);
        var arrows = UI.Create("Arrows", o);
        // The pivot is the middle of the left edge and the width starts at 0, so when the rect is
        // widened the arrow grows out from the launcher's centre.
        arrows.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 26));
        ShellUi.Fill(arrows, Color.White, ArrowSprite);
        arrows.SetActive(false);
        var knob = ShellUi.Anchored("Knob", o, new Vector2(0.5f, 0.5f), new Vector2(2 * StoneRadius + 4, 2 * StoneRadius + 4), Vector2.Zero);
        ShellUi.Fill(knob, Color.White, StoneSprite);
        var knobTop = ShellUi.Fill(ShellUi.Anchored("Top", knob, new Vector2(0.5f, 0.5f), new Vector2(2 * StoneRadius - 14, 2 * StoneRadius - 14), Vector2.Zero), colour, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Handle", knob, new Vector2(0.5f, 0.5f), new Vector2(8, 22), new Vector2(0, 2)), Color.White, UISprites.RoundedPanel);
        // The coloured top lets the pointer through to what lies beneath it.
        knobTop.RaycastTarget = false;

        var inward = SeatLayout.Of(seat).Inward;
        // The chip lies on the outer side of the launcher: for an Inward of (1, 1) it is centred
        // at (-460, -270), and with a size of 84 by 56 it still fits on the ice. Its parent is the
        // rink, so pieces must already have a parent here.
        var chip = ShellUi.Anchored("Score" + seat, pieces.Parent!, new Vector2(0.5f, 0.5f), new Vector2(84, 56), at - new Vector2(inward.X * 120, inward.Y * 70));
        ShellUi.Fill(chip, colour, UISprites.RoundedPanel);
        var scoreText = ShellUi.Plain(chip, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(80, 52), Vector2.Zero, 40, ShellUi.Light);
        // The key hint goes on the launcher's outer side too: below the disc for the lower seats,
        // above it for the upper ones.
        ShellUi.Plain(o, "Keys", SeatLayout.KeyHint(seat, stick: true), new Vector2(0.5f, 0.5f), new Vector2(200, 24), new Vector2(0, inward.Y > 0 ? -d / 2 - 4 : d / 2 + 4), 18, ShellUi.Ink);

        var markers = new SceneObject?[2];
        for (int i = 0; i < markers.Length; i++)
        {
            // Two small stones side by side, at -12 and 12, just clear of the chip: its half
            // height is 28 and theirs is 8, so 38 leaves a gap of 2.
            var m = ShellUi.Anchored("Waiting" + i, chip, new Vector2(0.5f, 0.5f), new Vector2(16, 16), new Vector2(-12 + 24 * i, inward.Y > 0 ? -38 : 38));
            ShellUi.Fill(m, Color.White, StoneSprite);
            markers[i] = m;
        }

        SceneObject? help = null;
        // One help panel is enough for the rink; the other seats pass null to their controls.
        if (seat == 0)
        {
            help = ShellUi.Anchored("Help", pieces.Parent!, new Vector2(0.5f, 0.5f), new Vector2(300, 70), at + new Vector2(150, -30));
            ShellUi.Fill(help, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
            ShellUi.Label(help, "Text", "Curling.Help", new Vector2(0.5f, 0.5f), new Vector2(280, 60), Vector2.Zero, 20, ShellUi.Light);
            help.SetActive(false);
        }
        return o.Add(new GolfControls
        {
            knob = knob.Rect(), arrows = arrows.Rect(), player_template = StoneTemplate, fire_angle = fire, player_id = seat,
            scores_text = scoreText, bullets_counter = markers, finger_help_obj = help, knob_spawn_effect = Sparkle,
        });
    }

    public static readonly AnimatorController StoneController = MakeStoneController();

    static AnimatorController MakeStoneController()
    {
        // Both clips turn the child called Handle by 25 degrees and back within 0.4 s. The name
        // must match the child made in StoneTemplate, or the clips have nothing to turn.
        var spinR = new AnimationClip("spinR", 0.4f).Rotation("Handle", (0f, new Vector3(0, 0, 0)), (0.2f, new Vector3(0, 0, -25)), (0.4f, Vector3.Zero));
        var spinL = new AnimationClip("spinL", 0.4f).Rotation("Handle", (0f, new Vector3(0, 0, 0)), (0.2f, new Vector3(0, 0, 25)), (0.4f, Vector3.Zero));
        var c = new AnimatorController()
            .Parameter("R", AnimatorParameterKind.Bool).Parameter("L", AnimatorParameterKind.Bool)
            .Parameter("hR", AnimatorParameterKind.Bool).Parameter("hL", AnimatorParameterKind.Bool);
        var layer = c.AddLayer("Base");
        layer.AddState("idle");
        layer.AddState("spinR", spinR);
        layer.AddState("spinL", spinL);
        layer.DefaultState = "idle";
        // The flags R and L hold a spin for as long as they are set. There is no direct way from
        // one spin to the other: the controller passes through idle.
        layer.Find("idle")!.To("spinR").When("R");
        layer.Find("idle")!.To("spinL").When("L");
        layer.Find("spinR")!.To("idle").When("R", ConditionMode.IfNot);
        layer.Find("spinL")!.To("idle").When("L", ConditionMode.IfNot);
        return c;
    }

    /// <summary>
    /// The lambda reads Snow and the sprites when it runs. Static fields are set from top to bottom
    /// and those stand further down, so they are still null here; the template must not be built
    /// before the class is fully initialised.
    /// </summary>
    static readonly Template StoneTemplate = new("CurlingStone", () =>
    {
        var o = UI.Create("Stone", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * StoneRadius, 2 * StoneRadius));
        ShellUi.Fill(o, Color.White, StoneSprite);
        // Left white here, because the seat is not known yet; SeatColourTint below holds this
        // image to colour it.
        var top = ShellUi.Fill(ShellUi.Anchored("Top", o, new Vector2(0.5f, 0.5f), new Vector2(2 * StoneRadius - 14, 2 * StoneRadius - 14), Vector2.Zero), Color.White, UISprites.Circle);
        ShellUi.Fill(ShellUi.Anchored("Face", o, new Vector2(0.5f, 0.5f), new Vector2(2 * StoneRadius - 14, 2 * StoneRadius - 14), Vector2.Zero), Color.White, FaceSprite);
        ShellUi.Fill(ShellUi.Anchored("Handle", o, new Vector2(0.5f, 0.5f), new Vector2(8, 22), new Vector2(0, 2)), Color.White, UISprites.RoundedPanel);
        // Gravity is off because the rink is seen from above, so drag and contacts are what slow a
        // stone.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = StoneDrag, AngularDrag = 1.2f });
        rb.Mass = StoneMass;
        o.Add(new CircleCollider2D { Radius = StoneRadius, Bounciness = StoneBounce, Friction = 0.2f });
        var switcher = o.Add(new SeatColourTint { image = top, characterColours = CharacterColours.Default });
        // The same body and tint objects that were added above go into GolfPlayer, so it works on
        // this stone's own parts.
        o.Add(new GolfPlayer
        {
            rb = rb, animator = o.Add(new Animator { Controller = StoneController }), bounce_snow = Snow, sprite_switchers = [switcher],
            clip_start = [Synth.Whoosh], clip_bounce = [Synth.Hit], clip_bounce_player = [Synth.Click], clip_scored = [Synth.Pop],
        });
        return o;
    });

    /// <summary>
    /// The text has no content of its own; the popup component holds it. GolfGame gets this
    /// template together with the Labels layer, which is made after the rink and so lies over it.
    /// </summary>
    static readonly Template ScoreLabel = new("CurlingScoreLabel", () =>
    {
        var o = UI.Create("ScoreLabel", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 50));
        var text = o.Add(new Text { FontSize = 40, Color = Color.Yellow, RaycastTarget = false });
        o.Add(new ShooterScoresPopup { text = text });
        return o;
    });

    /// <summary>
    /// The arguments are captured by the lambda, so each template keeps its own colour, count,
    /// speed and spread.
    /// </summary>
    static Template Burst(string name, Color colour, int count, float speed, float spread) => new(name, () =>
    {
        var o = UI.Create(name, null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        // With a rate of 0 nothing streams out: the whole count leaves at once when played, and
        // the same count is passed to Build.
        UiParticles.Build(o, null, count, new UiParticles
        {
            rate = 0f, burst_on_play = count, lifetime = 0.5f, speed = speed, size = 12f, end_size = 3f, direction = 0f, spread = spread, start_colour = colour,
        });
        return o;
    });

    /// <summary>
    /// Snow is a fan of 7 flakes over 140 degrees for a bouncing stone; Sparkle sends 8 in all
    /// directions where a knob appears.
    /// </summary>
    static readonly Template Snow = Burst("CurlingSnow", Color.FromHex("#BFDDF3"), 7, 70f, 140f);
    static readonly Template Sparkle = Burst("CurlingSparkle", Color.FromHex("#FFE28A"), 8, 60f, 360f);

    /// <summary>
    /// One white disc serves all three zones, which give it their own size and colour. Its radius
    /// of 255 in a 512 square leaves a pixel free at the edge.
    /// </summary>
    static readonly Sprite ZoneSprite = new("curling/zone", 512, 512, p => p.FillCircle(new Vector2(256, 256), 255, Color.White));

    static readonly Sprite StoneSprite = new("curling/stone", 64, 64, p =>
    {
        // The dark disc is painted first and 2 pixels lower, so a thin edge of it shows under the
        // stone as a shadow.
        p.FillCircle(new Vector2(32, 30), 31, new Color(0, 0, 0, 0.2f));
        p.FillCircle(new Vector2(32, 32), 31, Color.FromHex("#7D8593"));
        p.FillCircle(new Vector2(32, 32), 26, Color.FromHex("#A3AAB6"));
        p.FillCircle(new Vector2(25, 40), 6, new Color(1, 1, 1, 0.35f));
    });

    static readonly Sprite FaceSprite = new("curling/face", 48, 48, p =>
    {
        var ink = Color.FromHex("#1E2433");
        p.FillCircle(new Vector2(17, 28), 3.5f, ink);
        p.FillCircle(new Vector2(31, 28), 3.5f, ink);
        // Height counts upwards in these pictures: the eyes are at 28, and the mouth dips from 16
        // to 13 in its middle, which makes a smile.
        p.Line(new Vector2(17, 16), new Vector2(24, 13), 2.5f, ink);
        p.Line(new Vector2(24, 13), new Vector2(31, 16), 2.5f, ink);
    });

    static readonly Sprite ArrowSprite = new("curling/arrow", 128, 32, p =>
    {
        // The arrow points right, which is angle 0, so turning its rect by a fire angle aims it
        // directly. The shaft ends at 104 and the head starts at 100, so the overlap leaves no
        // seam.
        p.FillRoundedRect(new Rect(0, 11, 104, 10), 4, Color.White);
        ReadOnlySpan<Vector2> head = [new(100, 2), new(100, 30), new(127, 16)];
        p.FillPolygon(head, Color.White);
    });

    static readonly Sprite ShipSprite = new("curling/ship", 32, 64, p =>
    {
        // The bow is the point at (16, 63), at the top; BuildShips relies on this when it turns
        // the left-hand ship.
        ReadOnlySpan<Vector2> hull = [new(4, 6), new(28, 6), new(28, 46), new(16, 63), new(4, 46)];
        p.FillPolygon(hull, Color.White);
        p.FillRoundedRect(new Rect(10, 16, 12, 20), 3, new Color(1, 1, 1, 0.5f));
    });

    static readonly Sprite BlockSprite = new("curling/block", 64, 32, p =>
    {
        // Painted white so that BuildBlocks can give it the block's colour; the rim and the middle
        // line stay as light and dark accents.
        p.FillRoundedRect(new Rect(0, 0, 64, 32), 6, Color.White);
        p.StrokeRoundedRect(new Rect(3, 3, 58, 26), 5, 2.5f, new Color(1, 1, 1, 0.6f));
        p.Line(new Vector2(32, 3), new Vector2(32, 29), 2, new Color(0, 0, 0, 0.15f));
    });

    static readonly Sprite RubbleSprite = new("curling/rubble", 64, 32, p =>
    {
        // Three separate lumps, also white, so that BounceColors can run its two colours over
        // them.
        p.FillCircle(new Vector2(12, 12), 8, Color.White);
        p.FillCircle(new Vector2(30, 18), 9, Color.White);
        p.FillCircle(new Vector2(50, 11), 7, Color.White);
    });
}
