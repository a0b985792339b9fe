/*
 * Declares the virus game for the games list and, when Build runs, makes its field, hero, spawner,
 * HUD, camera and end screen and connects them. After that, control passes through callbacks: the
 * countdown starts the spawner, the clock in Game3DVirus fires time events that raise the
 * spawner's limit or show the heart, and on_level_done starts the closing sequence. Viruses and
 * the heart reach the pool through the scene events "virus_finish" and "virus_hp". Restarts reuse
 * the objects built here, so whatever a game changes has to be put back by Game3DVirus.Restart or
 * by a Game3DOnRestartExecute handler.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Virus;

/// <summary>
/// Virus defence: a round tissue field with cells the viruses make for, crawling in from its rim; the hero burns
/// them with a flame-thrower for three minutes while the cells' pool drains. More viruses may be alive as the clock
/// runs down; hearts now and then refill the pool.
/// </summary>
public static class VirusScene
{
    public const string Name = "game_virus";
    public const int VirusLayer = 24;
    /// <summary>
    /// Other sizes derive from Radius: the wall's centre line is at 99, the spawn areas at 87, and
    /// the camera fits a circle of 92.
    /// </summary>
    public const float Radius = 95f, WallHeight = 14f;
    /// <summary>From the screen's top to the goal line's top, clear of the pool bar and its name.</summary>
    public const float GoalBelowPool = 172f;
    /// <summary>
    /// VirusSpeed is a push, not a velocity: the virus multiplies it by the frame time and hands it
    /// to AddForce, and the body's drag works against it.
    /// </summary>
    public const float VirusSpeed = 2200f, VirusRadius = 3.2f;
    /// <summary>
    /// VirusDamage is scaled by the pool's damage_aspect of 0.01, so one virus at its goal takes 40
    /// * 0.01 = 0.4 points a second, while the pool regains about 0.02. Ten of them empty a full
    /// pool of 100 in roughly 25 seconds. HeartBonus is in whole pool points, paid out at 5 a
    /// second, so 25 takes five seconds.
    /// </summary>
    public const int VirusDamage = 40, SpawnCount = 999, StartAlive = 6, HeartBonus = 25;
    /// <summary>
    /// EndForce multiplies a virus's starting offset from the origin: one that stands 87 units out
    /// leaves at 87 * 1.5, about 130 units a second.
    /// </summary>
    public const float SpawnDelay = 1.2f, EndForce = 1.5f;

    /// <summary>Seconds left at which more viruses may be alive at once, and how many.</summary>
    public static readonly (int time, int alive)[] AliveSteps = [(150, 8), (120, 10), (90, 12), (60, 14), (30, 16)];
    /// <summary>Seconds left at which a heart appears.</summary>
    public static readonly int[] HeartTimes = [140, 100, 65, 35];

    /// <summary>The cells: the viruses' goals.</summary>
    public static readonly Vector3[] Cells =
    [
        new(0, 0, 0), new(-34, 0, 18), new(34, 0, 18), new(-34, 0, -22), new(34, 0, -22),
        new(0, 0, 42), new(0, 0, -44), new(-62, 0, -2), new(62, 0, -2),
    ];

    static readonly Color Tissue = Color.FromHex("#E79C9C"), TissueDark = Color.FromHex("#C97479"), Membrane = Color.FromHex("#B5576A");
    static readonly Color CellColour = Color.FromHex("#FFE2D4"), Nucleus = Color.FromHex("#C76B86");
    static readonly Color VirusColour = Color.FromHex("#6CCB5F"), VirusSpike = Color.FromHex("#3F8F45"), FlameColour = Color.FromHex("#FF9A2E");

    /// <summary>
    /// The four playable flags are off because Build makes a single hero, at seat 0, and a pool
    /// that belongs to that player.
    /// </summary>
    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo
        {
            scene = Name, button = VirusIcon.Picture, group = GameGroups.Arena, title_key = "Game.Virus", controls = GameControlType.CONTROL_STICK,
            playableWithBots = false, playableInMultiplayer = false, playableInTournament = false, playableInBotTournament = false,
        },
        Build, "virus");

    /// <summary>
    /// Builds the scene graph from the top down, in an order set by what each step needs: the kit
    /// takes methods of the game, the HUD needs the kit's canvas and the hero, and the events and
    /// the ending need the spawner. Game3DVirus gathers the bar's marks and the time events once,
    /// in OnBegin, so they have to exist before that runs.
    /// </summary>
    public static void Build()
    {
        var root = new SceneObject("VirusLevel");
        var level = new SceneObject("Level", root);
        var game = root.Add(new Game3DVirus());
        // Restart leaves time stopped with the countdown on show; the clock does not move until
        // Resume has run.
        var kit = GameKit.Build(Name, game.Restart, game.Resume);
        // Viruses must pass through one another. One finishes only within about 0.32 units of its
        // cell's centre (squared distance under 0.1), and two solid spheres of radius 3.2 could
        // never both get that close, so later arrivals would push for ever without draining the
        // pool.
        Physics3D.IgnoreLayerCollision(VirusLayer, VirusLayer);

        var sun = new SceneObject("Sun", root);
        sun.Transform.EulerAngles = new Vector3(58, -30, 0);
        sun.Add(new Light { Intensity = 0.9f });
        RenderSettings.AmbientColor = new Color(0.62f, 0.55f, 0.58f);

        level.Add(new EffectPool3D());
        var scene = root.Add(new Game3DScene { _level_holder = level.Transform, _colour_good = Color.FromHex("#FFD23F") });
        // The goals come from the same Cells array that Field draws, so the picture and the
        // targets agree. A virus that found no waypoints would take its own position as the target
        // and finish where it spawned.
        scene._waypoints = new SceneObject("Cells", level).Add(new Waypoints3D { nodes = Cells });
        Field(level);

        var hero = IslandHero.Make(level, new Vector3(-9, 0, -9), 45f);
        // VirusObjectController.AddScores finds the hero by this tag; without it, kills would
        // bring no points.
        hero.Object.Tag = "Player";
        hero.all_weapons_melee = Flamers;
        hero.all_weapons_rifles = null;
        Flame(hero.Object);
        game.player = hero;

        // The limit given here is only the first one: the time events raise it from 6 up to 16
        // through SetMaxAlive.
        var spawner = new SceneObject("Spawner", level).Add(new Game3DShooterWaveSpawnerObjects
        {
            spawn_positions = Rim(), objects_templates = [VirusTemplate], spawn_count = SpawnCount, spawn_delay = SpawnDelay, max_alive_count = StartAlive,
        });
        // Spawning waits for the countdown. On a restart the old viruses are removed at once by
        // the handler in Outcome, and new ones come only after this call.
        kit.Countdown.on_finished.Add(spawner.ReInit);

        // Despite the variable's name, BuildHud returns the movement stick; the clock, bar,
        // markers and refill effect are stored straight into the game's fields.
        var hud = BuildHud(kit, game, hero);
        // The pool bar and its name take the band under the pause button: the goal line goes below them.
        kit.Goal.Object.Rect().AnchoredPosition = new Vector2(0, -GoalBelowPool);
        game.controls = hud;
        // Nobody at the hero's seat (benchmarks): the hero hunts by itself.
        if (MatchSession.Current.Setup.IsBot(0)) root.Add(new VirusAutoHero { stick = hud, hero = hero, spawner = spawner });
        game.countdown = kit.Countdown.Object;

        TimeEvents(root, level, spawner);
        Outcome(kit, game, root, spawner);

        // The camera looks along yaw 45, the way the hero's stick is turned: stick up runs up the screen.
        var cam = new SceneObject("Main Camera", root) { Tag = Camera.MainCameraTag };
        // VirusCameraFit replaces this position, sliding the camera along its line of sight
        // through the origin. The angles below are kept, and they decide the final view.
        cam.Transform.Position = new Vector3(-93.3f, 178, -93.3f);
        cam.Transform.EulerAngles = new Vector3(54, 45, 0);
        var camera = cam.Add(new Camera { FieldOfView = 50f, BackgroundColor = Color.FromHex("#5A2436"), FarClip = 1200f });
        var shake = cam.Add(new CameraShake { forceMultiplier = new Vector3(0.6f), waveMultiplier = 5f, timeout = 0.4f });
        // The shake is handed over so that each new fit also moves its start position along with
        // the camera.
        cam.Add(new VirusCameraFit { cam = camera, shake = shake, radius = Radius - 3f });

        new SceneObject("Music", root).Add(new AudioSource
        {
            Clip = Synth.Music(MusicStyle.Action), Loop = true, PlayOnActivate = true, Volume = 0.3f, Output = GameAudio.MusicGroup,
        });
    }

    // The field.

    static void Field(SceneObject level)
    {
        var field = new SceneObject("Field", level);
        RigParts.Piece(field, "Floor", RigParts.Cylinder, new Vector3(0, -1f, 0), new Vector3(Radius * 2 + 8, 1f, Radius * 2 + 8), RigParts.Plain(Tissue));
        var ground = new SceneObject("Ground", field);
        ground.Transform.Position = new Vector3(0, -1f, 0);
        // This box is what bodies stand on: it is 2 high and centred at -1, so its top lies at y =
        // 0, the height of the cells and the spawn areas.
        ground.Add(new BoxCollider3D { Size = new Vector3(Radius * 2 + 8, 2f, Radius * 2 + 8), Friction = 0f, Layer = Match3DKit.FloorLayer });
        // This dark disc is 160 across and the next one 154, so a band 3 units wide shows between
        // them. Each lies 0.1 above the one before, because faces at the same height would
        // flicker.
        RigParts.Piece(field, "Ring", RigParts.Cylinder, new Vector3(0, -0.9f, 0), new Vector3(Radius * 2 - 30, 1f, Radius * 2 - 30), RigParts.Plain(TissueDark));
        RigParts.Piece(field, "Inner", RigParts.Cylinder, new Vector3(0, -0.8f, 0), new Vector3(Radius * 2 - 36, 1f, Radius * 2 - 36), RigParts.Plain(Tissue));
        // A ring of wall pieces keeps everyone on the field; the viruses come in over it from the spawn areas inside.
        var wall = RigParts.Plain(Membrane);
        const int Pieces = 28;
        for (int i = 0; i < Pieces; i++)
        {
            float a = i * MathF.Tau / Pieces;
            var at = new Vector3(MathF.Sin(a) * (Radius + 4), WallHeight / 2f - 1f, MathF.Cos(a) * (Radius + 4));
            // Each piece is 2 * pi * 99 / 28 + 1, about 23.2 wide. Flat pieces set round a circle
            // need nearly 23.0 to meet at their outer faces, at radius 102, so the extra unit
            // closes the gaps. The yaw turns the 6-unit thickness along the radius, which puts the
            // inner faces at 96.
            var w = RigParts.Piece(field, "Wall" + i, RigParts.Box, at, new Vector3(2f * MathF.PI * (Radius + 4) / Pieces + 1f, WallHeight, 6f), wall, new Vector3(0, a * Mathx.Rad2Deg, 0));
            w.Add(new BoxCollider3D { Friction = 0f });
        }
        var cell = RigParts.Plain(CellColour);
        var nucleus = RigParts.Plain(Nucleus);
        foreach (var c in Cells)
        {
            var o = new SceneObject("Cell", field);
            o.Transform.Position = c;
            RigParts.Piece(o, "Body", RigParts.Cylinder, new Vector3(0, 0f, 0), new Vector3(15f, 0.3f, 15f), cell);
            RigParts.Piece(o, "Nucleus", RigParts.Sphere, new Vector3(0, 0.4f, 0), new Vector3(6f, 1.6f, 6f), nucleus);
        }
    }

    /// <summary>Four areas just inside the wall, along its arcs at the compass points.</summary>
    static SpawnPositionInfo[] Rim()
    {
        // At 87 a virus starts clear of the wall: even 28 units to the side it would be 91.4 from
        // the centre, and its radius of 3.2 brings it to 94.6, short of the inner faces at 96. The
        // rotations below face the middle.
        float r = Radius - 8f;
        return
        [
            new() { pos = new Vector3(0, 0, r), size = new Vector3(28, 0, 0), rotation = 180f },
            new() { pos = new Vector3(r, 0, 0), size = new Vector3(0, 0, 24), rotation = 270f },
            new() { pos = new Vector3(0, 0, -r), size = new Vector3(28, 0, 0), rotation = 0f },
            new() { pos = new Vector3(-r, 0, 0), size = new Vector3(0, 0, 24), rotation = 90f },
        ];
    }

    // The hero's flame-thrower: a nozzle in the hand, and the burning volume in front of the hero.

    static readonly WeaponParams Flamer = new()
    {
        id = "firethrower", type = 0, param_value = 100, distance = 12f, attackSpeed = 1f, weapon_template = FlamerModel(),
    };

    /// <summary>
    /// Has to stay below Flamer: static fields are initialised in the order they are written, and
    /// above it this list would hold null.
    /// </summary>
    static readonly ListWeapons Flamers = new() { id = "virus_flamer", objects = [Flamer] };

    static Template FlamerModel() => new("Flamer", () =>
    {
        var r = new SceneObject("Flamer");
        r.AddComponent<WeaponInfo>();
        // The quarter turn about X lays the cylinder along Z, the way the hero faces; the nozzle
        // is turned likewise.
        RigParts.Piece(r, "Tank", RigParts.Cylinder, new Vector3(0, 0, 0.12f), new Vector3(0.16f, 0.2f, 0.16f), RigParts.Plain(Color.FromHex("#C8433A")), new Vector3(90, 0, 0));
        RigParts.Piece(r, "Nozzle", RigParts.Cylinder, new Vector3(0, 0, 0.42f), new Vector3(0.06f, 0.14f, 0.06f), RigParts.Plain(Color.FromHex("#59616B")), new Vector3(90, 0, 0));
        return r;
    });

    /// <summary>
    /// Makes the flame a child of the hero, so it turns with him. It burns a virus on entry only,
    /// not for as long as the virus stays inside.
    /// </summary>
    static void Flame(SceneObject hero)
    {
        var o = new SceneObject("Flame", hero);
        o.Transform.LocalPosition = new Vector3(0, 4f, 6f);
        // With the offset above, the volume reaches from 6 to 22 units ahead of the hero, 4.5 to
        // each side and from the ground up to 8, which covers a virus's full height of 6.4.
        o.Add(new BoxCollider3D { Size = new Vector3(9f, 8f, 16f), Center = new Vector3(0, 0, 8f), IsTrigger = true });
        o.Add(new VirusWnpFireThrower { clip_kill = [Synth.Pop, CombatSounds.Fall] });
        // Particles fly between 34 * 0.3 = 10.2 and 46 * 0.45 = 20.7 units, around the volume's
        // length of 16. Change the two together, or the flame will seem to miss what it burns.
        o.Add(new ParticleSystem
        {
            Loop = true, PlayOnActivate = true, RateOverTime = 70f, StartLifetime = new MinMax(0.3f, 0.45f), StartSpeed = new MinMax(34f, 46f),
            StartSize = new MinMax(4f, 7f), StartColor = FlameColour, ConeAngle = 12f, FadeOut = true,
        });
    }

    // The viruses.

    static readonly Template VirusTemplate = new("Virus", () =>
    {
        var o = new SceneObject("Virus");
        // With X and Z locked a virus cannot tip over when pushed; its yaw is set by
        // VirusObjectController as it walks.
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        var col = o.Add(new SphereCollider3D { Radius = VirusRadius, Center = new Vector3(0, VirusRadius, 0), Friction = 0f, Layer = VirusLayer });
        // The bot supplies the health and the killed event, while its own speed is 0 and its
        // behaviour idle: VirusObjectController does the walking. Its health equals the flame's
        // 100 damage, so with more health a virus would have to enter the flame again.
        var bot = o.Add(new Island3DBot
        {
            rb = rb, rb_collider = col, max_health = 100f, speed = 0f, man = 0f, ai_skip_max = 30,
            default_behaviour = Island3DBot.BotBehaviour.IDLE, cur_behavior = Island3DBot.BotBehaviour.IDLE, isDamageAllowed = true,
        });
        var virus = o.Add(new VirusObjectController { rb = rb, speed = VirusSpeed, damage = VirusDamage });
        var model = new SceneObject("Model", o);
        model.Transform.LocalPosition = new Vector3(0, VirusRadius, 0);
        VirusModel(model);
        // The spin belongs on the child model, because the controller overwrites the rotation of
        // the virus itself on each step of its walk.
        model.Add(new ObjectRotation { speed = 90f });
        // The score and the popup come first, as both use the virus's position. The model is
        // hidden at once and the object destroyed 0.2 seconds later. The "+1" is plain text and
        // has to match the point given by AddScores.
        bot.AddOnKilled((_, _) =>
        {
            virus.AddScores();
            model.SetActive(false);
            Game3DScene.ShowPopup(o.Transform.Position + Vector3.UnitY * 8f, "+1", Game3DScene.color_good, false);
            SceneObject.Destroy(o, 0.2f);
        });
        return o;
    });

    /// <summary>
    /// These need the colours declared near the top of the class to be set already, which the
    /// written order of static fields ensures.
    /// </summary>
    static readonly Material VirusBody = RigParts.Plain(VirusColour), VirusTip = RigParts.Plain(VirusSpike);

    static void VirusModel(SceneObject model)
    {
        RigParts.Piece(model, "Body", RigParts.Sphere, Vector3.Zero, new Vector3(VirusRadius * 2f), VirusBody);
        const int Spikes = 8;
        for (int i = 0; i < Spikes; i++)
        {
            float a = i * 360f / Spikes;
            // Spikes alternate between 60 and 110 degrees from straight up, so four sit above the
            // middle and four a little below. At 1.1 times the radius their centres are 3.52 out,
            // just beyond the body's surface.
            float tilt = i % 2 == 0 ? 60f : 110f;
            var dir = Vector3.Transform(Vector3.UnitY, Rotation.Euler(tilt, a, 0));
            RigParts.Piece(model, "Spike" + i, RigParts.SmallSphere, dir * VirusRadius * 1.1f, new Vector3(1.3f), VirusTip);
        }
        RigParts.Piece(model, "EyeL", RigParts.SmallSphere, new Vector3(-1.1f, 0.8f, VirusRadius * 0.85f), new Vector3(1.1f), RigParts.Plain(Color.White));
        RigParts.Piece(model, "EyeR", RigParts.SmallSphere, new Vector3(1.1f, 0.8f, VirusRadius * 0.85f), new Vector3(1.1f), RigParts.Plain(Color.White));
    }

    // The clock's events: more viruses alive as time runs down, and hearts that refill the pool.

    static void TimeEvents(SceneObject root, SceneObject level, Game3DShooterWaveSpawnerObjects spawner)
    {
        var events = new SceneObject("TimeEvents", root);
        var first = new SceneObject("Start", events).Add(new Game3DOnRestartExecute());
        // Puts the limit back to 6; otherwise a new game would begin with the 16 reached late in
        // the last one.
        first.on_restart.Add(() => spawner.SetMaxAlive(StartAlive));
        foreach (var (t, n) in AliveSteps)
        {
            var e = new SceneObject("Alive" + n, events).Add(new Game3DTimeEvent { time = t });
            // Both t and n are new variables on each pass of the loop, so each handler keeps its
            // own number.
            e.on_time.Add(() => spawner.SetMaxAlive(n));
        }
        // One heart serves all four times: if it is still lying there when the next time comes, it
        // is moved rather than doubled.
        var heart = Heart(level);
        foreach (int t in HeartTimes)
        {
            var e = new SceneObject("Heart" + t, events).Add(new Game3DTimeEvent { time = t });
            e.on_time.Add(() =>
            {
                // Starting at index 1 leaves out the centre cell. The 0.6 below pulls the heart
                // inward from the chosen cell: (0, 0, 42) gives (0, 0, 25.2).
                var c = Cells[Rand.Int(1, Cells.Length - 1)];
                heart.Transform.Position = new Vector3(c.X * 0.6f, 0, c.Z * 0.6f);
                heart.SetActive(true);
            });
        }
    }

    static SceneObject Heart(SceneObject level)
    {
        var o = new SceneObject("Heart", level);
        o.Add(new SphereCollider3D { Radius = 5f, Center = new Vector3(0, 4, 0), IsTrigger = true });
        var pick = o.Add(new Picker3DExecute { player_id_min = 0, player_id_max = 0 });
        pick.on_pick.Add(() =>
        {
            // The game adds this to any bonus still being paid out, so a second heart taken early
            // loses nothing of the first.
            Game3DScene.CastEvent(0, "virus_hp", HeartBonus);
            SoundsManager.manager?.PlayOnce(Synth.Chime);
            // Hidden, not destroyed, since later time events show the same object again.
            o.SetActive(false);
        });
        var bob = new SceneObject("Bob", o);
        bob.Transform.LocalPosition = new Vector3(0, 4f, 0);
        var red = RigParts.Plain(CombatKit.HealthColour);
        RigParts.Piece(bob, "L", RigParts.Sphere, new Vector3(-1.3f, 0.8f, 0), new Vector3(3.2f), red);
        RigParts.Piece(bob, "R", RigParts.Sphere, new Vector3(1.3f, 0.8f, 0), new Vector3(3.2f), red);
        RigParts.Piece(bob, "Tip", RigParts.Cone, new Vector3(0, -1.2f, 0), new Vector3(4.6f, 3.2f, 3f), red, new Vector3(180, 0, 0));
        // Only the child bobs and turns; the trigger on the heart itself stays where it was
        // placed.
        o.Add(new BonusBob3D { target = bob.Transform, height = 0.8f, turn_speed = 120f });
        // The handler sits on an object of its own, so clearing a leftover heart does not depend
        // on the heart being active.
        var restart = new SceneObject("HeartRestart", level).Add(new Game3DOnRestartExecute());
        restart.on_restart.Add(() => o.SetActive(false));
        o.SetActive(false);
        return o;
    }

    // The HUD: the movement stick, the clock, the score and the pool's bar with its marks.

    static ControlStick BuildHud(GameKit kit, Game3DVirus game, Island3DPlayer hero)
    {
        var hud = ShellUi.Stretched("VirusHud", kit.Canvas);

        var clock = ShellUi.Anchored("Clock", hud, new Vector2(0, 1), new Vector2(170, 64), new Vector2(105, -46));
        ShellUi.Fill(clock, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        game.timer_minutes = ShellUi.Plain(clock, "Minutes", "03", new Vector2(0.5f, 0.5f), new Vector2(64, 56), new Vector2(-34, 0), 38, ShellUi.Light);
        ShellUi.Plain(clock, "Colon", ":", new Vector2(0.5f, 0.5f), new Vector2(20, 56), new Vector2(0, 2), 38, ShellUi.Light);
        game.timer_seconds = ShellUi.Plain(clock, "Seconds", "00", new Vector2(0.5f, 0.5f), new Vector2(64, 56), new Vector2(34, 0), 38, ShellUi.Light);

        var score = ShellUi.Anchored("Score", hud, new Vector2(1, 1), new Vector2(170, 64), new Vector2(-105, -46));
        ShellUi.Fill(score, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        ShellUi.Fill(ShellUi.Anchored("Icon", score, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(32, 0)), VirusColour, UISprites.Circle);
        var scoreText = ShellUi.Plain(score, "Value", "0", new Vector2(0.5f, 0.5f), new Vector2(100, 56), new Vector2(22, 0), 38, ShellUi.Light);
        hero.scores_value = score.Add(new IslandScoresValue { text = scoreText, show_summ = false, effect_coins_count = 0 });
        hero.hide_scores_popup = true;

        // The pool: its bar fills from the right, so its edge sits at 1 - pool / max.
        var pool = ShellUi.Anchored("Pool", hud, new Vector2(0.5f, 1), new Vector2(480, 34), new Vector2(0, -104));
        ShellUi.Fill(ShellUi.Anchored("Back", pool, new Vector2(0.5f, 0.5f), new Vector2(492, 46), Vector2.Zero), ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        var barObj = ShellUi.Stretched("Bar", pool);
        // Half a turn makes the horizontal fill grow from the right edge instead of the left.
        barObj.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        var bar = ShellUi.Fill(barObj, CombatKit.HealthColour);
        bar.Fill = ImageFill.Horizontal;
        game.img_hp = bar;
        // LateTick moves one anchor of each marker to the bar's edge. With 60 of 100 left the edge
        // is at 0.4: "Losing" covers 0 to 0.4, the empty part, and "Gaining" covers 0.4 to 1.
        game.rct_hp_bounce_left = Marker(pool, "Losing", new Color(1f, 1f, 1f, 0.35f), new Vector2(0, 0), new Vector2(1, 1));
        game.rct_hp_bounce_right = Marker(pool, "Gaining", new Color(1f, 0.95f, 0.6f, 0.45f), new Vector2(0, 0), new Vector2(1, 1));
        foreach (float limit in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Mirrored like the bar: the mark for 0.25 stands at 0.75, where the bar's edge is
            // when a quarter of the pool is left.
            var tick = ShellUi.Anchored("Mark" + limit, pool, new Vector2(1f - limit, 0.5f), new Vector2(6, 44), Vector2.Zero);
            ShellUi.Fill(tick, ShellUi.Light);
            tick.Add(new VirusTempValue { limit = limit });
        }
        ShellUi.Fill(ShellUi.Anchored("Heart", pool, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(-30, 0)), CombatKit.HealthColour, GameKit.Heart);
        var title = ShellUi.Anchored("TitleBack", pool, new Vector2(0.5f, 0f), new Vector2(220, 28), new Vector2(0, -24));
        ShellUi.Fill(title, ShellUi.PanelDark.WithAlpha(0.85f), UISprites.RoundedPanel);
        ShellUi.Label(title, "Title", "Virus.Pool", new Vector2(0.5f, 0.5f), new Vector2(210, 26), Vector2.Zero, 18, ShellUi.Light);
        var heartFx = new Template("VirusHeartFx", () =>
        {
            var c = UI.Create("Heart", null, new Vector2(36, 36));
            c.Add(new Image { Sprite = GameKit.Heart, Color = CombatKit.HealthColour, RaycastTarget = false });
            c.Add(new EffectCoins { speed = 1400f, clip_start = null });
            return c;
        });
        // The holder must be this same object: ShowRefill turns the hero's screen point into local
        // coordinates of the rectangle the effect sits on. The 4 is a number of flying hearts, not
        // of pool points.
        game.effect_hp_recieve = pool.Add(new IslandScoresValue { effect_coins_template = heartFx, effect_holder = pool.Transform, effect_coins_count = 4 });

        return HudStick.Make(hud, "MoveStick", new Vector2(0, 0), new Vector2(150, 160), 0, SeatLayout.KeysOf(0, stick: true), ShellUi.Good);
    }

    static RectTransform Marker(SceneObject pool, string name, Color colour, Vector2 min, Vector2 max)
    {
        var o = UI.Create(name, pool, Vector2.Zero);
        var r = o.Rect();
        r.AnchorMin = min;
        r.AnchorMax = max;
        // With no size of its own, the marker's extent follows from its anchors alone, so moving
        // an anchor is enough to resize it.
        r.SizeDelta = Vector2.Zero;
        ShellUi.Fill(o, colour);
        o.SetActive(false);
        return r;
    }

    // The end: the viruses fly off, the score and the best over the win screen, then the restart menu.

    static void Outcome(GameKit kit, Game3DVirus game, SceneObject root, Game3DShooterWaveSpawnerObjects spawner)
    {
        // Fills the win screen with this game's own panel and ties the end of a game to the mover,
        // the sounds and the restart menu. Game3DVirus.FinishLevel writes the numbers and shows
        // the panel; Restart hides it.
        var win = kit.Win;
        win.win_states = [];
        var done = ShellUi.Panel("VirusDone", win.Object, new Vector2(0.5f, 0.5f), new Vector2(460, 250), new Vector2(0, 50), ShellUi.PanelColor);
        ShellUi.Label(done, "Title", "Virus.Done", new Vector2(0.5f, 1f), new Vector2(420, 50), new Vector2(0, -40), 34, ShellUi.Ink);
        ShellUi.Label(done, "ScoreLabel", "Virus.Score", new Vector2(0.5f, 0.5f), new Vector2(220, 44), new Vector2(-90, 6), 26, ShellUi.Muted);
        game.scores_current = ShellUi.Plain(done, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(110, 6), 40, ShellUi.Ink);
        ShellUi.Label(done, "BestLabel", "Virus.Best", new Vector2(0.5f, 0.5f), new Vector2(220, 44), new Vector2(-90, -50), 26, ShellUi.Muted);
        game.scores_top = ShellUi.Plain(done, "Best", "0", new Vector2(0.5f, 0.5f), new Vector2(160, 50), new Vector2(110, -50), 40, ShellUi.Ink);
        var record = ShellUi.Anchored("NewRecord", done, new Vector2(0.5f, 1f), new Vector2(260, 46), new Vector2(0, 8));
        ShellUi.Fill(record, ShellUi.Accent, UISprites.RoundedPanel);
        ShellUi.Label(record, "Text", "Virus.NewRecord", new Vector2(0.5f, 0.5f), new Vector2(250, 40), Vector2.Zero, 24, ShellUi.Ink);
        record.SetActive(false);
        game.scores_newrecord = record;
        done.SetActive(false);
        game.level_done = done;

        var mover = new SceneObject("EndMover", root).Add(new VirusEndGameMover { spawner = spawner, timeout = 2f, force = EndForce });
        // Starts switched off, because activation is the moment when the mover notes the viruses
        // and their positions.
        mover.Object.SetActive(false);
        // The mover reports on each tick once its two seconds are over, so the handler has to
        // switch it off to be called only once.
        mover.on_finish.Add(() =>
        {
            spawner.CleanUp();
            mover.Object.SetActive(false);
        });
        var restart = new SceneObject("VirusRestart", root).Add(new Game3DOnRestartExecute());
        restart.on_restart.Add(() =>
        {
            // A restart may come while the viruses are still flying off. Switching the mover off
            // empties its list before the spawner clears them.
            mover.Object.SetActive(false);
            spawner.CleanUp();
        });

        game.on_level_done.Add(() =>
        {
            mover.Object.SetActive(true);
            win.ShowWinner(0, false);
            // FinishLevel sets the record badge before it raises this event, so its active state
            // tells here whether the score is a new best.
            win.PlaySoundExclusive(record.ActiveSelf ? Synth.Fanfare : Synth.Chime);
            win.ShowRestartMenuDelayed(GameKit.RestartMenuDelay + 0.6f);
        });
    }
}
