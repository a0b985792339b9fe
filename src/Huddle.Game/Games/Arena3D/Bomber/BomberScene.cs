/*
 * Builds the Bomber match in code: Build gets the shell, camera and level from Match3DKit, lays
 * the floor and border, fills a Game3DBomber with templates and tuning, then adds four players
 * with their fire buttons. Looks are wrapped in Template lambdas, with materials and textures
 * created outside them so that repeated runs of one lambda share them. Order matters in Build: the
 * spawner, the shake and the players need a reference to the bomber, which itself joins the root
 * last. The small components below the scene class animate these looks or react to the match; they
 * take their starting state in OnBegin, so their fields have to be set before that.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Bomber;

/// <summary>
/// The Bomber scene: the board on the 3D match kit, its templates (walls, bricks, bombs, bonuses, fire, floor tiles),
/// one player per seat with its fire button, and the tuning in one place.
/// </summary>
public static class BomberScene
{
    /// <summary>
    /// Used both in the declaration and in Match3DKit.Build, so the listed scene and the built one
    /// go by the same name.
    /// </summary>
    public const string Name = "game_bomber";

    /// <summary>
    /// Build is passed as a delegate, so initialising this field builds no scene.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = BomberIcon.Picture, group = GameGroups.Arena, title_key = "Game.Bomber", controls = GameControlType.CONTROL_STICK },
        Build, "bomber");

    /// <summary>The match clock: the closing wall starts at 60 s left and fills the board as it runs out.</summary>
    public const int Seconds = 150;
    /// <summary>Units per second per unit of velocity: full stick (1.5) walks 12 u/s, 2.4 cells a second.</summary>
    public const float WalkSpeed = 8f;
    public const float TurnRate = 720f;
    /// <summary>Conveyor speed in units per second: a third of a walk, so a player can still walk against it.</summary>
    public const float ConveyorSpeed = 4f;
    /// <summary>The characters are made for arenas of a few units; a 5-unit cell wants them larger.</summary>
    public const float ModelScale = 2.8f;
    /// <summary>
    /// Goes to two places that must agree: the game's fire_life and the BomberFire on the fire
    /// template. With different values the flame would finish shrinking too early or be cut off
    /// while still large.
    /// </summary>
    public const float FireLife = 0.55f;
    /// <summary>
    /// Shared in the same way by effect_teleport_life and the teleport template's BomberFire.
    /// </summary>
    public const float TeleportLife = 0.8f;

    /// <summary>Start places 0 to 3 in the seats' screen corners; place (id + 2) mod 4 mirrors place id across the middle row.</summary>
    public static readonly Cell[] StartPlaces = [new(2, 8), new(12, 8), new(2, 2), new(12, 2)];

    /// <summary>Floor tiles: 1 an arrow, 2 a conveyor towards +x, 3 one towards -x.</summary>
    public static readonly string[] FloorLayout =
    [
        "000000010000000",
        "000000000000000",
        "000000000000000",
        "000000000000000",
        "000002222200000",
        "100000000000001",
        "000003333300000",
        "000000000000000",
        "000000000000000",
        "000000000000000",
        "000000010000000",
    ];

    /// <summary>Bonus kinds and weights; kick and rubber are recorded once per player.</summary>
    public static readonly (string id, float prob)[] BonusWeights =
    [
        ("bomb", 3f), ("fire", 3f), ("speed", 2f), ("kick", 1f), ("rubber", 0.7f), ("bad", 1f),
    ];

    static readonly Color FloorA = Color.FromHex("#8CC97A"), FloorB = Color.FromHex("#7DBB6C");
    static readonly Color WallColour = Color.FromHex("#56607A"), WallTop = Color.FromHex("#6E7A96");
    static readonly Color BrickColour = Color.FromHex("#C8734A");

    /// <summary>
    /// Runs from the shared objects outwards: game and kit first, then the field, the bomber with
    /// its templates and bonuses, and the four seats. The bomber is created early because later
    /// objects point to it, but is added to the scene at the very end.
    /// </summary>
    public static void Build()
    {
        // The timeout is told not to finish the game, because the closing wall is meant to decide
        // the match. It starts with 60 s of the 150 s left, so 90 s in.
        var game = new Game3DCommon { timeout = Seconds, isTimeoutFinishingGame = false };
        // Board size in world units. With 15 by 11 cells of 5 units it is 75 by 55, and the
        // camera, the kit's ground and the floor plane are all sized from it.
        var board = new Vector2(Game3DBomber.width * Game3DBomber.cell_size, Game3DBomber.height * Game3DBomber.cell_size);
        var kit = Match3DKit.Build(Name, game, board + new Vector2(10f, 10f), Color.FromHex("#5E8F57"), WallColour);
        kit.Camera.pitch = 62f;
        // Two extra cells per axis make one cell on each side, which keeps the border ring built
        // by BuildBorder within the camera's arena.
        kit.Camera.arena_size = board + new Vector2(2f * Game3DBomber.cell_size, 2f * Game3DBomber.cell_size);
        kit.Camera.arena_height = Game3DBomber.cell_size;
        // The fire buttons stand in the corners beside the score chips.
        kit.Camera.hud_top = 140f;
        kit.Camera.hud_bottom = 140f;
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));

        // Parent of the board plane and the border, and also handed to the bomber as its
        // field_holder, so what is placed under either shares one origin.
        var field = new SceneObject("Field", kit.Level);
        kit.Level.Add(new EffectPool3D());
        BuildBoardFloor(field, board);
        BuildBorder(field);

        var bonusTemplates = new Dictionary<string, Template>();
        // Floor digits count from 1 while cells_templates counts from 0: digit 1 goes with the
        // arrow at index 0, 2 and 3 with the two conveyors. Keep the order of this array in step
        // with the legend of FloorLayout.
        var bomber = new Game3DBomber
        {
            game = game,
            field_holder = field.Transform,
            players_position = StartPlaces,
            fire_template = FireTemplate(),
            cell_block_wall = WallTemplate(),
            cell_block_bricks = BrickTemplate(),
            bomb_template = BombTemplate(false),
            bomb_alternative_template = BombTemplate(true),
            clip_fill_cell = Synth.Click,
            effect_teleport = TeleportTemplate(),
            fire_life = FireLife,
            effect_teleport_life = TeleportLife,
            floor_cells = new BomberFloorCells { cells = FloorLayout, cells_templates = [ArrowTemplate(), ConveyorTemplate(0), ConveyorTemplate(2)] },
        };
        // Spawner and bomber refer to each other, so one link has to wait: the spawner gets the
        // bomber here, and the bomber gets the spawner once its bonus list is complete.
        var spawner = new BomberBonusSpawner { prob = 0.5f, game = bomber };
        var good = new List<BomberBonusEntry>();
        // First pass: builds the entries other than "bad". The bad bonus needs one of their
        // templates as its replacement, so they must exist before it is made.
        foreach (var (id, prob) in BonusWeights)
            if (id != "bad") good.Add(new BomberBonusEntry(id, prob, BonusTemplate(id, null)));
        var entries = new List<BomberBonusEntry>();
        // Second pass: restores the order of BonusWeights and reuses the entries from the first
        // pass instead of building their templates twice. The bad bonus gets good[0], which is
        // "bomb" with the present table, so the table must hold at least one good bonus. Find
        // cannot miss, since each id other than "bad" was added above.
        foreach (var (id, prob) in BonusWeights)
            entries.Add(id == "bad" ? new BomberBonusEntry(id, prob, BonusTemplate(id, good[0].template)) : good.Find(g => g.id == id)!);
        spawner.bonuses = [.. entries];
        bomber.bonuses_spawner = spawner;
        kit.Root.Add(new BomberShake { game = bomber });

        for (int seat = 0; seat < 4; seat++)
        {
            var p = AddPlayer(kit, game, seat, bomber);
            AddFireButton(kit, game, seat, p);
        }
        // Comes after the loop so that the spawner is set and game.players is filled for the four
        // seats by the time the bomber enters the scene.
        kit.Root.Add(bomber);
    }

    /// <summary>
    /// Builds one seat's player as a root with two children, the model holder and the illness
    /// indicator, and registers it with the game. The caller passes the returned player on to the
    /// fire button.
    /// </summary>
    static BomberPlayer AddPlayer(Match3DKit kit, Game3DCommon game, int seat, Game3DBomber bomber)
    {
        var o = new SceneObject("Player" + seat, kit.Level);
        var holder = new SceneObject("Model", o);
        // The scale sits on the holder and not on the player root, so the illness indicator beside
        // it keeps its own size and its height of 5.2 units.
        holder.Transform.LocalScale = new Vector3(ModelScale);
        var ill = new SceneObject("Illness", o);
        ill.Transform.LocalPosition = new Vector3(0, 5.2f, 0);
        var bubble = new SceneObject("Bubble", ill);
        bubble.Transform.LocalScale = new Vector3(1.1f);
        bubble.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Sphere), new Material("BomberIll") { Color = Color.FromHex("#7BE04A") }));
        var ring = new SceneObject("Ring", ill);
        ring.Transform.LocalScale = new Vector3(1.9f, 0.12f, 1.9f);
        ring.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), new Material("BomberIllRing") { Color = Color.FromHex("#3E8A1E") }));
        ill.Add(new BomberSpin { speed = 180f, bob = 0.3f });
        // Starts hidden; the player receives it as illness_indicator and so can switch it on.
        ill.SetActive(false);
        var player = new BomberPlayer
        {
            player_id = seat,
            characters_holder = holder.Transform,
            characters_list = CharacterKit.Shared.Characters,
            bomber_game = bomber,
            speed = WalkSpeed,
            man = TurnRate,
            illness_indicator = ill,
            all_hats = CharacterKit.Shared.Hats,
            clip_bomb_placed = [Synth.Pop],
        };
        o.Add(player);
        // Without a sound manager the null check skips the sound, and the kill goes on as usual.
        player.on_killed_event.Add(() => Shell.Sound.SoundsManager.manager?.PlayOnce(Synth.Whoosh));
        // The array index and player_id must be the same seat number, because the button, its
        // colour and the bot check go by seat as well.
        game.players[seat] = player;
        return player;
    }

    const float FireSize = 108f;
    /// <summary>
    /// Distance from the screen corner, written as positive numbers; AddFireButton flips the signs
    /// to point inwards. Seat 1, top right, is anchored at (1, 1) and gets (-232, -62).
    /// </summary>
    static readonly Vector2 FireInset = new(232f, 62f);

    /// <summary>
    /// Places the button by seat: odd seats go right and seats below 2 go to the top, giving 0 top
    /// left, 1 top right, 2 bottom left and 3 bottom right, the same corners as StartPlaces. The
    /// zone is also listed in hidden_when_players_count from 0 up to its seat number: seat 2 is
    /// under 0, 1 and 2, so it shows from three players on.
    /// </summary>
    static void AddFireButton(Match3DKit kit, Game3DCommon game, int seat, BomberPlayer player)
    {
        var colour = SeatLayout.ColourOf(seat);
        bool right = seat % 2 == 1, top = seat < 2;
        // Climbs two levels from the score to reach the HUD object, so it depends on how the kit
        // nests its score chips. One level more or less there would hang the button on another
        // parent.
        var hud = kit.Scores[seat]!.Transform.Parent!.Parent!.Object;
        // Beside the score chip in the seat's corner: a side's two seats share one column, which has room for
        // two chips and two sticks but not for two fire buttons as well.
        var zone = ShellUi.Anchored("Fire" + seat, hud, new Vector2(right ? 1 : 0, top ? 1 : 0), new Vector2(FireSize, FireSize),
            new Vector2(right ? -FireInset.X : FireInset.X, top ? -FireInset.Y : FireInset.Y));
        ShellUi.Fill(ShellUi.Anchored("Ring", zone, new Vector2(0.5f, 0.5f), new Vector2(FireSize + 10, FireSize + 10), Vector2.Zero), Color.White.WithAlpha(0.7f), UISprites.Ring);
        // The circle asks for raycast, which makes it the touch target; the same image goes to
        // BomberFireBtn below.
        var img = ShellUi.Fill(zone, colour, UISprites.Circle, raycast: true);
        var bombIcon = ShellUi.Anchored("Bomb", zone, new Vector2(0.5f, 0.5f), new Vector2(58, 58), new Vector2(0, 12));
        ShellUi.Fill(bombIcon, ShellUi.Ink, UISprites.Circle);
        var count = ShellUi.Plain(bombIcon, "Count", "1", new Vector2(0.5f, 0.5f), new Vector2(58, 50), Vector2.Zero, 30, ShellUi.Light);
        ShellUi.Label(zone, "Label", "Bomber.Fire", new Vector2(0.5f, 0.5f), new Vector2(120, 28), new Vector2(0, -32), 20, ShellUi.Ink);
        // The keys show on the side toward the screen's middle.
        ShellUi.Plain(zone, "Keys", SeatLayout.KeyHint(seat, stick: false), new Vector2(0.5f, top ? 0f : 1f), new Vector2(160, 24), new Vector2(0, top ? -14 : 14), 18, ShellUi.Light);
        zone.Add(new BomberFireBtn { player = player, count_text = count, image = img });
        // Hidden with the seat when it is not in play, and at bot seats.
        for (int n = 0; n <= seat && n < game.hidden_when_players_count.Length; n++) game.hidden_when_players_count[n]?.objects.Add(zone);
        zone.Add(new BomberBotSeatHider { game = game, seat = seat });
    }

    // Looks.

    static void BuildBoardFloor(SceneObject field, Vector2 board)
    {
        // Draws the checkerboard into one texture of 8 by 8 pixels per cell, so the floor needs
        // one mesh and not one per cell. The whole part of the scaled u and v is the cell and the
        // fraction is the place in it: on 15 columns, u = 0.5 gives 7.5, the middle of column 7.
        // Cells with an even cx + cy take FloorA.
        var tex = Texture.Generate("bomber/board", Game3DBomber.width * 8, Game3DBomber.height * 8, (u, v) =>
        {
            int cx = (int)(u * Game3DBomber.width), cy = (int)(v * Game3DBomber.height);
            float fu = u * Game3DBomber.width - cx, fv = v * Game3DBomber.height - cy;
            bool edge = fu < 0.06f || fv < 0.06f || fu > 0.94f || fv > 0.94f;
            var c = (cx + cy) % 2 == 0 ? FloorA : FloorB;
            return edge ? Color.Lerp(c, Color.Black, 0.12f) : c;
        }, repeat: false);
        var plane = new SceneObject("Board", field);
        // Lifted slightly so that it does not lie in the same plane as a ground at height 0, which
        // would flicker.
        plane.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        // Dividing by 10 treats the plane primitive as 10 units wide at scale 1, so a 75-unit
        // board needs a scale of 7.5.
        plane.Transform.LocalScale = new Vector3(board.X / 10f, 1, board.Y / 10f);
        plane.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("BomberBoard") { Texture = tex }));
    }

    /// <summary>A ring of wall blocks just outside the board, in the same look as the fixed walls.</summary>
    static void BuildBorder(SceneObject field)
    {
        var border = new SceneObject("Border", field);
        for (int x = -1; x <= Game3DBomber.width; x++)
            for (int y = -1; y <= Game3DBomber.height; y++)
            {
                // Skips the cells of the board and leaves the ring around it: for 15 by 11 cells,
                // 17 * 13 - 15 * 11 = 56 blocks.
                if (x >= 0 && y >= 0 && x < Game3DBomber.width && y < Game3DBomber.height) continue;
                // Uses WallLook and not WallTemplate, so these blocks lack the
                // BomberWallNonDestroyable component and are scenery. The coordinates run from -1
                // to width or height, so GetCellCenter has to work one cell outside the board.
                var b = SceneObject.Instantiate(WallLook, border, Game3DBomber.GetCellCenter(x, y));
                b.Name = "Border";
            }
    }

    /// <summary>
    /// Static fields initialise from top to bottom, so the colours must stay declared above these
    /// materials; otherwise the materials would take an unset colour.
    /// </summary>
    static readonly Material WallMat = new("BomberWall") { Color = WallColour };
    static readonly Material WallTopMat = new("BomberWallTop") { Color = WallTop };
    static readonly Template WallLook = new("BomberWallLook", () =>
    {
        var o = new SceneObject("Wall");
        Box(o, "Block", new Vector3(0, 2f, 0), new Vector3(4.9f, 4f, 4.9f), WallMat);
        // The cap spans 3.95 to 4.15 in height. It sinks a little into the block, whose top is at
        // 4, so no gap or shared face shows.
        Box(o, "Top", new Vector3(0, 4.05f, 0), new Vector3(4.4f, 0.2f, 4.4f), WallTopMat);
        return o;
    });

    /// <summary>
    /// Adds the wall component to the plain look, which keeps the fixed walls and the border
    /// identical to the eye.
    /// </summary>
    static Template WallTemplate() => new("BomberWall", () =>
    {
        var o = SceneObject.Instantiate(WallLook);
        o.Add(new BomberWallNonDestroyable());
        return o;
    });

    static Template BrickTemplate()
    {
        var tex = Texture.Generate("bomber/brick", 32, 32, (u, v) =>
        {
            int row = (int)(v * 4);
            // Shifts odd rows by a quarter of the texture. With two bricks per row that is half a
            // brick: at u = 0 an even row gives fu = 0, a joint, and an odd row gives 0.5, the
            // middle of a brick.
            float shift = row % 2 == 0 ? 0f : 0.25f;
            float fu = (u + shift) * 2 % 1f, fv = v * 4 % 1f;
            bool mortar = fu < 0.07f || fv < 0.1f;
            return mortar ? new Color(0.93f, 0.88f, 0.8f) : Color.White;
        });
        var mat = new Material("BomberBrick") { Color = BrickColour, Texture = tex };
        var chips = new Material("BomberChip") { Color = BrickColour };
        var chipsT = new Template("BomberBrickBreak", () =>
        {
            var fx = new SceneObject("BrickBreak");
            // With no looping and a rate of 0, the chips come from the single burst of 14 added
            // below.
            var ps = fx.Add(new ParticleSystem
            {
                Loop = false, Duration = 0.8f, RateOverTime = 0f, StartLifetime = new MinMax(0.4f, 0.8f), StartSpeed = new MinMax(6f, 12f),
                StartSize = new MinMax(0.5f, 1.1f), StartColor = BrickColour, GravityModifier = 2.5f, Shape = EmitShape.Sphere, Radius = 1.5f, FadeOut = true,
            });
            ps.Bursts.Add(new ParticleBurst(0f, 14));
            return fx;
        });
        return new Template("BomberBrick", () =>
        {
            var o = new SceneObject("Brick");
            Box(o, "Block", new Vector3(0, 1.8f, 0), new Vector3(4.6f, 3.6f, 4.6f), mat);
            o.Add(new BomberWallDestroyable { ai_block_type = Game3DBomber.AICell.block_destroyable, break_effect = chipsT });
            return o;
        });
    }

    /// <summary>
    /// Makes either bomb from the same parts; rubber changes the colours, the template name and the
    /// bounce_factor.
    /// </summary>
    static Template BombTemplate(bool rubber)
    {
        var shell = new Material(rubber ? "BomberRubber" : "BomberBomb") { Color = rubber ? Color.FromHex("#E0479E") : Color.FromHex("#2A2D3A") };
        var fuse = new Material("BomberFuse") { Color = Color.FromHex("#C9B48A") };
        var spark = new Material("BomberSpark") { Color = Color.FromHex("#FFD23F") };
        var band = new Material("BomberBand") { Color = rubber ? Color.FromHex("#FFD6EC") : Color.FromHex("#5A6075") };
        return new Template(rubber ? "BomberRubberBomb" : "BomberBomb", () =>
        {
            var o = new SceneObject("Bomb");
            var body = new SceneObject("Body", o);
            body.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
            var ball = new SceneObject("Ball", body);
            ball.Transform.LocalScale = new Vector3(3.4f);
            ball.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Sphere), shell));
            Box(body, "Band", Vector3.Zero, new Vector3(3.5f, 0.4f, 3.5f), band, PrimitiveType.Cylinder);
            Box(body, "Fuse", new Vector3(0, 1.9f, 0), new Vector3(0.35f, 0.8f, 0.35f), fuse, PrimitiveType.Cylinder);
            var s = Box(body, "Spark", new Vector3(0, 2.4f, 0), new Vector3(0.6f), spark, PrimitiveType.Sphere);
            // Speed 0 leaves the rotation alone, so this BomberSpin just blinks. It has to sit on
            // the spark itself, because it looks for the renderer on its own object.
            s.Add(new BomberSpin { speed = 0f, blink = 10f });
            o.Add(new BomberBomb
            {
                body = body.Transform,
                bounce_factor = rubber ? -1 : 0,
                clip_explosion = [Synth.Explosion],
                clip_bounce = [Synth.Hit],
            });
            return o;
        });
    }

    static readonly Material FireMat = new("BomberFire") { Color = Color.FromHex("#FF8A1F") };
    static readonly Material FireCoreMat = new("BomberFireCore") { Color = Color.FromHex("#FFE066") };

    /// <summary>
    /// Both boxes stand on the floor, but the narrower core reaches 3.0 while the flame ends at
    /// 2.6, so the bright core shows through the top.
    /// </summary>
    static Template FireTemplate() => new("BomberFire", () =>
    {
        var o = new SceneObject("Fire");
        var outer = Box(o, "Flame", new Vector3(0, 1.3f, 0), new Vector3(4.8f, 2.6f, 4.8f), FireMat);
        var core = Box(o, "Core", new Vector3(0, 1.5f, 0), new Vector3(3.2f, 3f, 3.2f), FireCoreMat);
        o.Add(new BomberFire { parts = [outer.Transform, core.Transform], life = FireLife });
        return o;
    });

    static Template TeleportTemplate()
    {
        var mat = new Material("BomberTeleport") { Color = Color.FromHex("#8FE3FF") };
        return new Template("BomberTeleport", () =>
        {
            var o = new SceneObject("Teleport");
            var ring = Box(o, "Ring", new Vector3(0, 0.2f, 0), new Vector3(4.5f, 0.3f, 4.5f), mat, PrimitiveType.Cylinder);
            // The same pop and shrink as the fire, here with the ring as its one part.
            o.Add(new BomberFire { parts = [ring.Transform], life = TeleportLife });
            return o;
        });
    }

    /// <summary>
    /// Builds the pickup for one id; replacement is used by the bad bonus and is null for the
    /// others. The switches below fall back to the bad bonus for an unknown id, so a new kind needs
    /// its own case for look, letter and component, or it turns up as a bad bonus without a
    /// replacement.
    /// </summary>
    static Template BonusTemplate(string id, Template? replacement)
    {
        var (plate, mark, shape) = id switch
        {
            "bomb" => ("#3F7BD9", "#1E2433", PrimitiveType.Sphere),
            "fire" => ("#E04A3C", "#FFC23F", PrimitiveType.Cone),
            "speed" => ("#2FB8C4", "#FFFFFF", PrimitiveType.Capsule),
            "kick" => ("#3DBE55", "#7A4A22", PrimitiveType.Box),
            "rubber" => ("#9A4FD1", "#E0479E", PrimitiveType.Sphere),
            _ => ("#3A2E4A", "#7BE04A", PrimitiveType.Sphere),
        };
        var plateMat = new Material("BomberBonus_" + id) { Color = Color.FromHex(plate) };
        var markMat = new Material("BomberMark_" + id) { Color = Color.FromHex(mark) };
        string letter = id switch { "bomb" => "+1", "fire" => "F", "speed" => ">>", "kick" => "K", "rubber" => "R", _ => "?" };
        string objectName = "Bonus_" + id;
        return new Template("BomberBonus_" + id, () =>
        {
            var o = new SceneObject(objectName);
            var spin = new SceneObject("Spin", o);
            spin.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
            Box(spin, "Plate", Vector3.Zero, new Vector3(3.4f, 0.5f, 3.4f), plateMat);
            var m = Box(spin, "Mark", new Vector3(0, 1.0f, 0), shape == PrimitiveType.Capsule ? new Vector3(0.8f, 1.2f, 0.8f) : new Vector3(1.5f), markMat, shape);
            // The capsule stands upright by default; a quarter turn about x lays it flat.
            if (shape == PrimitiveType.Capsule) m.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var t = new SceneObject("Letter", spin);
            t.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
            t.Add(new TextMesh { Text = letter, CharacterSize = 1.6f, Color = Color.White, FaceCamera = true });
            spin.Add(new BomberSpin { speed = 90f, bob = 0.35f });
            // Created inside the lambda, so each run gets a component of its own, whereas the two
            // materials above are shared.
            BomberBonus b = id switch
            {
                "bomb" => new BomberBonusBomb(),
                "fire" => new BomberBonusFire(),
                "speed" => new BomberBonusSpeedMod(),
                "kick" => new BomberBonusKick { is_exclusive = true },
                "rubber" => new BomberBonusRubber { is_exclusive = true },
                _ => new BomberBonusBad
                {
                    is_droppable = false,
                    replacement = replacement,
                    illnesses_list =
                    [
                        BomberBonusBad.IllnessType.ILL_DIAREA, BomberBonusBad.IllnessType.ILL_SHORT_FLAME, BomberBonusBad.IllnessType.ILL_SHORT_FUSE,
                        BomberBonusBad.IllnessType.ILL_INVERT_CONTROL, BomberBonusBad.IllnessType.ILL_PACIFIST, BomberBonusBad.IllnessType.ILL_TELEPORT,
                    ],
                },
            };
            b.id = id;
            b.pick_sound = [Synth.Chime];
            o.Add(b);
            return o;
        });
    }

    static Template ArrowTemplate()
    {
        var plate = new Material("BomberArrowPlate") { Color = Color.FromHex("#4A6FB5") };
        var arrowMat = new Material("BomberArrow") { Color = Color.FromHex("#F5F1E6") };
        return new Template("BomberArrow", () =>
        {
            var o = new SceneObject("ArrowTile");
            Box(o, "Plate", new Vector3(0, 0.03f, 0), new Vector3(4.6f, 0.06f, 4.6f), plate);
            // The arrow has its own node so that BomberFloorArrow, which receives this transform,
            // can move it without the plate.
            var arrow = new SceneObject("Arrow", o);
            Box(arrow, "Shaft", new Vector3(0, 0.08f, -0.6f), new Vector3(0.8f, 0.06f, 2f), arrowMat);
            var head = Box(arrow, "Head", new Vector3(0, 0.08f, 0.9f), new Vector3(2.2f, 0.06f, 1.4f), arrowMat, PrimitiveType.Cone);
            head.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            // Replaces the size given to Box. Scale applies along the cone's own axes before the
            // turn, and the turn takes y to z, so the length of 1.4 now belongs in y and the small
            // thickness in z.
            head.Transform.LocalScale = new Vector3(2.2f, 1.4f, 0.1f);
            o.Add(new BomberFloorArrow { arrow = arrow.Transform });
            return o;
        });
    }

    /// <summary>
    /// By the legend of FloorLayout, direction 0 carries towards +x and 2 towards -x. The number is
    /// part of the template name, which keeps the two apart.
    /// </summary>
    static Template ConveyorTemplate(int direction)
    {
        var belt = new Material("BomberBelt") { Color = Color.FromHex("#3B3F4C") };
        var stripe = new Material("BomberBeltStripe") { Color = Color.FromHex("#F2B134") };
        return new Template("BomberConveyor" + direction, () =>
        {
            var o = new SceneObject("Conveyor");
            Box(o, "Belt", new Vector3(0, 0.03f, 0), new Vector3(5f, 0.06f, 4.4f), belt);
            var stripes = new SceneObject("Stripes", o);
            for (int i = 0; i < 3; i++)
            {
                // Stripes start at -1.6, 0 and 1.6. The spacing of 1.6 times three is the 4.8 that
                // BomberBeltStripe wraps by, so they stay evenly spaced; change the count, the
                // spacing and the wrap together.
                var s = Box(stripes, "Stripe" + i, new Vector3(-1.6f + 1.6f * i, 0.08f, 0), new Vector3(0.5f, 0.05f, 3.6f), stripe);
                s.Add(new BomberBeltStripe { speed = ConveyorSpeed });
            }
            // Takes the same speed as the stripes, so the push on a player matches the motion seen
            // on the belt.
            o.Add(new BomberFloorPlatform { move_direction = direction, power = ConveyorSpeed });
            return o;
        });
    }

    /// <summary>
    /// Adds a child with one primitive and returns it for further changes. The size is set as local
    /// scale, so it equals units only for a primitive that measures one unit.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material mat, PrimitiveType type = PrimitiveType.Box)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.Add(new MeshRenderer(Primitives.Get(type), mat));
        return o;
    }

    static void Destroy(SceneObject o, float seconds) => SceneObject.Destroy(o, seconds);
}

/// <summary>Spins and bobs a pickup or an indicator; a blinking spark switches its renderer.</summary>
public sealed class BomberSpin : Component
{
    public float speed = 90f, bob, blink;
    Vector3 rest;
    MeshRenderer? mesh;

    public override void OnBegin()
    {
        // The bob is added to this position and not to the current one, so it cannot drift. A
        // position set later is overwritten by the next Tick when bob is not 0.
        rest = Transform.LocalPosition;
        mesh = GetComponent<MeshRenderer>();
    }

    public override void Tick()
    {
        // Taken from the shared clock and not from an age of its own, so objects with equal
        // settings turn and bob in step.
        float t = (float)Time.ScaledTime;
        if (speed != 0f) Transform.LocalRotation = Rotation.Yaw(t * speed % 360f);
        if (bob != 0f) Transform.LocalPosition = rest + new Vector3(0, MathF.Sin(t * 3f) * bob, 0);
        // The threshold below zero keeps the spark lit for about 60% of a cycle; with blink = 10 a
        // cycle lasts about 0.63 s.
        if (blink > 0f && mesh != null) mesh.Enabled = MathF.Sin(t * blink) > -0.3f;
    }
}

/// <summary>A fire burst's look: pops up and shrinks away over its life.</summary>
public sealed class BomberFire : Component
{
    public Transform[] parts = [];
    public float life = 0.5f;
    Vector3[] scales = [];
    float age;

    public override void OnBegin()
    {
        scales = new Vector3[parts.Length];
        // Remembers the full sizes once, since Tick overwrites LocalScale. Working from the
        // current scale would multiply the shrinking frame by frame.
        for (int i = 0; i < parts.Length; i++) scales[i] = parts[i].LocalScale;
    }

    /// <summary>Starts the burst over, for a pooled one handed out again.</summary>
    public void Restart() => age = 0f;

    public override void Tick()
    {
        age += Time.DeltaTime;
        // Grows from 0.6 to 1 in the first 0.08 s, then falls in a straight line until life is
        // reached: with a life of 0.55, age 0.315 gives 1 - 0.235 / 0.47 = 0.5. The inner Max
        // avoids dividing by zero for a very short life, and the outer one holds the scale at 0.05
        // afterwards, because this component does not remove its object.
        float k = age < 0.08f ? 0.6f + 5f * age : MathF.Max(0.05f, 1f - (age - 0.08f) / MathF.Max(0.01f, life - 0.08f));
        for (int i = 0; i < parts.Length; i++) parts[i].LocalScale = new Vector3(scales[i].X * k, scales[i].Y * k, scales[i].Z * k);
    }
}

/// <summary>Moves a conveyor's stripes along the belt, wrapping at its ends.</summary>
public sealed class BomberBeltStripe : Component
{
    public float speed = 4f;

    public override void Tick()
    {
        var p = Transform.LocalPosition;
        p.X += speed * Time.DeltaTime;
        // Subtracting the belt length keeps the overshoot, so 2.41 becomes -2.39 and the spacing
        // holds at uneven frame rates. Just the +x end is tested, so speed must be positive.
        if (p.X > 2.4f) p.X -= 4.8f;
        Transform.LocalPosition = p;
    }
}

/// <summary>Shakes the camera a little on each blast.</summary>
public sealed class BomberShake : Component
{
    public Game3DBomber? game;
    Action<Vector3>? fn;

    public override void OnBegin()
    {
        if (game == null) return;
        // Ignores the value passed with the event, so each blast shakes by the same amount, across
        // and up but not in depth.
        fn ??= _ => Game3DScene.ShakeCamera(new Vector3(0.4f, 0.4f, 0f));
        game.on_explosion += fn;
    }
}

/// <summary>Switches a seat's fire button off while a bot plays the seat.</summary>
public sealed class BomberBotSeatHider : Component
{
    public Game3DCommon? game;
    public int seat;

    public override void OnBegin()
    {
        // Asked once, when the component begins. It switches off the object it sits on, the whole
        // button zone, and does not follow a later change of the seat.
        if (game != null && game.IsBot(seat)) Object.SetActive(false);
    }
}
