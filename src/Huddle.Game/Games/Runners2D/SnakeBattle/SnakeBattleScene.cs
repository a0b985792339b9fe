/*
 * Builds the snake battle's whole object tree in code and holds its measures and drawn sprites.
 * Build is handed over through the Game declaration; it makes the GameSnake component and its kit,
 * then the world canvas with hedge, walls and field, then apples, snakes, sticks and the groups
 * hidden at lower player counts. BuildApple and BuildSnake wire colliders and looks into the
 * components that run the match, while segments and explosions are only described as templates, to
 * be made during play. Positions are canvas units measured from the field's centre. The apple
 * colours and look tables share one variant index, so their order has to stay in step.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// The snake battle's scene. The field lives on a world-space canvas at WorldScale world units per canvas unit
/// (the apples' clearance of half a world unit is then 25 field units, about a segment), with its own orthographic
/// view of ViewHeight canvas units; sticks and screens are on the game kit's screen canvases.
/// </summary>
public static class SnakeBattleScene
{
    /// <summary>
    /// Used both for the menu entry's scene and for the kit in Build, so the two cannot drift
    /// apart.
    /// </summary>
    public const string Name = "game_snakes";

    /// <summary>
    /// Build and ResetStatics are passed as method references, so reading this field creates no
    /// scene objects.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = SnakeIcon.Picture, group = GameGroups.Arena, title_key = "Game.Snakes",
            controls = GameControlType.CONTROL_STICK,
        },
        Build, "snakes", GameSnake.ResetStatics);

    /// <summary>
    /// With this factor the 860 by 600 field measures 17.2 by 12 world units.
    /// </summary>
    public const float WorldScale = 0.02f;
    /// <summary>Above the field's height, so the field's corners clear the seats' sticks.</summary>
    public const float ViewHeight = 830f;
    /// <summary>
    /// The area inside the walls: x runs from -430 to 430 and y from -300 to 300. StartOf and
    /// AppleSpots hold fixed positions in these coordinates, so a smaller field needs them moved
    /// too.
    /// </summary>
    public static readonly Vector2 FieldSize = new(860f, 600f);
    public const float WallThickness = 60f;
    /// <summary>Field units a second; at 80 a newcomer steering at random met a wall or a rival in about 25 s.</summary>
    public const float SnakeSpeed = 60f;
    /// <summary>Degrees per second: sharp enough to steer round a rival inside a few segments.</summary>
    public const float TurnRate = 200f;
    /// <summary>
    /// The trigger's radius; the solid collider on the same head is 2 units smaller, so touches
    /// register slightly before bodies block.
    /// </summary>
    public const float HeadRadius = 15f;
    /// <summary>
    /// The drawn radius; the segment's trigger is 1 unit smaller, so a touch at the very edge of
    /// the picture does not count.
    /// </summary>
    public const float SegmentRadius = 13f;
    /// <summary>
    /// The trigger's radius. The fruit is drawn 34 units wide and its glow 44, both wider than the
    /// 28 units that can be touched.
    /// </summary>
    public const float AppleRadius = 14f;
    /// <summary>
    /// SnakeBounds multiplies this by its default multiplier of 10, so one contact adds 120 to the
    /// snake's external_force, pointing into the field.
    /// </summary>
    public const float WallPush = 12f;

    static readonly Color Grass = Color.FromHex("#5FA04E");
    static readonly Color GrassDark = Color.FromHex("#4E8C40");
    static readonly Color Hedge = Color.FromHex("#2F5E2A");
    static readonly Color HedgeTop = Color.FromHex("#417A36");
    static readonly Color Night = Color.FromHex("#1B2A3A");
    static readonly Color NightTop = Color.FromHex("#2C4A5E");

    /// <summary>Where each seat's snake starts: near its screen corner, facing along the field.</summary>
    public static Vector2 StartOf(int seat) => seat switch
    {
        0 => new Vector2(-300, -200),
        1 => new Vector2(300, 200),
        2 => new Vector2(300, -200),
        _ => new Vector2(-300, 200),
    };

    /// <summary>Start headings: each snake runs along its long edge toward the middle of it, all turning the same way.</summary>
    public static float StartHeading(int seat) => seat switch
    {
        0 => -90f,
        1 => 90f,
        2 => 0f,
        _ => 180f,
    };

    /// <summary>Apples at their scene places: ordinary ones around the field, the bonus ones in the middle row.</summary>
    public static readonly (Vector2 at, bool bonus)[] AppleSpots =
    [
        (new(-160, 150), false), (new(160, 150), false), (new(-160, -150), false), (new(160, -150), false),
        (new(0, 230), false), (new(0, -230), false), (new(-330, 0), false), (new(330, 0), false),
        (new(-80, 0), true), (new(80, 0), true),
    ];

    /// <summary>
    /// Creates everything in dependency order: the kit supplies the canvas for the sticks, and the
    /// field's layers must exist before apples and snakes are put on them.
    /// </summary>
    public static void Build()
    {
        var game = new GameSnake { snake_speed = SnakeSpeed };
        var kit = game.BuildKit(Name, fanfare: true);

        var world = WorldField.Create("World", WorldScale, ViewHeight, Night, NightTop);

        // Only 0.6 of the wall thickness is shown: 860 + 72 by 600 + 72 gives 932 by 672, a hedge
        // 36 units wide on each side, while the colliders reach 60 units out. The field is laid
        // over its middle afterwards.
        var frame = ShellUi.Anchored("Hedges", world, new Vector2(0.5f, 0.5f), FieldSize + new Vector2(2 * WallThickness, 2 * WallThickness) * 0.6f, Vector2.Zero);
        ShellUi.Fill(frame, Hedge, HedgeSprite);
        var field = ShellUi.Anchored("Field", world, new Vector2(0.5f, 0.5f), FieldSize, Vector2.Zero);
        ShellUi.Fill(field, Grass, LawnSprite);
        BuildWalls(world);

        // Four layers stretched over the same field, so a local position means the same spot in
        // each. Bodies are kept apart from heads so that a turning head does not swing its
        // segments round.
        var apples = ShellUi.Stretched("Apples", field);
        var bodies = ShellUi.Stretched("Bodies", field);
        var heads = ShellUi.Stretched("Heads", field);
        var icons = ShellUi.Stretched("Emotions", field);
        foreach (var (at, bonus) in AppleSpots) BuildApple(apples, at, bonus);

        // One template shared by the four snakes. It emits nothing by itself (rate 0);
        // SnakeSegment.Explode sets the colour and then plays the burst of 10. The 0.7 s lifetime
        // ends before the 1 s after which Explode destroys an effect made without a game.
        var explosion = new Template("SnakeExplosion", () =>
        {
            var o = UI.Create("Explosion", null);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            UiParticles.Build(o, null, 10, new UiParticles
            {
                rate = 0f, burst_on_play = 10, lifetime = 0.7f, speed = 120f, size = 16f, end_size = 3f,
            });
            return o;
        });

        var hud = ShellUi.Stretched("Seats", kit.Canvas);
        // The component is attached before its players, controls and hidden groups are filled in
        // below, so they are complete only when Build returns.
        hud.Add(game);
        // Indexed by player count, hence five slots for counts 0 to 4.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var snake = BuildSnake(heads, bodies, icons, seat, explosion);
            game.players[seat] = snake;
            var zone = SeatSticks.Build(hud, seat, out var stick);
            game.controls[seat] = stick;
            // A seat is hidden for each count it lies beyond: seat 3 goes into groups 1, 2 and 3,
            // seat 1 only into group 1, seat 0 into none. Group 2 therefore holds the snakes and
            // sticks of seats 2 and 3.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(snake.Object); hidden[n]!.objects.Add(zone); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// Places four static boxes whose inner faces lie exactly on the field's edges: the bottom one
    /// is centred at y = -330 and 60 thick, so its top is at -300. Each is lengthened by a
    /// thickness at both ends, so they overlap at the corners and leave no gap.
    /// </summary>
    static void BuildWalls(SceneObject world)
    {
        float hw = FieldSize.X * 0.5f, hh = FieldSize.Y * 0.5f, t = WallThickness;
        (string name, Vector2 at, Vector2 size, Vector3 push)[] walls =
        [
            ("WallBottom", new(0, -hh - t * 0.5f), new(FieldSize.X + 2 * t, t), new(0, WallPush, 0)),
            ("WallTop", new(0, hh + t * 0.5f), new(FieldSize.X + 2 * t, t), new(0, -WallPush, 0)),
            ("WallLeft", new(-hw - t * 0.5f, 0), new(t, FieldSize.Y + 2 * t), new(WallPush, 0, 0)),
            ("WallRight", new(hw + t * 0.5f, 0), new(t, FieldSize.Y + 2 * t), new(-WallPush, 0, 0)),
        ];
        foreach (var (name, at, size, push) in walls)
        {
            var w = ShellUi.Anchored(name, world, new Vector2(0.5f, 0.5f), size, at);
            // Without friction a snake pressed against the wall slides along it instead of
            // sticking.
            w.Add(new BoxCollider2D { Size = size, Layer = SnakeLayers.Walls, Friction = 0f });
            w.Add(new SnakeBounds { force = push, clip_bounce = [Synth.Hit] });
        }
    }

    /// <summary>
    /// Assembles one apple: a root with the collider and logic, and under it a look with the glow
    /// and one object per variant.
    /// </summary>
    static void BuildApple(SceneObject parent, Vector2 at, bool bonus)
    {
        var o = ShellUi.Anchored(bonus ? "BonusApple" : "Apple", parent, new Vector2(0.5f, 0.5f), new Vector2(2 * AppleRadius, 2 * AppleRadius), at);
        var look = ShellUi.Anchored("Look", o, new Vector2(0.5f, 0.5f), new Vector2(2 * AppleRadius + 16, 2 * AppleRadius + 16), Vector2.Zero);
        var icon = ShellUi.Fill(look, Color.White.WithAlpha(bonus ? 0.75f : 0.35f), GlowSprite);
        // The position in the chosen table becomes variant_id, which SnakeApple hands to the snake
        // as the bonus or apple number.
        var looks = bonus ? BonusLooks : AppleLooks;
        var variantObjects = new SceneObject?[looks.Length];
        for (int v = 0; v < looks.Length; v++)
        {
            var vo = ShellUi.Anchored("Variant" + v, look, new Vector2(0.5f, 0.5f), new Vector2(2 * AppleRadius + 6, 2 * AppleRadius + 6), Vector2.Zero);
            ShellUi.Fill(vo, Color.White, looks[v]);
            // All start hidden; SnakeAppleVariants shows one when it picks a variant at its begin
            // or at a respawn.
            vo.SetActive(false);
            variantObjects[v] = vo;
        }
        var variants = o.Add(new SnakeAppleVariants { variants = variantObjects });
        // A trigger, so a snake runs over the apple without being stopped and the touch arrives in
        // OnZoneEnter2D.
        var collider = o.Add(new CircleCollider2D { Radius = AppleRadius, IsTrigger = true, Layer = SnakeLayers.Apples });
        o.Add(new SnakeApple
        {
            icon = icon, sprites = [GlowSprite, bonus ? StarGlowSprite : GlowSprite], apple_collider = collider, variants = variants,
            mode_bonus = bonus, pick_sound = [Synth.Pop],
        });
    }

    /// <summary>
    /// Assembles one seat's snake: the head with its looks and two colliders on the heads layer,
    /// the emotion icon on its own layer, and templates for the segments to be grown. The seat
    /// number fixes colour, start, heading and collision layer.
    /// </summary>
    static Snake BuildSnake(SceneObject heads, SceneObject bodies, SceneObject icons, int seat, Template explosion)
    {
        var colour = SeatLayout.ColourOf(seat);
        var dark = Color.Lerp(colour, Color.FromHex("#10141C"), 0.35f);
        var start = StartOf(seat);
        var o = ShellUi.Anchored("Snake" + seat, heads, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius, 2 * HeadRadius), start);
        // Heading 0 faces up and positive angles turn counter-clockwise, so seat 0, at the lower
        // left with -90, starts toward the right.
        o.Rect().RotationZ = StartHeading(seat);

        // Slots are chosen by the Snake constants, not by creation order. All three must be
        // filled, because the loop that hides them dereferences each.
        var bonusObjects = new SceneObject?[3];
        // Placed 22 units behind the centre and created before the head's look, so the flame
        // trails from under it.
        bonusObjects[Snake.BonusSpeed] = ShellUi.Anchored("BonusSpeed", o, new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(0, -22));
        ShellUi.Fill(bonusObjects[Snake.BonusSpeed]!, Color.White, FlameSprite);
        var normal = ShellUi.Anchored("Normal", o, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius + 10, 2 * HeadRadius + 14), new Vector2(0, 3));
        ShellUi.Fill(normal, colour, HeadSprite);
        ShellUi.Fill(ShellUi.Anchored("Face", normal, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius + 10, 2 * HeadRadius + 14), Vector2.Zero), Color.White, FaceSprite);
        var dead = ShellUi.Anchored("Dead", o, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius, 2 * HeadRadius), Vector2.Zero);
        ShellUi.Fill(dead, dark, UISprites.Circle);
        dead.SetActive(false);
        bonusObjects[Snake.BonusShield] = ShellUi.Anchored("BonusShield", o, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius + 22, 2 * HeadRadius + 22), Vector2.Zero);
        ShellUi.Fill(bonusObjects[Snake.BonusShield]!, Color.FromHex("#7FE8FF"), UISprites.Ring);
        bonusObjects[Snake.BonusGrowth] = ShellUi.Anchored("BonusGrowth", o, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius + 24, 2 * HeadRadius + 24), Vector2.Zero);
        ShellUi.Fill(bonusObjects[Snake.BonusGrowth]!, Color.White, SparkleSprite);
        foreach (var b in bonusObjects) b!.SetActive(false);

        // Contact detection sits on a child with the seat's own parts layer, separate from the
        // solid bumper on the root. This head segment gets no rope, so its LateTick returns at
        // once.
        var trig = ShellUi.Anchored("HeadParts", o, new Vector2(0.5f, 0.5f), new Vector2(2 * HeadRadius, 2 * HeadRadius), Vector2.Zero);
        var headCollider = trig.Add(new CircleCollider2D { Radius = HeadRadius, IsTrigger = true, Layer = SnakeLayers.PartsOf(seat) });
        var headSegment = trig.Add(new SnakeSegment { segment_collider = headCollider, explosion_effect = explosion, player_id = seat });

        // Body and Snake must share this object: apples and walls find the snake through the
        // touching collider's body. Frozen rotation keeps collisions from spinning the head, and
        // zero gravity keeps it from falling.
        var rb = o.Add(new Body2D { GravityScale = 0f, FreezeRotation = true });
        rb.Mass = 1f;
        o.Add(new CircleCollider2D { Radius = HeadRadius - 2f, Layer = SnakeLayers.Bumper, Friction = 0f });

        // Not a child of the head, so the icon stays upright while the head turns; IconAbove keeps
        // it 40 units above. It starts fully transparent.
        var emo = ShellUi.Anchored("Emotion" + seat, icons, new Vector2(0.5f, 0.5f), new Vector2(38, 38), start + new Vector2(0, 40));
        var emotion = emo.Add(new EmotionIcon { icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f)) });
        emo.Add(new IconAbove { target = o.Transform, offset = new Vector2(0, 40) });

        var snake = o.Add(new Snake
        {
            segment_head = headSegment, segments_holder = bodies, rb = rb, man = TurnRate,
            segment_tail = SegmentTemplate(seat, colour, dark, explosion, tail: true),
            segment_body = SegmentTemplate(seat, colour, dark, explosion, tail: false),
            state_normal = normal, state_dead = dead, clip_explosion = Synth.Explosion,
            emotion_icon = emotion, emotion_happy = RunnerArt.HappySet, emotion_angry = RunnerArt.AngrySet,
            characterColours = CharacterColours.Default, bonus_objects = bonusObjects,
        });
        snake.SetPlayerId(seat);
        return snake;
    }

    /// <summary>
    /// Describes a segment or tail of one seat; the function runs anew for each instance, so none
    /// share objects.
    /// </summary>
    static Template SegmentTemplate(int seat, Color colour, Color dark, Template explosion, bool tail) =>
        new(tail ? "SnakeTail" + seat : "SnakeSegment" + seat, () =>
        {
            var o = UI.Create(tail ? "Tail" : "Segment", null, new Vector2(2 * SegmentRadius, 2 * SegmentRadius));
            // Starts with zero length and its pivot at the bottom centre: SnakeSegment.LateTick
            // sets the height to the distance to the part in front and turns the strip, which then
            // reaches out from this segment's centre.
            var rope = UI.Create("Rope", o, new Vector2(14, 0));
            rope.Rect().Pivot = new Vector2(0.5f, 0f);
            ShellUi.Fill(rope, dark);
            var look = UI.Create("Look", o, new Vector2(2 * SegmentRadius, 2 * SegmentRadius));
            ShellUi.Fill(look, colour, tail ? TailSprite : UISprites.Circle);
            var variants = new SceneObject?[AppleLooks.Length];
            for (int v = 0; v < variants.Length; v++)
            {
                // A small dot in the apple's colour, one per apple variant and hidden until
                // variant_id selects it.
                var spot = UI.Create("Spot" + v, look, new Vector2(10, 10));
                ShellUi.Fill(spot, AppleColours[v], UISprites.Circle);
                spot.SetActive(false);
                variants[v] = spot;
            }
            var collider = o.Add(new CircleCollider2D { Radius = SegmentRadius - 1f, IsTrigger = true, Layer = SnakeLayers.PartsOf(seat) });
            o.Add(new SnakeSegment
            {
                segment_collider = collider, explosion_effect = explosion, rope = rope.Rect(), player_id = seat,
                variants = o.Add(new SnakeAppleVariants { variants = variants }),
            });
            return o;
        });

    /// <summary>
    /// Indexed by apple variant, for both the fruit and the dot on a segment. It has to stay
    /// declared above AppleLooks, whose initialiser reads it: static fields are initialised in
    /// textual order.
    /// </summary>
    public static readonly Color[] AppleColours = [Color.FromHex("#E8413C"), Color.FromHex("#8BD346"), Color.FromHex("#FFC83D")];

    /// <summary>
    /// Draws an apple from three overlapping discs over a larger translucent dark one, which shows
    /// as a rim at the top and bottom. The y axis points up, so the stalk runs from 44 to 56 at the
    /// top.
    /// </summary>
    static Sprite AppleLook(string name, Color body) => new("snakes/" + name, 64, 64, p =>
    {
        p.FillCircle(new Vector2(32, 29), 23, Color.FromHex("#1E2433").WithAlpha(0.35f));
        p.FillCircle(new Vector2(24, 30), 18, body);
        p.FillCircle(new Vector2(40, 30), 18, body);
        p.FillCircle(new Vector2(32, 26), 18, body);
        p.FillCircle(new Vector2(24, 36), 5, Color.White.WithAlpha(0.55f));
        p.Line(new Vector2(32, 44), new Vector2(34, 56), 4, Color.FromHex("#6B4226"));
        ReadOnlySpan<Vector2> leaf = [new(35, 50), new(48, 58), new(44, 48)];
        p.FillPolygon(leaf, Color.FromHex("#3C9A3A"));
    });

    static readonly Sprite[] AppleLooks = [AppleLook("red", AppleColours[0]), AppleLook("green", AppleColours[1]), AppleLook("gold", AppleColours[2])];

    /// <summary>
    /// Order is the bonus number given to PickupBonus, so it must match the Snake bonus constants.
    /// An easy bot's bonus apple passes the same number to OnApplePicked instead, so it should also
    /// remain a valid apple variant.
    /// </summary>
    static readonly Sprite[] BonusLooks =
    [
        new("snakes/bonus-speed", 64, 64, p =>
        {
            p.FillCircle(new Vector2(32, 32), 24, Color.FromHex("#2F7BEA"));
            ReadOnlySpan<Vector2> bolt = [new(36, 54), new(22, 30), new(31, 30), new(27, 10), new(42, 36), new(33, 36)];
            p.FillPolygon(bolt, Color.FromHex("#FFE14D"));
        }),
        new("snakes/bonus-shield", 64, 64, p =>
        {
            p.FillCircle(new Vector2(32, 32), 24, Color.FromHex("#1FB5C9"));
            ReadOnlySpan<Vector2> shield = [new(32, 52), new(18, 44), new(20, 24), new(32, 12), new(44, 24), new(46, 44)];
            p.FillPolygon(shield, Color.White);
        }),
        new("snakes/bonus-growth", 64, 64, p =>
        {
            p.FillCircle(new Vector2(32, 32), 24, Color.FromHex("#9B4BD8"));
            p.Line(new Vector2(32, 18), new Vector2(32, 46), 8, Color.White);
            p.Line(new Vector2(18, 32), new Vector2(46, 32), 8, Color.White);
        }),
    ];

    static readonly Sprite GlowSprite = new("snakes/glow", 64, 64, p =>
    {
        // Radii 31, 28, 25, 22, 19 and 16 overlap, so the opacity builds up from 0.12 at the rim
        // to about 0.54 in the middle (1 - 0.88^6).
        for (int i = 0; i < 6; i++) p.FillCircle(new Vector2(32, 32), 31 - i * 3, Color.White.WithAlpha(0.12f));
    });

    static readonly Sprite StarGlowSprite = new("snakes/star-glow", 64, 64, p =>
    {
        for (int i = 0; i < 8; i++)
        {
            // Eight rays, 45 degrees apart, from radius 14 to 31; the disc of radius 24 covers
            // their inner part, leaving 7 pixels clear.
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(new Vector2(32, 32) + d * 14, new Vector2(32, 32) + d * 31, 4, Color.White.WithAlpha(0.6f));
        }
        p.FillCircle(new Vector2(32, 32), 24, Color.White.WithAlpha(0.3f));
    });

    // Drawn facing up (heading 0).
    static readonly Sprite HeadSprite = new("snakes/head", 64, 72, p =>
    {
        // Painted white so that the seat's colour can tint it. The wider disc is the front.
        p.FillCircle(new Vector2(32, 40), 27, Color.White);
        p.FillCircle(new Vector2(32, 28), 24, Color.White);
    });

    static readonly Sprite FaceSprite = new("snakes/face", 64, 72, p =>
    {
        // Kept apart from the head sprite so the seat's colour does not tint the eyes; both
        // canvases are 64 by 72, so the coordinates line up.
        var ink = Color.FromHex("#1E2433");
        p.FillCircle(new Vector2(20, 48), 9, Color.White);
        p.FillCircle(new Vector2(44, 48), 9, Color.White);
        p.FillCircle(new Vector2(21, 51), 4.5f, ink);
        p.FillCircle(new Vector2(43, 51), 4.5f, ink);
        // The head's disc ends at y = 67, so the tongue sticks out by 5 pixels.
        p.Line(new Vector2(32, 66), new Vector2(32, 72), 3, Color.FromHex("#E8413C"));
        p.FillCircle(new Vector2(27, 20), 2.5f, ink.WithAlpha(0.6f));
        p.FillCircle(new Vector2(37, 20), 2.5f, ink.WithAlpha(0.6f));
    });

    static readonly Sprite TailSprite = new("snakes/tail", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> tip = [new(10, 40), new(54, 40), new(32, 0)];
        p.FillPolygon(tip, Color.White);
        p.FillCircle(new Vector2(32, 40), 22, Color.White);
    });

    static readonly Sprite FlameSprite = new("snakes/flame", 64, 64, p =>
    {
        ReadOnlySpan<Vector2> outer = [new(12, 60), new(52, 60), new(32, 0)];
        p.FillPolygon(outer, Color.FromHex("#FF8A2A"));
        ReadOnlySpan<Vector2> inner = [new(22, 60), new(42, 60), new(32, 22)];
        p.FillPolygon(inner, Color.FromHex("#FFE14D"));
    });

    static readonly Sprite SparkleSprite = new("snakes/sparkle", 64, 64, p =>
    {
        var c = Color.FromHex("#D9A6FF");
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // Dots of radius 4 on a circle of radius 28 just reach the picture's edge at 32.
            p.FillCircle(new Vector2(32, 32) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 28, 4, c);
        }
    });

    static readonly Sprite LawnSprite = new("snakes/lawn", 128, 128, p =>
    {
        p.FillRect(new Rect(0, 0, 128, 128), Color.White);
        var stripe = Color.FromHex("#000000").WithAlpha(0.07f);
        // Steps by two, darkening columns 0, 2, 4 and 6 of eight, each 16 pixels wide.
        for (int i = 0; i < 8; i += 2) p.FillRect(new Rect(i * 16, 0, 16, 128), stripe);
    });

    /// <summary>
    /// The border of 24 pixels encloses the rounded corners of 18 and the leaf bumps, which reach
    /// 13 pixels in, so corners keep their shape when the picture is sliced to the frame's size.
    /// </summary>
    static readonly Sprite HedgeSprite = new("snakes/hedge", 128, 128, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 128, 128), 18, Color.White);
        for (int i = 0; i < 10; i++) p.FillCircle(new Vector2(6 + i * 13, 6), 7, HedgeTop);
        for (int i = 0; i < 10; i++) p.FillCircle(new Vector2(6 + i * 13, 122), 7, HedgeTop);
    }) { Border = new Vector4(24, 24, 24, 24) };
}
