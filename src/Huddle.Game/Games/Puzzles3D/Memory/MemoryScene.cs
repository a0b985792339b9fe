/*
 * Puts the whole scene together in Build, which the declaration in Game names as the scene's
 * builder. The shared match kit comes first, then its level is redressed and its camera framed,
 * and only then is the Game3DMemory component made. The screen parts, the host and the four seats
 * follow, because they hook onto that component's events or take references from the kit. From
 * then on the phases' onStart lists and the game's events drive sounds, host, counter and reel.
 * The builders below share the sizes at the top, so the floor, walls, stage and starting places
 * move together.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Puzzles3D.Memory;

/// <summary>
/// The memory tiles floor: 5 × 4 tiles of 15 units over a deep pit, the host at its head, the reel at the right
/// edge of the screen and the round caption and the 3-2-1 at the top.
/// </summary>
public static class MemoryScene
{
    /// <summary>
    /// Serves as the scene name in the declaration and in the kit, so both follow a change here.
    /// </summary>
    public const string Name = "game_memory";
    public const int Columns = 5, Rows = 4;
    public const float Cell = 15f;
    /// <summary>Characters stand three times the kit's size, as in the other shoving games.</summary>
    public const float CharacterScale = 3f;
    /// <summary>Mass, drag and stick force give a steady 12.9 u/s at full stick: a hard bot crosses two tiles in the 3-2-1.</summary>
    public const float Mass = 100f, Drag = 3.5f, Speed = 1800f, Turn = 540f;
    /// <summary>The unseen walls stand this far beyond the floor's edge, and as tall as a player.</summary>
    public const float Margin = 1.5f, WallHeight = 5f;
    /// <summary>Phase lengths in seconds: the pause before the icons, the look at them, the reel's roll, the drop.</summary>
    public const float IdleSeconds = 0.6f, ShowSeconds = 2f, RollSeconds = 1.5f, ActionSeconds = 1f;
    /// <summary>Seconds each number of the 3-2-1 stands: the run to a tile has to be quick.</summary>
    public const float CounterStep = 0.8f;
    /// <summary>Reel steps per second.</summary>
    public const float RollerSpeed = 7f;

    /// <summary>
    /// 75 by 60 units; Y is the depth, laid along the world's Z.
    /// </summary>
    public static readonly Vector2 Floor = new(Columns * Cell, Rows * Cell);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = MemoryIcons.Picture, group = GameGroups.Arena, title_key = "Game.Memory", controls = GameControlType.CONTROL_STICK },
        Build, "memory");

    static readonly Color TileTop = Color.FromHex("#F0E2C0"), TileSide = Color.FromHex("#B08D57"), Pit = Color.FromHex("#121829");

    public static void Build()
    {
        var game = new Game3DCommon { timeout = -1, isTimeoutFinishingGame = false };
        // The margin counts on both sides, so the kit is built for 78 by 63 and its walls end up
        // 1.5 beyond the tiles.
        var kit = Match3DKit.Build(Name, game, Floor + new Vector2(2 * Margin, 2 * Margin), TileTop, TileSide);
        kit.Shell.Win.on_win.Add(() => kit.Shell.Win.PlaySoundExclusive(Synth.Fanfare));
        // No match clock here: the rounds end by falls.
        kit.Clock.Transform.Parent?.Object.SetActive(false);
        // Has to follow the kit's Build, since it looks up the kit's own level objects by name.
        DressLevel(kit);
        // An area 82 deep centred on Z 4 reaches from -37 to 45. That takes in the host's stage,
        // whose far edge is at 42, as well as the floor, which ends at 30.
        kit.Camera.arena_centre = new Vector3(0, 0, 4f);
        kit.Camera.arena_size = new Vector2(Floor.X + 4f, Floor.Y + 22f);
        kit.Camera.arena_height = 4f;
        kit.Camera.pitch = 58f;
        kit.Camera.min_distance = 40f;
        kit.Camera.hud_side = 250f;

        var memory = kit.Root.Add(new Game3DMemory
        {
            game = game,
            tileTemplates = TileTemplate(),
            fieldWidth = Columns,
            fieldHeight = Rows,
            cellSize = Cell,
            // The floor's middle sits on the world's origin.
            cellCenter = new Vector2(Cell * 0.5f, Cell * 0.5f),
            iconsList = MemoryIcons.All,
            phaseIdle = new Game3DMemory.GamePhase { timeout = IdleSeconds },
            phaseShow = new Game3DMemory.GamePhase { timeout = ShowSeconds },
            phaseRoll = new Game3DMemory.GamePhase { timeout = RollSeconds },
            phasePreAction = new Game3DMemory.GamePhase { timeout = 0f },
            phaseAction = new Game3DMemory.GamePhase { timeout = ActionSeconds },
            scores_clip = Synth.Chime,
        });
        memory.phaseShow.onStart.Add(() => SoundsManager.manager?.PlayOnce(Synth.Chime));
        memory.phaseAction.onStart.Add(() => SoundsManager.manager?.PlayOnce(Synth.Whoosh));

        var hud = ShellUi.Stretched("MemoryHud", kit.Shell.Canvas);
        // Left of the pause button, which holds the top middle.
        var caption = ShellUi.Anchored("Round", hud, new Vector2(0.5f, 1f), new Vector2(250, 56), new Vector2(-200, -44));
        ShellUi.Fill(caption, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        memory.textRound = ShellUi.Plain(caption, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(240, 50), Vector2.Zero, 28, ShellUi.Light);
        // Counter and Roller subscribe to memory's events while they build, so memory has to exist
        // by now.
        memory.counter321 = Counter(hud, memory);
        Roller(hud, memory);

        var flying = ShellUi.Stretched("FlyingScores", kit.Shell.Canvas);
        // The same holder goes to the scene component and to the game, so both put their flying
        // scores in one layer.
        kit.Root.GetComponent<Game3DScene>()!._level_2dholder = flying.Rect();
        memory.scores_flying_holder = flying;
        memory.scores_flying_template = new Template("MemoryScoreLabel", () =>
        {
            var o = UI.Create("ScoreLabel", null);
            o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
            // The labels pass over other controls, so they must not catch presses.
            var text = o.Add(new Text { FontSize = 48, Color = ShellUi.Accent, Alignment = TextAlign.MiddleCenter, RaycastTarget = false });
            o.Add(new ShooterScoresPopup { text = text });
            return o;
        });

        // The host only mirrors the game: the handlers below turn phases into animations, and
        // nothing here is read back from it.
        var master = GameMaster(kit);
        memory.phaseIdle.onStart.Add(() => { master.EnableHat(true); master.StartAnimation("idle"); });
        memory.phaseShow.onStart.Add(() => master.StartAnimation("jump"));
        memory.phasePreAction!.onStart.Add(() => master.StartAnimation("attack_melee"));
        memory.phaseAction.onStart.Add(() => master.StartAnimation("jump"));
        memory.onPaused.Add(() => master.SetBool("dancing"));
        // Undoes the dancing flag set on a pause; without it the flag would still be set in the
        // next round.
        memory.phaseIdle.onStart.Add(() => master.ResetBool("dancing"));

        for (int seat = 0; seat < 4; seat++)
        {
            // Speed and Turn go to the player's own fields and to the tuning as well. The player's
            // Tick drives the mover with its speed field, so the two have to stay equal.
            var p = kit.AddPlayer(game, seat, new Mem3DPlayer { all_hats = CharacterKit.Shared.Hats, man = Turn, speed = Speed, stun_clip = [Synth.Hit, Synth.Pop] },
                new CharacterTuning(Mass, Drag, Speed, Turn, 0f));
            var o = p.Object;
            p.SetUpShoveBody(CharacterScale, Turn);
            var (corner, _) = Match3DKit.StartOf(seat, new Vector2(1, 1));
            // Only the signs of the kit's corner are used. They give X of 15 or -15 and Z of 7.5
            // or -7.5, which are the middles of four tiles in the two inner rows, so nobody starts
            // on a seam.
            var at = new Vector3(MathF.Sign(corner.X) * Cell, 0.02f, MathF.Sign(corner.Z) * Cell * 0.5f);
            o.Transform.LocalPosition = at;
            // Turns the player toward the floor's middle; a yaw of 0 looks along +Z. From (15,
            // 7.5) this gives about -116.6 degrees.
            o.Transform.Rotation = Rotation.Yaw(MathF.Atan2(-at.X, -at.Z) * Mathx.Rad2Deg);
            var zone = new SceneObject("AttackZone", o);
            // The link runs both ways: the player switches its zone on and off as it gains or
            // loses the right to shove, and the zone reports whom it touched back to the player.
            p.attack_trigger = zone.Add(new Mem3DAttackTrigger { player = p, radius = 1.3f, reach = 1.8f });
            p.stun_effect = Burst(o, "StunStars", new Vector3(0, 1.7f, 0), Color.FromHex("#FFE14D"), 0.35f, 0.7f, 1.5f, 3.5f);
            // Sits on the player's own object but runs by itself, watching the player's Enabled
            // flag to start and end the fall.
            o.Add(new Mem3DFall { player = p });
        }
    }

    /// <summary>The pit under the floor, the unseen walls round it and a low stone rim that shows where they stand.</summary>
    static void DressLevel(Match3DKit kit)
    {
        // The kit's plain floor would hide the tiles and the holes between them.
        kit.Level.Transform.Find("FloorTop")?.Object.SetActive(false);
        // The floor is the tiles: nothing holds a character up but the fall check's mercy.
        kit.Level.Transform.Find("Floor")?.Object.SetActive(false);
        foreach (var r in kit.Level.Transform.Find("Walls")!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Only the drawing is switched off; the wall objects themselves stay active.
            r.Enabled = false;
            var t = r.Transform;
            t.LocalScale = new Vector3(t.LocalScale.X, WallHeight, t.LocalScale.Z);
            // Half the height, so a wall stands on the floor's level and rises to 5.
            t.LocalPosition = new Vector3(t.LocalPosition.X, WallHeight / 2, t.LocalPosition.Z);
        }
        var pit = new SceneObject("Pit", kit.Level);
        // Deep enough for what falls: a tile's sinking copy moves down 30 and vanishes above this
        // plane, while a player sinks to -40 and is hidden beneath it. The corner pillars reach
        // -36, so their feet are out of sight as well.
        pit.Transform.LocalPosition = new Vector3(0, -34f, 0);
        pit.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        pit.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Plane), new Material("MemoryPit") { Color = Pit }));
        var stone = new Material("MemoryRim") { Color = Color.FromHex("#6E6A80") };
        var cap = new Material("MemoryRimCap") { Color = Color.FromHex("#9C97B0") };
        // Half sizes to the walls' line, 39 and 31.5. The rim pieces along X are 2 longer so that
        // they fill the corners, and those along Z fit between them.
        float hx = Floor.X / 2 + Margin, hz = Floor.Y / 2 + Margin;
        var rim = new SceneObject("Rim", kit.Level);
        (Vector3 at, Vector3 size)[] sides =
        [
            (new(0, -2f, hz + 0.5f), new(2 * hx + 2f, 5f, 1f)),
            (new(0, -2f, -hz - 0.5f), new(2 * hx + 2f, 5f, 1f)),
            (new(hx + 0.5f, -2f, 0), new(1f, 5f, 2 * hz)),
            (new(-hx - 0.5f, -2f, 0), new(1f, 5f, 2 * hz)),
        ];
        foreach (var (at, size) in sides)
        {
            Box(rim, "Rim", at, size, stone);
            // The rim is 5 high around its middle, so its top is 2.5 up. Half the cap's 0.3 on top
            // of that gives 2.65, and the cap rests on the stone without a gap.
            Box(rim, "RimCap", at + new Vector3(0, 2.65f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), cap);
        }
        // Pillars under the corners carry the floor over the pit.
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz) })
            Box(rim, "Pillar", new Vector3(x, -18f, z), new Vector3(3f, 36f, 3f), stone);
        // The host's stage beyond the far edge.
        Box(rim, "Stage", new Vector3(0, -0.5f, hz + 6f), new Vector3(18f, 1f, 9f), cap);
    }

    static Template TileTemplate()
    {
        // Made once outside the factory, so the tiles share their materials.
        var top = new Material("MemoryTileTop") { Color = TileTop };
        var side = new Material("MemoryTileSide") { Color = TileSide };
        var plate = Color.FromHex("#FFFDF5");
        return new Template("MemoryTile", () =>
        {
            var root = new SceneObject("Tile");
            var mesh = new SceneObject("Mesh", root);
            // Init stretches a tile by the cell size in X and Z but not in Y. Widths here are
            // therefore shares of a cell, 0.96 being 14.4 units with a 0.6 gap between neighbours,
            // while heights are plain units.
            Box(mesh, "Body", new Vector3(0, -0.8f, 0), new Vector3(0.96f, 1.5f, 0.96f), side);
            // Its upper face comes out at exactly 0, the level the players stand on, 0.05 above
            // the body.
            Box(mesh, "Top", new Vector3(0, -0.1f, 0), new Vector3(0.9f, 0.2f, 0.9f), top);
            // Has to match the mesh above piece for piece, because a dropping tile hides the mesh
            // and shows this copy in the same place.
            var falling = new SceneObject("Falling", root);
            Box(falling, "Body", new Vector3(0, -0.8f, 0), new Vector3(0.96f, 1.5f, 0.96f), side);
            Box(falling, "Top", new Vector3(0, -0.1f, 0), new Vector3(0.9f, 0.2f, 0.9f), top);
            falling.SetActive(false);
            var iconObj = new SceneObject("Icon", root);
            // Raised a little, so the flat picture does not flicker against the tile's top.
            iconObj.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            iconObj.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
            var icon = iconObj.Add(new ShapeRenderer { Kind = ShapeKind.Sprite, Size = new Vector2(0.66f, 0.66f), SortingOrder = 2 });
            // Hangs under the icon object, so it appears and disappears with the icon. Its lower
            // sorting order keeps it behind the picture.
            var plateObj = new SceneObject("Plate", iconObj);
            plateObj.Add(new ShapeRenderer { Kind = ShapeKind.RoundedRect, Size = new Vector2(0.82f, 0.82f), CornerRadius = 0.1f, Color = plate, SortingOrder = 1 });
            iconObj.SetActive(false);
            // Every tile puffs when it goes plain: a soft, short puff, since all twenty do it at once.
            var normal = Burst(root, "Puff", new Vector3(0, 0.3f, 0), Color.FromHex("#F5EEDC").WithAlpha(0.6f), 0.6f, 1.2f, 1f, 2.5f, 6);
            // The effects hang on the root and not on the mesh, which is switched off at the very
            // moment the debris has to fly.
            var hidden = Burst(root, "Debris", new Vector3(0, -0.2f, 0), TileSide, 1f, 2.2f, 4f, 9f);
            var shine = Burst(root, "Shine", new Vector3(0, 0.6f, 0), Color.FromHex("#FFF2A8"), 0.6f, 1.2f, 2f, 4f);
            root.Add(new Mem3DTileObject { meshObject = mesh, spriteRenderer = icon, psNormal = normal, psHidden = hidden, psIcon = shine, fallingObject = falling });
            return root;
        });
    }

    /// <summary>The 3-2-1 at the left edge, across from the reel, with the chosen icon beside the number.</summary>
    static SceneObject Counter(SceneObject hud, Game3DMemory memory)
    {
        var o = ShellUi.Anchored("Counter321", hud, new Vector2(0f, 0.5f), new Vector2(230, 120), new Vector2(120, 0));
        o.Rect().LocalScale = new Vector3(0.8f, 0.8f, 1f);
        ShellUi.Fill(o, ShellUi.PanelDark.WithAlpha(0.9f), UISprites.RoundedPanel);
        var plate = ShellUi.Anchored("Plate", o, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(-50, 0));
        ShellUi.Fill(plate, Color.FromHex("#FFFDF5"), UISprites.RoundedPanel);
        var icon = ShellUi.Fill(ShellUi.Anchored("Icon", plate, new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero), Color.White);
        var text = ShellUi.Plain(o, "Number", "3", new Vector2(0.5f, 0.5f), new Vector2(100, 110), new Vector2(58, 0), 84, ShellUi.Accent);
        var counter = o.Add(new Mem3DCounter { text = text, tick_clip = Synth.Pop, step = CounterStep });
        // At 0.8 seconds a number the count lasts 2.4 seconds, and its end is reported to the game
        // through Counter321End.
        counter.onEnd.Add(memory.Counter321End);
        // Hooked on the game and not on the counter, so the icon is already right when the
        // counter, still switched off, comes up.
        memory.onTileSelected += s => icon.Sprite = s;
        o.SetActive(false);
        return o;
    }

    /// <summary>The reel at the right edge: four slots behind a window, the middle one framed when the pick stands.</summary>
    static void Roller(SceneObject hud, Game3DMemory memory)
    {
        var root = ShellUi.Anchored("Roller", hud, new Vector2(1f, 0.5f), new Vector2(150, 300), new Vector2(-118, 0));
        root.Rect().LocalScale = new Vector3(0.62f, 0.62f, 1f);
        ShellUi.Fill(root, ShellUi.PanelDark.WithAlpha(0.92f), UISprites.RoundedPanel);
        var window = ShellUi.Anchored("Window", root, new Vector2(0.5f, 0.5f), new Vector2(132, 282), Vector2.Zero);
        ShellUi.Fill(window, Color.FromHex("#151E36"), UISprites.RoundedPanel);
        // Cuts off what leaves the window: it ends 141 from its middle, while the outer slots rest
        // or end at 150.
        window.Add(new Mask());
        var roller = new Mem3DIconRoller
        {
            game = memory,
            rollingSpeed = RollerSpeed,
            defaultIcon = MemoryIcons.Blank,
            rollerClip = Synth.Click,
            rollerColours = [Color.FromHex("#FFB627"), Color.FromHex("#3DBE55")],
        };
        for (int i = 0; i < 4; i++)
        {
            // The slots all start in the middle; the roller spreads them out when it begins. The
            // border shows as a rim 6 wide, since the inner plate is 12 smaller each way.
            var f = ShellUi.Anchored("Slot" + i, window, new Vector2(0.5f, 0.5f), new Vector2(112, 100), Vector2.Zero);
            roller.frameBorders[i] = ShellUi.Fill(f, Color.White, UISprites.RoundedPanel);
            var inner = ShellUi.Anchored("Inner", f, new Vector2(0.5f, 0.5f), new Vector2(100, 88), Vector2.Zero);
            ShellUi.Fill(inner, Color.FromHex("#FFFDF5"), UISprites.RoundedPanel);
            roller.frameIcons[i] = ShellUi.Fill(ShellUi.Anchored("Icon", f, new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero), Color.White, MemoryIcons.Blank);
            roller.frames[i] = f.Rect();
        }
        // Belongs to the root and not to the window, because the mask would cut the arrows off:
        // this box is 220 wide and the window 132.
        var selected = ShellUi.Anchored("Selected", root, new Vector2(0.5f, 0.5f), new Vector2(220, 120), Vector2.Zero);
        ShellUi.Fill(ShellUi.Anchored("ArrowL", selected, new Vector2(0f, 0.5f), new Vector2(40, 48), new Vector2(6, 0)), ShellUi.Accent, UISprites.Arrow);
                var right = ShellUi.Fill(ShellUi.Anchored("ArrowR", selected, new Vector2(1f, 0.5f), new Vector2(40, 48), new Vector2(-6, 0)), ShellUi.Accent, UISprites.Arrow);
        right.Object.Rect().LocalRotation = Rotation.Euler(0, 0, 180);
        selected.SetActive(false);
        roller.stateSelected = selected;
        // Added last, with the game and the slots already filled in, because the roller subscribes
        // on activation and does nothing there without a game.
        root.Add(roller);
    }

    /// <summary>The host on the stage beyond the floor, facing the players, with a top hat in the hand.</summary>
    static Mem3DGameMaster GameMaster(Match3DKit kit)
    {
        var o = new SceneObject("GameMaster", kit.Level);
        // The same spot as the middle of the stage in DressLevel, 6 beyond the walls, and level
        // with the stage's top at 0. Move both together.
        o.Transform.LocalPosition = new Vector3(0, 0f, Floor.Y / 2 + Margin + 6f);
        o.Transform.Rotation = Rotation.Yaw(180f);
        o.Transform.LocalScale = new Vector3(CharacterScale * 1.15f);
        // Animates on unscaled time, so the host can go on dancing while the game stands still.
        var preview = o.Add(new CustomCharacterPreview
        {
            character = CharacterKit.Shared.Characters.GetDefaultObject(),
            color_cloth = Color.FromHex("#7A2E8C"),
            color_hair = Color.FromHex("#2A2A2A"),
            update_mode = AnimatorUpdateMode.UnscaledTime,
        });
        o.Add(new BlobShadow { Size = 1.6f, Opacity = 0.35f });
        var hat = new SceneObject("TopHat", o);
        var black = new Material("MemoryHat") { Color = Color.FromHex("#1C1C24") };
        var band = new Material("MemoryHatBand") { Color = Color.FromHex("#D6336C") };
        var brim = new SceneObject("Brim", hat);
        brim.Transform.LocalPosition = new Vector3(0, -0.1f, 0.12f);
        brim.Transform.LocalScale = new Vector3(0.7f, 0.025f, 0.7f);
        brim.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), black));
        var crown = new SceneObject("Crown", hat);
        crown.Transform.LocalPosition = new Vector3(0, 0.14f, 0.12f);
        crown.Transform.LocalScale = new Vector3(0.44f, 0.25f, 0.44f);
        crown.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), black));
        var ribbon = new SceneObject("Band", hat);
        ribbon.Transform.LocalPosition = new Vector3(0, -0.04f, 0.12f);
        // Slightly wider than the crown's 0.44, so the ribbon shows all round instead of sinking
        // into it.
        ribbon.Transform.LocalScale = new Vector3(0.45f, 0.05f, 0.45f);
        ribbon.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Cylinder), band));
        return o.Add(new Mem3DGameMaster { character = preview, hatObject = hat });
    }

    /// <summary>
    /// Nothing comes out until Play is called: there is no steady rate, only the single burst added
    /// below. MaxParticles is 24, so a larger count would be cut short.
    /// </summary>
    static ParticleSystem Burst(SceneObject parent, string name, Vector3 at, Color colour, float minSize, float maxSize, float minSpeed, float maxSpeed, int count = 14)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var ps = o.Add(new ParticleSystem
        {
            PlayOnActivate = false, RateOverTime = 0f, Loop = false, Duration = 0.2f,
            StartLifetime = new MinMax(0.5f, 1f), StartSpeed = new MinMax(minSpeed, maxSpeed), StartSize = new MinMax(minSize, maxSize),
            StartColor = colour, Shape = EmitShape.Sphere, Radius = 0.3f, GravityModifier = 0.4f, FadeOut = true, MaxParticles = 24,
            // A burst runs out during the stand-still at a round's end instead of hanging over the floor.
            UseUnscaledTime = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return ps;
    }

    static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material m) =>
        RigParts.Piece(parent, name, Primitives.Get(PrimitiveType.Box), at, size, m);
}
