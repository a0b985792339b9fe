/*
 * Builds the whole battle in one pass and hands the results to the GameTank controller, which runs
 * the match from then on. Build makes the kit and the world canvas first, then the layers of the
 * arena, then the pieces, tanks and seat controls that hang in them. Helpers return finished
 * objects, or templates whose builder makes a new object for each copy. Sizes and positions are in
 * canvas units from the arena's middle, and the canvas scale turns them into world units for the
 * solver. The sprites at the end are painted in code, mostly in white so that a tint can colour
 * them.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Games.Runners2D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>
/// The tank battle's scene. The arena lives on a world-space canvas at WorldScale world units per canvas unit
/// (a tank is about a world unit long, well inside the 2D solver's range); its own orthographic view shows ViewHeight
/// canvas units. Walls, crates, sliding blocks and the cannon's base are physical; the seats' buttons and ammo
/// sit on the kit's screen canvas in the corners, outside the arena.
/// </summary>
public static class TankScene
{
    public const string Name = "game_tanks";

    /// <summary>This game as the catalogue and the scene list know it.</summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = TankIcon.Picture, group = GameGroups.Arena, title_key = "Game.Tanks", controls = GameControlType.CONTROL_BUTTON, playableInTournament2x2 = true },
        Build, "tanks", GameTank.ResetStatics);

    /// <summary>
    /// With this scale the arena of 900 by 640 canvas units measures 14.4 by 10.24 world units.
    /// Forces and speeds act in world units, so a change here calls for new values of thrust and
    /// push as well.
    /// </summary>
    public const float WorldScale = 0.016f;
    /// <summary>Above the arena's height, so its corners clear the seats' buttons in 4:3 as well.</summary>
    public const float ViewHeight = 780f;
    /// <summary>
    /// The outer edge of the walls, which lie inside it: with walls 22 thick the free field is 856
    /// by 596.
    /// </summary>
    public static readonly Vector2 ArenaSize = new(900f, 640f);
    public const float WallThickness = 22f;
    /// <summary>
    /// The collider's size, smaller than the 52 by 60 picture, so the barrel and the track edges
    /// reach past it and do not catch on walls.
    /// </summary>
    public static readonly Vector2 TankSize = new(34f, 36f);
    public const float TankMass = 1f;
    public const float TankDrag = 6f;
    // A force per second: 1404 × dt per frame gives about 3.9 world units per second (130 canvas units) at full
    // speed, reached within a fraction of a second, well above the bots' stuck test (0.001 squared per step).
    public const float TankThrust = 1037f;
    // Slow enough that a hard bot's narrow aim (about 21 units to the side) is not stepped over from frame to frame.
    public const float TankTurn = 120f;
    public const float ShellRadius = 5f;
    /// <summary>
    /// The push is a force, so the speed it gives depends on ShellPush divided by this mass;
    /// doubling the mass alone halves the speed.
    /// </summary>
    public const float ShellMass = 0.1f;
    // One push of ShellPush × dt sets a shell of ShellMass flying at about 13.5 world units (450 canvas units) per second.
    public const float ShellPush = 2592f;
    /// <summary>
    /// Radius of the solid base. The cannon's shells start at its fire_offset of 40, and with a
    /// shell radius of 5 that leaves 7 units between shell and base; a base of 35 or more would
    /// touch the shell as it appears.
    /// </summary>
    public const float CannonBase = 28f;
    /// <summary>
    /// With a person in the match the bots hunt no one for QuietTime seconds after each start, and only each other
    /// until SpareTime: a newcomer tapping at random stands frozen after most shots and was shot out within about
    /// 21 s at four seats (and bots that hunted only each other from the start had mostly shot each other by then).
    /// </summary>
    public const float QuietTime = 10f, SpareTime = 20f;
    public const float ButtonSize = 150f;
    public static readonly Vector2 ButtonInset = new(110f, 105f);

    /// <summary>
    /// Ground and GroundDark colour the field around the arena; the floor the tanks drive on is
    /// Sand.
    /// </summary>
    static readonly Color Ground = Color.FromHex("#6E7A4B");
    static readonly Color GroundDark = Color.FromHex("#4F5A35");
    static readonly Color Sand = Color.FromHex("#A89A6A");
    static readonly Color Wall = Color.FromHex("#5E6470");
    /// <summary>
    /// Tints the blocks inside the arena; the four outer walls, the top one included, use Wall.
    /// </summary>
    static readonly Color WallTop = Color.FromHex("#8C93A0");
    static readonly Color CrateColour = Color.FromHex("#B9844A");
    static readonly Color PlatformColour = Color.FromHex("#3F7FA8");
    static readonly Color Steel = Color.FromHex("#3A3F4A");

    /// <summary>Where each seat's tank starts: the corners of the arena, as the seats sit on the screen.</summary>
    public static Vector2 StartOf(int seat) => seat switch
    {
        0 => new Vector2(-380, -250),
        1 => new Vector2(380, 250),
        2 => new Vector2(380, -250),
        _ => new Vector2(-380, 250),
    };

    /// <summary>The way points bots drive between when no tank is in sight.</summary>
    public static readonly Vector2[] Checkpoints =
    [
        new(-380, -250), new(380, 250), new(380, -250), new(-380, 250),
        new(-250, 0), new(250, 0), new(-150, -270), new(150, 270), new(150, -270), new(-150, 270), new(0, -170), new(0, 170),
    ];

    /// <summary>
    /// Centre and size of each block. They come in pairs mirrored through the middle, so no corner
    /// has better cover than another; move both of a pair together. The blocks at the top and
    /// bottom end exactly at the wall's inner edge (240 + 58 = 298), and those at the sides run on
    /// into the wall, so no gap is left behind them.
    /// </summary>
    static readonly (Vector2 pos, Vector2 size)[] Blocks =
    [
        (new(-220, -150), new(120, 24)), (new(220, 150), new(120, 24)),
        (new(220, -150), new(120, 24)), (new(-220, 150), new(120, 24)),
        // Cover between neighbouring corners; the cannon's base stands between opposite ones.
        (new(0, -240), new(24, 116)), (new(0, 240), new(24, 116)),
        (new(-392, 0), new(116, 24)), (new(392, 0), new(116, 24)),
    ];

    /// <summary>
    /// Mirrored in both axes like the blocks. A crate is 44 wide, so those at x = 380 leave 26
    /// units to the wall's inner edge at 428, too narrow for a tank of 34: the way along the wall
    /// opens once the crate is shot.
    /// </summary>
    static readonly Vector2[] Crates =
    [
        new(-110, -210), new(110, 210), new(110, -210), new(-110, 210),
        new(-380, -110), new(380, 110), new(380, -110), new(-380, 110),
    ];

    /// <summary>
    /// Order matters in a few places: the canvas gets its scale before any collider is made, the
    /// effect templates exist before the pieces that use them, and the arena's holders are made
    /// from back to front, from the floor up to the emotions.
    /// </summary>
    public static void Build()
    {
        // The kit needs the controller before there is an object to hold it; it joins the scene
        // further down on Field, which in turn hangs on the kit's canvas.
        var game = new GameTank { quiet_time = QuietTime, spare_time = SpareTime };
        var kit = GameKit.Build(Name, game);
        game.win_screen = kit.Win;
        game.countdown = kit.Countdown.Object;
        kit.Win.on_win.Add(() => kit.Win.PlaySoundExclusive(Synth.Fanfare));

        var world = UI.Create("Battlefield", null);
        // Far larger than the arena, so the ground still fills the sides of wide screens: at a
        // view 780 units high, 4000 units cover any shape up to about 5 to 1.
        world.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 2400));
        world.Add(new Canvas
        {
            Mode = CanvasMode.World, WorldScale = WorldScale, SortOrder = 0,
            Projector = WorldField.Projector(WorldScale, ViewHeight),
        });
        // The canvas applies its scale when it is first placed; the colliders are sized before that.
        world.Transform.LocalScale = new Vector3(WorldScale, WorldScale, WorldScale);
        world.Add(new GradientFill { bottom = GroundDark, top = Ground, RaycastTarget = false });

        var arena = ShellUi.Anchored("Arena", world, new Vector2(0.5f, 0.5f), ArenaSize, Vector2.Zero);
        ShellUi.Fill(arena, Sand, GroundSprite);
        var floor = ShellUi.Stretched("Floor", arena);
        // Holds the solid pieces. Crate bursts play here too, since TankFx.Burst puts an effect
        // under the parent of the piece that broke.
        var pieces = ShellUi.Stretched("Pieces", arena);
        BuildWalls(pieces);

        // One template per effect, shared by all the pieces that use it: TankFx knows a burst by
        // the template it came from, so a template for each crate would keep one crate from
        // replaying another's finished burst.
        var shellFx = Burst("TankShellBurst", 12, 0.5f, 120f, 16f);
        var crateFx = Burst("TankCrateBurst", 16, 0.7f, 150f, 22f);
        var tankFx = Burst("TankBurst", 22, 0.9f, 190f, 28f);

        for (int i = 0; i < Crates.Length; i++) BuildCrate(pieces, i, Crates[i], crateFx);
        // The ends are swapped between the two blocks, so the upper slides right while the lower
        // slides left, and they pass the middle at the same moment.
        BuildPlatform(pieces, "SlideTop", new Vector2(-170, 95), new Vector2(170, 95), 0.7f);
        BuildPlatform(pieces, "SlideBottom", new Vector2(170, -95), new Vector2(-170, -95), 0.7f);

        // The controller holds transforms, not canvas points; an empty object for each way point
        // gives its position with the canvas scale applied.
        var cps = new Transform?[Checkpoints.Length];
        var cpHolder = ShellUi.Stretched("Checkpoints", floor);
        for (int i = 0; i < Checkpoints.Length; i++)
            cps[i] = ShellUi.Anchored("Checkpoint" + i, cpHolder, new Vector2(0.5f, 0.5f), new Vector2(4, 4), Checkpoints[i]).Transform;
        game.checkpoints = cps;

        // Bonuses grow in anywhere free inside the walls.
        var bonuses = ShellUi.Anchored("Bonuses", floor, new Vector2(0.5f, 0.5f), ArenaSize - new Vector2(120, 120), Vector2.Zero);
        // The default position handed to each bonus. Nothing solid reaches it: the left block ends
        // at x = -334, the cannon's base at -28, and the sliding blocks stay at least 82 units
        // above or below.
        var fallback = ShellUi.Anchored("BonusFallback", floor, new Vector2(0.5f, 0.5f), new Vector2(4, 4), new Vector2(-200, 0));
        // With the spawner's own defaults the first pickup comes 15 seconds after a restart, and a
        // new one is held back while five are out.
        bonuses.Add(new TankBonusSpawner { bonus_template = BonusTemplate(), default_pos = fallback.Transform });

        // The children of this holder are the store of shells: SpawnBullet looks here for a spent
        // one before it builds another. Shell bursts lie among them, so the search asks each child
        // for its TankBullet.
        var bullets = ShellUi.Stretched("Shells", arena);
        game.bullets_holder = bullets;
        game.bullet_template = ShellTemplate(shellFx);
        // Twenty bot matches had at most five shells in flight, and eight shell bursts and two crates' within a second.
        game.shells_ahead = 8;
        // Each parent must be the one the exploding piece hangs under, because TankFx.Burst
        // searches there alone; under another parent the bursts built ahead would go unused. A
        // ninth shell burst within the same second replays the one with the least time left.
        game.bursts_ahead = [(shellFx, bullets, 8), (crateFx, pieces, 2)];

        var tanksHolder = ShellUi.Stretched("Tanks", arena);
        var icons = ShellUi.Stretched("Emotions", arena);
        BuildCannon(pieces);

        var field = ShellUi.Stretched("Field", kit.Canvas);
        field.Add(game);
        // Entry n lists what goes when n seats play: with two, everything of seats 2 and 3; with
        // four, nothing. Entry 0 stays an empty group so that the number of players can serve as
        // the index.
        var hidden = new SceneObjectsGroup?[5];
        for (int i = 0; i < 5; i++) hidden[i] = new SceneObjectsGroup();
        for (int seat = 0; seat < 4; seat++)
        {
            var tank = BuildTank(tanksHolder, icons, seat, tankFx);
            game.tanks[seat] = tank;
            tank.match = game;
            var zone = BuildSeat(field, seat, out var push, out var ammo);
            tank.ammo_indicator = ammo;
            game.controls[seat] = push;
            // The ammo column hangs beside the button's zone and not under it, so hiding the zone
            // would leave it on the screen; it is listed on its own.
            for (int n = 1; n <= 4; n++)
                if (seat >= n) { hidden[n]!.objects.Add(tank.Object); hidden[n]!.objects.Add(zone); hidden[n]!.objects.Add(ammo.Object); }
        }
        game.hidden_when_players_count = hidden;
    }

    /// <summary>
    /// The sparks all leave at once on Play, as the steady rate is zero. Keep life below the one
    /// second after which TankFxLife switches a burst off, or the sparks are cut short; a crate's
    /// 0.7 fits.
    /// </summary>
    static Template Burst(string name, int count, float life, float speed, float size) => new(name, () =>
    {
        var o = UI.Create("Burst", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        UiParticles.Build(o, null, count, new UiParticles
        {
            rate = 0f, burst_on_play = count, lifetime = life, speed = speed, size = size, end_size = 4f,
            start_colour = Color.FromHex("#FFC15A"),
        });
        return o;
    });

    /// <summary>
    /// Adds a static body unless the object has one, then a box of the given size. The size is in
    /// canvas units and relies on the scale set on the world canvas.
    /// </summary>
    static void Solid(SceneObject o, Vector2 size, Body2DType type = Body2DType.Static)
    {
        if (o.GetComponent<Body2D>() == null) o.Add(new Body2D { BodyType = type, GravityScale = 0f });
        o.Add(new BoxCollider2D { Size = size, Friction = 0.2f });
    }

    /// <summary>
    /// Each wall's centre lies half a thickness inside the edge: the top one sits at 320 - 11 = 309
    /// and covers 298 to 320. The sides run the full width and height and overlap in the corners,
    /// so no shell slips out there.
    /// </summary>
    static void BuildWalls(SceneObject pieces)
    {
        float w = ArenaSize.X, h = ArenaSize.Y, t = WallThickness;
        (string, Vector2, Vector2)[] sides =
        [
            ("WallTop", new(0, h / 2 - t / 2), new(w, t)), ("WallBottom", new(0, -h / 2 + t / 2), new(w, t)),
            ("WallLeft", new(-w / 2 + t / 2, 0), new(t, h)), ("WallRight", new(w / 2 - t / 2, 0), new(t, h)),
        ];
        foreach (var (name, pos, size) in sides)
        {
            var o = ShellUi.Anchored(name, pieces, new Vector2(0.5f, 0.5f), size, pos);
            ShellUi.Fill(o, Wall, WallSprite);
            Solid(o, size);
        }
        for (int i = 0; i < Blocks.Length; i++)
        {
            var (pos, size) = Blocks[i];
            var o = ShellUi.Anchored("Block" + i, pieces, new Vector2(0.5f, 0.5f), size, pos);
            ShellUi.Fill(o, WallTop, WallSprite);
            Solid(o, size);
        }
    }

    /// <summary>
    /// The root gets no body here, because TankDestroyableObject adds a static one when it is
    /// created. Breaking a crate switches the root off and the box on the child goes with it, until
    /// the restart switches both back on.
    /// </summary>
    static void BuildCrate(SceneObject pieces, int i, Vector2 pos, Template fx)
    {
        var size = new Vector2(44, 44);
        var o = ShellUi.Anchored("Crate" + i, pieces, new Vector2(0.5f, 0.5f), size, pos);
        ShellUi.Fill(o, CrateColour, CrateSprite);
        // The collider sits on a child, as the bots' sight test expects of a crate.
        var box = ShellUi.Anchored("Box", o, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        box.Add(new BoxCollider2D { Size = size, Friction = 0.2f });
        o.Add(new TankDestroyableObject { destroy_on_tanks = false, explosion_effect = fx, sound_explosion = Synth.Explosion });
    }

    /// <summary>
    /// The block's place at creation becomes one end of the swing and target_pos the other, both in
    /// the holder's local space. The swing starts from its middle, as the sine is 0 at time 0, and
    /// at speed 0.7 a full trip there and back takes about 9 seconds (2π / 0.7).
    /// </summary>
    static void BuildPlatform(SceneObject pieces, string name, Vector2 from, Vector2 to, float speed)
    {
        var size = new Vector2(90, 26);
        var o = ShellUi.Anchored(name, pieces, new Vector2(0.5f, 0.5f), size, from);
        ShellUi.Fill(o, PlatformColour, PlatformSprite);
        var rb = o.Add(new Body2D { BodyType = Body2DType.Kinematic, GravityScale = 0f });
        o.Add(new BoxCollider2D { Size = size, Friction = 0.4f });
        o.Add(new TankSelfMovingPlatform { rb = rb, speed = speed, target_pos = new Vector3(to.X, to.Y, 0f) });
    }

    /// <summary>
    /// No link to the controller is set here: the cannon looks it up in its start hook and joins
    /// the restart event when created.
    /// </summary>
    static LostCannon BuildCannon(SceneObject pieces)
    {
        var o = ShellUi.Anchored("Cannon", pieces, new Vector2(0.5f, 0.5f), new Vector2(2 * CannonBase, 2 * CannonBase), Vector2.Zero);
        ShellUi.Fill(o, Steel, UISprites.Circle);
        o.Add(new Body2D { BodyType = Body2DType.Static });
        o.Add(new CircleCollider2D { Radius = CannonBase });
        // A small pivot that carries the turning parts. The tube is 46 long and set 20 off the
        // pivot, so it spans -3 to 43 and the flash sits just past its end at 44. The cap hangs on
        // the base instead, stays still and covers the tube's root.
        var barrel = ShellUi.Anchored("Barrel", o, new Vector2(0.5f, 0.5f), new Vector2(2, 2), Vector2.Zero);
        ShellUi.Fill(ShellUi.Anchored("Tube", barrel, new Vector2(0.5f, 0.5f), new Vector2(46, 16), new Vector2(20, 0)), Color.FromHex("#23262E"), BarrelSprite);
        ShellUi.Fill(ShellUi.Anchored("Cap", o, new Vector2(0.5f, 0.5f), new Vector2(34, 34), Vector2.Zero), Color.FromHex("#C94B3A"), UISprites.Circle);
        var flash = ShellUi.Anchored("Flash", barrel, new Vector2(0.5f, 0.5f), new Vector2(6, 6), new Vector2(44, 0));
        var parts = UiParticles.Build(flash, null, 8, new UiParticles
        {
            rate = 0f, burst_on_play = 8, lifetime = 0.3f, speed = 90f, size = 14f, end_size = 3f, start_colour = Color.FromHex("#FFE08A"),
        });
        return o.Add(new LostCannon { cannon = barrel.Rect(), sound_fire = Synth.Whoosh, fire_effect = parts });
    }

    /// <summary>
    /// The pickup has no body, so its rb stays null and Spawn skips clearing the speed. Its
    /// collider is a trigger: a tank can drive onto it, and a shell passes through without a hit.
    /// </summary>
    static Template BonusTemplate() => new("TankBonus", () =>
    {
        var o = UI.Create("Bonus", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        var look = ShellUi.Anchored("Look", o, new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        var img = ShellUi.Fill(look, Color.White, BonusSprite);
        var col = o.Add(new CircleCollider2D { Radius = 18f, IsTrigger = true });
        o.Add(new TankBonus { icon = img, sprites = [BonusSprite], bonus_collider = col, sound_pick = Synth.Chime });
        return o;
    });

    static Template ShellTemplate(Template fx) => new("TankShell", () =>
    {
        var o = UI.Create("Shell", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * ShellRadius + 2, 2 * ShellRadius + 2));
        ShellUi.Fill(o, Color.FromHex("#FFE7A0"), UISprites.Circle);
        // No gravity and no drag: a shell gets a single push at launch, and that speed has to last
        // until it hits something.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = 0f, AngularDrag = 0f });
        rb.Mass = ShellMass;
        o.Add(new CircleCollider2D { Radius = ShellRadius, Friction = 0f, Bounciness = 1f });
        o.Add(new TankBullet { rb = rb, speed = ShellPush, explosion_effect = fx, sound_explosion = Synth.Hit });
        return o;
    });

    static Tankist BuildTank(SceneObject holder, SceneObject icons, int seat, Template fx)
    {
        var colour = SeatLayout.ColourOf(seat);
        var start = StartOf(seat);
        var o = ShellUi.Anchored("Tank" + seat, holder, new Vector2(0.5f, 0.5f), TankSize, start);
        // Turns the tank to face the middle. Heading 0 points up and angles grow counterclockwise,
        // so seat 0 at (-380, -250) gets atan2(-380, 250), about -57 degrees, which points up and
        // to the right.
        o.Rect().RotationZ = MathF.Atan2(start.X, -start.Y) * Mathx.Rad2Deg;
        var lookSize = new Vector2(52, 60);
        // The body, its damaged form and its wreck are stacked in the same place, and just this
        // one starts switched on. All three mix in the seat's colour, so even a wreck shows whose
        // it was.
        var normal = ShellUi.Anchored("Normal", o, new Vector2(0.5f, 0.5f), lookSize, new Vector2(0, 4));
        ShellUi.Fill(normal, colour, TankBodySprite);
        ShellUi.Fill(ShellUi.Anchored("Detail", normal, new Vector2(0.5f, 0.5f), lookSize, Vector2.Zero), Color.White, TankDetailSprite);
        var damaged = ShellUi.Anchored("Damaged", o, new Vector2(0.5f, 0.5f), lookSize, new Vector2(0, 4));
        ShellUi.Fill(damaged, Color.Lerp(colour, Color.FromHex("#3A3A3A"), 0.35f), TankBodySprite);
        ShellUi.Fill(ShellUi.Anchored("Detail", damaged, new Vector2(0.5f, 0.5f), lookSize, Vector2.Zero), Color.White, TankDamagedSprite);
        damaged.SetActive(false);
        var wreck = ShellUi.Anchored("Destroyed", o, new Vector2(0.5f, 0.5f), lookSize, new Vector2(0, 4));
        ShellUi.Fill(wreck, Color.Lerp(colour, Color.FromHex("#2B2B2B"), 0.7f), TankWreckSprite);
        wreck.SetActive(false);
        var bubble = ShellUi.Anchored("Shield", o, new Vector2(0.5f, 0.5f), new Vector2(74, 74), Vector2.Zero);
        ShellUi.Fill(bubble, Color.FromHex("#8FE3FF").WithAlpha(0.8f), ShieldSprite);
        bubble.SetActive(false);
        // The ring takes the colour of the seat's side, so partners wear the same one. It starts
        // fully transparent, and the controller sets overlay_mode on the tanks in two against two
        // alone.
        var team = ShellUi.Anchored("Team", o, new Vector2(0.5f, 0.5f), new Vector2(66, 66), Vector2.Zero);
        var teamImg = ShellUi.Fill(team, Color.White.WithAlpha(0f), TeamRing(seat, SeatLayout.ColourOf(Seats.SideOf(seat))));
        var flash = ShellUi.Anchored("Muzzle", o, new Vector2(0.5f, 0.5f), new Vector2(6, 6), new Vector2(0, 28));
        var muzzle = UiParticles.Build(flash, null, 8, new UiParticles
        {
            rate = 0f, burst_on_play = 8, lifetime = 0.25f, speed = 80f, size = 12f, end_size = 3f, start_colour = Color.FromHex("#FFE08A"),
        });

        // The icon lies in its own layer and not under the tank, so it does not turn with it.
        // IconAbove gets the same offset of 46 that places it here; change both together.
        var emo = ShellUi.Anchored("Emotion" + seat, icons, new Vector2(0.5f, 0.5f), new Vector2(40, 40), start + new Vector2(0, 46));
        var emotion = emo.Add(new EmotionIcon { icon = ShellUi.Fill(emo, Color.White.WithAlpha(0f)) });
        emo.Add(new IconAbove { target = o.Transform, offset = new Vector2(0, 46) });

        // Hits may shove a tank but not spin it: the heading is left to the tank's own steering at
        // TankTurn.
        var rb = o.Add(new Body2D { GravityScale = 0f, Drag = TankDrag, AngularDrag = 5f, FreezeRotation = true });
        rb.Mass = TankMass;
        o.Add(new BoxCollider2D { Size = TankSize, Friction = 0.1f, Bounciness = 0.2f });
        // player_id and dir_cw are starting values: OnRestart sets the id again and draws a new
        // turning direction for each tank that plays.
        return o.Add(new Tankist
        {
            rb = rb, explosion_effect = fx, tank_team_overlay = [teamImg], body_normal = normal, body_damaged = damaged, body_destroyed = wreck,
            bubble = bubble, fire_effect = muzzle, player_id = seat, dir_cw = seat % 2 == 0, speed = TankThrust, man = TankTurn,
            sound_explosion = Synth.Explosion, sound_fire = Synth.Pop, emotion_icon = emotion,
            emotion_angry = RunnerArt.AngrySet, emotion_happy = RunnerArt.HappySet, characterColours = CharacterColours.Default,
        });
    }

    /// <summary>
    /// Returns the button's zone, which the caller needs for hiding, and gives out the push control
    /// and the ammo column for wiring.
    /// </summary>
    static SceneObject BuildSeat(SceneObject field, int seat, out ControlPush push, out TankAmmoIndicator ammo)
    {
        var colour = SeatLayout.ColourOf(seat);
        var zone = SeatLayout.Anchored("Seat" + seat, field, seat, new Vector2(ButtonSize, ButtonSize), ButtonInset);
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(ButtonSize + 16, ButtonSize + 16), Vector2.Zero), Color.White.WithAlpha(0.6f), UISprites.Ring);
        // The disc has to take raycasts, since presses reach the control through it.
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        // The controller's Tick finds the tank through this player_id, not through the control's
        // place in the array.
        push = zone.Add(new ControlPush { player_id = seat, image = img, color_normal = colour, color_pressed = Color.Lerp(colour, Color.White, 0.5f) });
        ShellUi.Label(zone, "Push", "Tanks.Push", new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, 50), new Vector2(0, 14), 28, ShellUi.Light);
        RoundButtonKeys.Add(zone, seat, ButtonSize);

        // Five rounds in a column beside the button, toward the middle of the screen's height, outside the arena.
        var holder = SeatLayout.Anchored("Ammo" + seat, field, seat, new Vector2(40, 150), ButtonInset + new Vector2(0f, 170f));
        ShellUi.Fill(holder, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        // Stands out 6 units on every side of the 40 by 150 panel as a glowing rim, and goes first
        // among the children so that it stays behind the rounds.
        var glow = ShellUi.Anchored("Unlimited", holder, new Vector2(0.5f, 0.5f), new Vector2(52, 162), Vector2.Zero);
        ShellUi.Fill(glow, ShellUi.Accent.WithAlpha(0.9f), UISprites.RoundedPanel);
        glow.SetActive(false);
        glow.Transform.SetSiblingIndex(0);
        // Slot 0 is the lowest, at -56, and each next one is 28 higher, so the column empties from
        // the top: a count of 3 lights the lower three. The faint slot stays visible, as the
        // indicator switches just the round inside it.
        var pips = new SceneObject?[5];
        for (int i = 0; i < 5; i++)
        {
            var slot = ShellUi.Anchored("Slot" + i, holder, new Vector2(0.5f, 0.5f), new Vector2(22, 22), new Vector2(0, -56 + i * 28));
            ShellUi.Fill(slot, Color.White.WithAlpha(0.18f), UISprites.Circle);
            pips[i] = ShellUi.Anchored("Round", slot, new Vector2(0.5f, 0.5f), new Vector2(20, 20), Vector2.Zero);
            ShellUi.Fill(pips[i]!, colour, RoundSprite);
        }
        ammo = holder.Add(new TankAmmoIndicator { active_indicators = pips, highlight_object = glow });
        // Set after the rounds are handed over, because the setter switches the indicators it
        // finds at that moment.
        ammo.count = 5;
        return zone;
    }

    // Tanks are drawn facing up (heading 0) in 52 by 60: tracks, hull, turret and barrel.
    static readonly Sprite TankBodySprite = new("tanks/body", 104, 120, p =>
    {
        p.FillRoundedRect(new Rect(8, 18, 22, 84), 6, Color.White);
        p.FillRoundedRect(new Rect(74, 18, 22, 84), 6, Color.White);
        p.FillRoundedRect(new Rect(22, 26, 60, 68), 10, Color.White);
        // y grows upward in these pictures, painted at two pixels per canvas unit: the barrel runs
        // from 60 to 116, close to the top edge at 120.
        p.FillRect(new Rect(46, 60, 12, 56), Color.White);
    });

    /// <summary>
    /// Laid over the body with a white tint, so the ink looks the same for every seat. Its hull
    /// outline repeats the body's rectangle; change the two together.
    /// </summary>
    static readonly Sprite TankDetailSprite = new("tanks/detail", 104, 120, p =>
    {
        var ink = Color.FromHex("#1E2433");
        for (int i = 0; i < 7; i++)
        {
            p.FillRect(new Rect(10, 22 + i * 12, 18, 4), ink.WithAlpha(0.45f));
            p.FillRect(new Rect(76, 22 + i * 12, 18, 4), ink.WithAlpha(0.45f));
        }
        p.StrokeRoundedRect(new Rect(22, 26, 60, 68), 10, 3, ink.WithAlpha(0.5f));
        p.FillCircle(new Vector2(52, 56), 18, Color.White.WithAlpha(0.35f));
        p.StrokeCircle(new Vector2(52, 56), 18, 3, ink.WithAlpha(0.6f));
        p.FillRect(new Rect(48, 74, 8, 42), ink.WithAlpha(0.35f));
    });

    static readonly Sprite TankDamagedSprite = new("tanks/damaged", 104, 120, p =>
    {
        var ink = Color.FromHex("#1E2433");
        p.StrokeRoundedRect(new Rect(22, 26, 60, 68), 10, 3, ink.WithAlpha(0.6f));
        p.StrokeCircle(new Vector2(52, 56), 18, 3, ink.WithAlpha(0.6f));
        p.Line(new Vector2(30, 40), new Vector2(44, 52), 3, ink);
        p.Line(new Vector2(44, 52), new Vector2(38, 64), 3, ink);
        p.Line(new Vector2(66, 80), new Vector2(76, 70), 3, ink);
        p.FillCircle(new Vector2(70, 40), 9, Color.FromHex("#444444").WithAlpha(0.6f));
        p.FillCircle(new Vector2(78, 32), 6, Color.FromHex("#666666").WithAlpha(0.5f));
    });

    /// <summary>
    /// Hull, marks and bent barrel share one sprite, so the whole wreck takes the seat's darkened
    /// tint and needs no detail layer.
    /// </summary>
    static readonly Sprite TankWreckSprite = new("tanks/wreck", 104, 120, p =>
    {
        ReadOnlySpan<Vector2> hull = [new(14, 30), new(40, 20), new(88, 28), new(94, 80), new(70, 98), new(20, 92)];
        p.FillPolygon(hull, Color.White);
        var ink = Color.FromHex("#1E2433");
        p.FillCircle(new Vector2(50, 58), 16, ink.WithAlpha(0.55f));
        p.Line(new Vector2(40, 48), new Vector2(60, 68), 4, ink);
        p.Line(new Vector2(40, 68), new Vector2(60, 48), 4, ink);
        p.Line(new Vector2(58, 64), new Vector2(86, 104), 6, Color.White);
    });

    static readonly Sprite ShieldSprite = new("tanks/shield", 96, 96, p =>
    {
        p.FillCircle(new Vector2(48, 48), 44, Color.White.WithAlpha(0.2f));
        p.StrokeCircle(new Vector2(48, 48), 44, 4, Color.White);
        p.StrokeCircle(new Vector2(48, 48), 36, 2, Color.White.WithAlpha(0.5f));
    });

    /// <summary>
    /// The side's colour is painted in rather than tinted, so each seat gets a sprite of its own,
    /// with the seat in its name.
    /// </summary>
    static Sprite TeamRing(int seat, Color team) => new("tanks/team" + seat, 96, 96, p => p.StrokeCircle(new Vector2(48, 48), 42, 6, team));

    static readonly Sprite RoundSprite = new("tanks/round", 32, 32, p =>
    {
        p.FillRoundedRect(new Rect(10, 4, 12, 18), 3, Color.White);
        // Centred on the top edge of the case, with a radius of half its width, the circle makes a
        // rounded nose that points up.
        p.FillCircle(new Vector2(16, 22), 6, Color.White);
    });

    static readonly Sprite BonusSprite = new("tanks/bonus", 80, 80, p =>
    {
        p.FillCircle(new Vector2(40, 40), 36, Color.FromHex("#FFB627"));
        p.StrokeCircle(new Vector2(40, 40), 36, 4, Color.White);
        // The ten points alternate between tip and notch around the star; out of this order the
        // outline would cross itself.
        ReadOnlySpan<Vector2> star =
        [
            new(40, 66), new(46, 48), new(64, 48), new(50, 36), new(56, 18), new(40, 30), new(24, 18), new(30, 36), new(16, 48), new(34, 48),
        ];
        p.FillPolygon(star, Color.White);
    });

    static readonly Sprite CrateSprite = new("tanks/crate", 64, 64, p =>
    {
        var dark = Color.FromHex("#6B4624");
        p.FillRect(new Rect(0, 0, 64, 64), Color.White);
        p.StrokeRoundedRect(new Rect(2, 2, 60, 60), 2, 5, dark);
        p.Line(new Vector2(6, 6), new Vector2(58, 58), 5, dark);
        p.Line(new Vector2(6, 58), new Vector2(58, 6), 5, dark);
    });

    /// <summary>
    /// The border of 12 pixels holds the rounded corners and the dark rim, so a long block
    /// stretches the plain middle and leaves them their shape.
    /// </summary>
    static readonly Sprite WallSprite = new("tanks/wall", 64, 64, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 64, 64), 6, Color.White);
        p.StrokeRoundedRect(new Rect(3, 3, 58, 58), 5, 3, new Color(0, 0, 0, 0.25f));
    }) { Border = new Vector4(12, 12, 12, 12) };

    /// <summary>
    /// The fifth arrow starts at 14 + 4 × 16 = 78 and ends at 86, right where the border of 10
    /// begins, so the arrows stay in the part that stretches.
    /// </summary>
    static readonly Sprite PlatformSprite = new("tanks/platform", 96, 32, p =>
    {
        p.FillRoundedRect(new Rect(0, 0, 96, 32), 8, Color.White);
        for (int i = 0; i < 5; i++)
            p.FillPolygon([new Vector2(14 + i * 16, 8), new Vector2(22 + i * 16, 16), new Vector2(14 + i * 16, 24)], new Color(0, 0, 0, 0.3f));
    }) { Border = new Vector4(10, 10, 10, 10) };

    /// <summary>
    /// Drawn lying along x, unlike the tanks, because the cannon fires along its right; the thicker
    /// collar is the muzzle end.
    /// </summary>
    static readonly Sprite BarrelSprite = new("tanks/barrel", 48, 16, p =>
    {
        p.FillRoundedRect(new Rect(0, 2, 48, 12), 4, Color.White);
        p.FillRect(new Rect(40, 0, 8, 16), Color.White);
    });

    /// <summary>
    /// The specks come from fixed steps, so the ground looks the same in every match. Centres stay
    /// within 4 to 123 and radii within 2 to 4, which keeps each speck inside the 128 pixels: i = 5
    /// gives (69, 29) with radius 4.
    /// </summary>
    static readonly Sprite GroundSprite = new("tanks/ground", 128, 128, p =>
    {
        p.FillRect(new Rect(0, 0, 128, 128), Color.White);
        for (int i = 0; i < 18; i++)
        {
            float x = (i * 37) % 120 + 4, y = (i * 53) % 120 + 4;
            p.FillCircle(new Vector2(x, y), 2 + i % 3, new Color(0, 0, 0, 0.08f));
        }
    });
}
