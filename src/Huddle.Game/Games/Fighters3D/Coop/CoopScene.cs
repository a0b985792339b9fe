/*
 * Assembles the co-op arena and runs its order of play. CoopScene.Build creates the rules, the
 * arena, the gates with their spawner, the crown's plinth and the drop point, then ties them
 * together through the spawner's callbacks. CoopFlow answers those callbacks: it announces each
 * wave, spawns the boss when nothing is left to spawn, and reports the boss's death to Game3DCoop.
 * Goblins and boss share the Enemy builder, and CoopEnemy gives them their colours, melee rhythm
 * and removal. A restart resets the boss and crown at once but leaves the spawner's ReInit to
 * CoopFlow's next Tick.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Fighters3D.Shared;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Coop;

/// <summary>
/// The co-op waves arena: the seats fight together against waves of goblins that pour in from the four gates,
/// then the boss, who walks unharmed to the crown in the middle, puts it on and fights. Kills are points that fly
/// to the seats' chips; fallen fighters come back after a while; the best score wins when the boss falls (or at
/// the clock's end).
/// </summary>
public static class CoopScene
{
    public const string Name = "game_coop_waves";
    public const float RespawnDelay = 3f;
    public const int Seconds = 180;
    /// <summary>
    /// The third wave scales the goblin figures to 90 health and a speed of 3600.
    /// </summary>
    public const float EnemyHealth = 60f, EnemySpeed = 3000f, BossHealth = 900f, BossSpeed = 2600f;

    /// <summary>
    /// Must stay above Layout: static initializers run in textual order, and Layout passes this
    /// array both to the arena and to the waypoint grid.
    /// </summary>
    static readonly (Vector2 at, Vector2 size, float height)[] Blocks =
    [
        (new(-26, 16), new(8, 8), 8f),
        (new(26, 16), new(8, 8), 8f),
        (new(-26, -16), new(8, 8), 8f),
        (new(26, -16), new(8, 8), 8f),
        (new(0, 28), new(20, 4), 6f),
        (new(0, -28), new(20, 4), 6f),
    ];

    public static readonly FighterArenaLayout Layout = new(
        Size: new Vector2(120, 80),
        Floor: Color.FromHex("#9DB36B"),
        Wall: Color.FromHex("#6B5A44"),
        Cover: Color.FromHex("#7A6B58"),
        CoverTop: Color.FromHex("#A3927A"),
        Background: Color.FromHex("#26331F"),
        Blocks: Blocks,
        Waypoints: FighterArena.Grid([-52, -38, -14, 0, 14, 38, 52], [-32, -16, 0, 16, 32], Blocks),
        UseWpn2: false,
        Weapons: null,
        Pickups: 2);

    public static readonly GameDeclaration Game = new(
        new GamesList.GameInfo { scene = Name, button = CoopIcon.Card, group = GameGroups.Arena, title_key = "Game.CoopWaves", controls = GameControlType.CONTROL_STICK },
        Build, "coop");

    /// <summary>
    /// Takes only the template from the kit's club; damage, reach and angle are set here. A missing
    /// id would throw while the class initializes, so the ids must exist in CombatKit. Type 0 is
    /// what CoopEnemy.Tick checks before it swings.
    /// </summary>
    static readonly WeaponParams Club = new() { id = "goblin_club", type = 0, param_value = 8, distance = 14f, angle = 60f, weapon_template = CombatKit.Melee.GetObjectById("club")!.weapon_template };
    static readonly WeaponParams Sling = new() { id = "goblin_sling", type = 1, param_value = 6, distance = 40f, angle = 30f, attackSpeed = 0.8f, weapon_template = CombatKit.Ranged.GetObjectById("pistol")!.weapon_template };
    static readonly WeaponParams BossAxe = new() { id = "boss_axe", type = 0, param_value = 18, distance = 18f, angle = 70f, attackSpeed = 0.8f, weapon_template = CombatKit.Melee.GetObjectById("axe")!.weapon_template };

    /// <summary>The waves by seat count (entry 0 unread): goblins with clubs, then slings among them, then tougher ones.</summary>
    public static Game3DCoopWaveSpawner.SpawnWaveParams[] Waves() =>
    [
        new() { overload_max_hp = EnemyHealth, overload_default_wpn = Club, spawn_count = [0, 4, 5, 6, 7] },
        new() { overload_max_hp = EnemyHealth, spawn_count = [0, 5, 6, 8, 9] },
        new() { overload_max_hp = EnemyHealth * 1.5f, overload_speed = EnemySpeed * 1.2f, spawn_count = [0, 6, 8, 10, 12] },
    ];

    public static void Build()
    {
        var game = new Game3DShooter();
        // The rule components are made before FighterArena.Build so that they are there for the
        // match's first restart.
        var rulesObj = new SceneObject("CoopRules");
        var coop = rulesObj.Add(new Game3DCoop { game = game, death_mode = Game3DCoop.DeathMode.RESURRECT, total_time = Seconds });
        rulesObj.Add(new Shooter3DRespawn { game = game, respawn_delay = RespawnDelay });
        var built = FighterArena.Build(Name, game, Layout);
        var kit = built.Kit;
        foreach (var f in built.Fighters) f.friend_fire = true;
        // The rule keeps the clock and the points: the match's own labels go to it.
        coop.timer_minutes = game.time_minutes;
        coop.timer_seconds = game.time_seconds;
        coop.counters = game.scores;
        // Emptied only now that coop holds the arrays; done earlier, coop would be handed the
        // empty ones.
        game.time_minutes = [];
        game.time_seconds = [];
        game.scores = [];
        // The clock ends the match here with false; the boss's death takes the other way, through
        // WavesEnded in CoopFlow.
        coop.on_time_end.Add(() => coop.DoEndGame(false));
        kit.Root.Add(new Game3DWaves { gameCommon = game, gameCoop = coop, scoresTemplate = ScoreLabel });

        var spawner = Gates(kit.Level, game);
        var boss = new SceneObject("BossSpot", kit.Level);
        // Near the east gate at x 54, so the boss has to cross half the arena to the plinth at the
        // centre.
        boss.Transform.LocalPosition = new Vector3(50f, 0.02f, 0f);
        var crown = Goal(kit.Level);
        var dropper = new SceneObject("Dropper", kit.Level);
        dropper.Transform.LocalPosition = new Vector3(0, 0.02f, 6f);
        var drops = dropper.Add(new W3DBossDropper { dropTemplate = HealthDrop });
        spawner.onWaveFinished.Add(drops.PlaceDrop);
        var flow = kit.Root.Add(new CoopFlow { spawner = spawner, coop = coop, boss_spot = boss.Transform, crown = crown });
        spawner.onNothingToSpawn.Add(flow.SpawnBoss);
        // Announce takes a zero-based wave and adds one for display.
        spawner.onStartWaveFirst.Add(() => flow.Announce(0));
        spawner.onStartWaveNotFirst.Add(() => flow.Announce(spawner.wave_index));
        // Can be set after the callbacks are attached because they read the field only when they
        // run.
        flow.banner = Banner(kit);
    }

    /// <summary>Four gates in the walls' middles: the spawn points, each facing the arena.</summary>
    static Game3DSimpleWaveSpawner Gates(SceneObject level, Game3DCommon game)
    {
        // The gates are made children of the spawner's object, because useChildAsSpawnPositions
        // has it take its children as spawn points. All four stand 6 inside the walls of the 120
        // by 80 arena: 60 - 54 and 40 - 34.
        var o = new SceneObject("Waves", level);
        (Vector3 at, float yaw)[] gates = [(new(-54, 0, 0), 90f), (new(54, 0, 0), -90f), (new(0, 0, 34), 180f), (new(0, 0, -34), 0f)];
        foreach (var (at, yaw) in gates)
        {
            var g = new SceneObject("Gate", o);
            g.Transform.LocalPosition = at;
            g.Transform.Rotation = Rotation.Yaw(yaw);
            RigParts.Piece(g, "Mark", RigParts.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(9f, 0.1f, 9f), RigParts.Plain(Color.FromHex("#5B3B2A").WithAlpha(0.6f)));
        }
        // max_alive_count is laid out like spawn_count, with entry 0 as a placeholder. Its figures
        // equal the third wave's, the largest, so no single wave is bigger than its cap: with two
        // seats the waves are 5, 6 and 8 against a cap of 8.
        var spawner = o.Add(new Game3DSimpleWaveSpawner
        {
            game = game, useChildAsSpawnPositions = true, keep_fallen = true, objects_templates = [Goblin], wave_params = Waves(), max_alive_count = [0, 6, 8, 10, 12],
            spawn_delay = 0.8f, wave_delay = 4f, startWaveDelay = 1.5f,
        });
        spawner.BuildAhead(level);
        return spawner;
    }

    static Transform Goal(SceneObject level)
    {
        var o = new SceneObject("BossGoal", level);
        o.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The trigger reaches 5 out from a point 3 above the floor, well past the plinth's edge at
        // 3.5, so the boss need not climb it.
        o.Add(new SphereCollider3D { Radius = 5f, Center = new Vector3(0, 3, 0), IsTrigger = true });
        RigParts.Piece(o, "Plinth", RigParts.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(7f, 1.2f, 7f), RigParts.Plain(Color.FromHex("#C9B28A")));
        var hat = new SceneObject("Crown", o);
        // CoopFlow.OnRestart puts the crown back at this same height, so change both together.
        hat.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        Crown(hat, 3f);
        o.Add(new W3DBossTrigger { hat = hat });
        return o.Transform;
    }

    /// <summary>A gold crown of primitives, sized for the plinth or, at 1, for a model's hat holder.</summary>
    internal static void Crown(SceneObject o, float scale)
    {
        var gold = RigParts.Plain(Color.FromHex("#F2C12E"));
        RigParts.Piece(o, "Band", RigParts.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.18f, 0.55f) * scale, gold);
        for (int i = 0; i < 5; i++)
        {
            // Five points 72 degrees apart, at radius 0.24 before scaling, just inside the band's
            // edge at 0.275.
            float a = i * MathF.Tau / 5f;
            RigParts.Piece(o, "Point", RigParts.Cone, new Vector3(MathF.Cos(a) * 0.24f, 0.25f, MathF.Sin(a) * 0.24f) * scale, new Vector3(0.14f, 0.22f, 0.14f) * scale, gold);
        }
        RigParts.Piece(o, "Gem", RigParts.Sphere, new Vector3(0, 0.05f, 0.27f) * scale, new Vector3(0.1f) * scale, RigParts.Plain(Color.FromHex("#E8434F")));
    }

    /// <summary>
    /// Builds a complete enemy around one Island3DBot; size scales the collider, model and hit box
    /// together. The bot is made before the hit box and CoopEnemy because both hold a reference to
    /// it. Callers set the skin straight afterwards, before CoopEnemy.OnBegin reads it.
    /// </summary>
    static SceneObject Enemy(string name, WeaponParams weapon, float health, float speed, float size)
    {
        var o = new SceneObject(name);
        // Locking X and Z keeps the body upright while it can still turn about the vertical axis.
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z, AngularDrag = 0f });
        // Centring at half the height puts the capsule's foot at the object's origin, whatever the
        // size.
        var col = o.Add(new CapsuleCollider3D { Radius = FighterArena.CapsuleRadius * size, Height = FighterArena.CapsuleHeight * size, Center = new Vector3(0, FighterArena.CapsuleHeight * size / 2, 0), Friction = 0f });
        var holder = new SceneObject("Model", o);
        holder.Transform.LocalScale = new Vector3(FighterArena.ModelScale * size);
        var bot = o.Add(new Island3DBot
        {
            rb = rb, rb_collider = col, characters_list = CharacterKit.Shared.Characters, characters_holder = holder.Transform,
            speed = speed, firetrace_template = CombatKit.Tracer, default_weapon = weapon, max_health = health,
            clip_hit = [Synth.Hit], clip_death = [CombatSounds.Fall],
        });
        var box = new SceneObject("MeleeBox", o);
        // The box starts at the body and reaches forward only, since its centre is half its depth
        // ahead: 10.2 for a goblin at size 0.85, 18 for the boss at 1.5.
        box.Add(new BoxCollider3D { Size = new Vector3(10, 10, 12) * size, Center = new Vector3(0, 5, 6) * size, IsTrigger = true });
        box.Add(new CharacterMeleeHitBox { controller = bot });
        o.Add(new CoopEnemy { bot = bot });
        return o;
    }

    /// <summary>A goblin: green skin, a club or a sling drawn at random.</summary>
    static readonly Template Goblin = new("Goblin", () =>
    {
        // About three goblins in ten get a sling. The first wave sets Club as its
        // overload_default_wpn; the later waves name no weapon, leaving this draw to decide.
        var o = Enemy("Goblin", Rand.Float(0f, 1f) < 0.3f ? Sling : Club, EnemyHealth, EnemySpeed, 0.85f);
        o.GetComponent<CoopEnemy>()!.skin = Color.FromHex("#7BC24F");
        return o;
    });

    public static Island3DBot MakeBoss(SceneObject parent, Vector3 at)
    {
        var o = Enemy("Boss", BossAxe, BossHealth, BossSpeed, 1.5f);
        // Parented before it is placed: with false the local values are kept, so a world position
        // set earlier would shift under the new parent.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotation.Yaw(-90f);
        o.GetComponent<CoopEnemy>()!.skin = Color.FromHex("#8E5BC4");
        var hat = new SceneObject("BossCrown", o);
        Crown(hat, 1f);
        // The boss carries its own crown, separate from the one on the plinth, and it stays hidden
        // until the controller that receives it shows it.
        hat.SetActive(false);
        o.Add(new W3DBossController { hat = hat });
        return o.GetComponent<Island3DBot>()!;
    }

    static readonly Template HealthDrop = new("HealthDrop", () =>
    {
        var o = new SceneObject("HealthDrop");
        // The trigger is much wider than the cross, so a fighter only has to pass close by.
        o.Add(new SphereCollider3D { Radius = 4f, Center = new Vector3(0, 3, 0), IsTrigger = true });
        o.Add(new CoopHealthDrop { amount = 60f });
        RigParts.Piece(o, "Cross", RigParts.Box, new Vector3(0, 3, 0), new Vector3(2.6f, 0.8f, 0.8f), RigParts.Plain(CombatKit.HealthColour));
        RigParts.Piece(o, "Cross2", RigParts.Box, new Vector3(0, 3, 0), new Vector3(0.8f, 2.6f, 0.8f), RigParts.Plain(CombatKit.HealthColour));
        return o;
    });

    static readonly Template ScoreLabel = new("CoopScoreLabel", () =>
    {
        var o = UI.Create("ScoreLabel", null);
        o.Rect().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        var text = o.Add(new Text { FontSize = 40, Color = Color.Yellow, Alignment = TextAlign.MiddleCenter, RaycastTarget = false });
        o.Add(new ShooterScoresPopup { text = text, leave_after_landing = 0.15f });
        return o;
    });

    /// <summary>
    /// Returns the text, but it is the text's parent that is hidden here; CoopFlow shows and hides
    /// the banner through that parent, so the text must stay a direct child.
    /// </summary>
    static Text Banner(Match3DKit kit)
    {
        var o = ShellUi.Anchored("WaveBanner", kit.Shell.Canvas, new Vector2(0.5f, 1f), new Vector2(560, 70), new Vector2(0, -130));
        ShellUi.Fill(o, new Color(0, 0, 0, 0.45f), UISprites.RoundedPanel);
        var t = ShellUi.Plain(o, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(540, 60), Vector2.Zero, 34, ShellUi.Light);
        o.SetActive(false);
        return t;
    }
}

/// <summary>A wave enemy's own steps: its attacks from the clip events, a steady melee rhythm, its skin, and leaving after it falls.</summary>
public sealed class CoopEnemy : Component
{
    public Island3DBot? bot;
    public Color? skin;
    /// <summary>The enemies' own clothes, apart from every seat's colour.</summary>
    public Color cloth = Color.FromHex("#6B4A2B");
    public float attack_every = 1.1f;
    public float remove_after = 1.2f;
    /// <summary>
    /// Counts down to the next swing; starting at zero, it lets the first one come as soon as there
    /// is a target.
    /// </summary>
    float attack_timer;

    public override void OnBegin()
    {
        if (bot == null) return;
        var model = bot.character?.animator?.Object ?? bot.character?.Object;
        // The events go on the animator's object when there is one, otherwise on the character's.
        // The check avoids a second component that would handle the same clip events twice.
        if (model != null && model.GetComponent<CharacterClipEvents>() == null) model.Add(new CharacterClipEvents { controller = bot });
        // Without a skin the clothes keep their colours too, as both are set in this block.
        // Passing true takes in inactive parts as well.
        if (skin is { } c && bot.character != null)
            foreach (var p in bot.character.Object.GetComponentsInChildren<PColourShaderCharacter>(true))
            {
                p.use_custom_skin_colour = true;
                p.custom_skin_colour = c;
                p.SetSkinColour(c);
                p.use_custom_cloth_colour = true;
                p.custom_cloth_colour = cloth;
                p.SetClothColour(cloth);
            }
        // The killed callback only starts the routine, so the fallen body stays for remove_after
        // seconds before it goes.
        bot.AddOnKilled((_, _) => StartRoutine(Remove()));
        bot.SetBehaviourAgressive();
    }

    public override void Tick()
    {
        // Returning before the countdown freezes it, so a bot that is disabled or cannot be
        // damaged neither swings nor recovers.
        if (bot == null || !bot.Enabled || !bot.isDamageAllowed) return;
        attack_timer -= Time.DeltaTime;
        var w = bot.cur_weapon;
        // Only melee weapons swing from here, and only with someone in melee_list. With nobody in
        // reach the timer keeps falling below zero, so the next target is struck at once; after
        // that swings are at least 1.1 seconds apart.
        if (attack_timer <= 0f && w != null && w.type == 0 && bot.melee_list.Count > 0)
        {
            attack_timer = attack_every;
            bot.DoAttack();
        }
    }

    IEnumerator Remove()
    {
        yield return Wait.Seconds(remove_after);
        bot?.SpawnFlashAndDestroy();
    }
}

/// <summary>A pick-up a wave's end leaves: health for the first fighter to walk into it.</summary>
public sealed class CoopHealthDrop : Component
{
    public float amount = 60f;

    public override void OnZoneEnter(Collider3D other)
    {
        // Colliders without a fighter above them, and disabled fighters, leave the drop where it
        // is.
        if (other.Object.GetComponentInParent<Shooter3DPlayer>() is not { } f || !f.Enabled) return;
        // Capped at the maximum: 70 of 100 plus 60 gives 100, not 130. A fighter at full health
        // still uses the drop up.
        f.health = MathF.Min(f.max_health, f.health + amount);
        // The health bar takes a fraction; the floor of 1 prevents a division by zero.
        f.character?.SetHP(f.health / MathF.Max(1f, f.max_health), true);
        SoundsManager.manager?.PlayOnce(Synth.Chime);
        Destroy(Object);
    }
}

/// <summary>The arena's running order: the waves' banners, then the boss, whose fall ends the match.</summary>
public sealed class CoopFlow : Component
{
    public Game3DSimpleWaveSpawner? spawner;
    public Game3DCoop? coop;
    /// <summary>
    /// Here crown is the transform of the plinth object, not of the crown itself, which is reached
    /// through the hat of its W3DBossTrigger.
    /// </summary>
    public Transform? boss_spot, crown;
    public Text? banner;
    public Island3DBot? boss;
    /// <summary>
    /// Seconds left on the banner; below zero means it is hidden and Tick has nothing to do.
    /// </summary>
    float banner_time = -1f;
    Game3DScene.RestartFn? restart;

    public override void OnBegin()
    {
        // The goblins find their way round the cover on the arena's waypoints; the fighters' own bots need no routes.
        // Built over the countdown's first frames, not in the scene's first frame (about 9 ms of sight tests).
        if (Game3DScene.waypoints_controller is { mesh: null, IsBuilt: true } graph) graph.StartBuild(graph.useCustomLayersMask ? graph.layersMask : 1);
    }

    public override void OnActivated()
    {
        // Kept in a field so that OnDeactivated removes the same delegate that was added.
        restart ??= OnRestart;
        Game3DScene.on_restart += restart;
    }

    public override void OnDeactivated()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    void OnRestart()
    {
        // Only a living boss is destroyed here; a fallen one is already leaving through its
        // CoopEnemy.Remove routine.
        if (boss != null && boss.IsAlive) Destroy(boss.Object);
        boss = null;
        if (crown?.Object.GetComponent<W3DBossTrigger>()?.hat is { } hat)
        {
            // Undoes what the boss's arrival did: the crown goes back under the plinth at its
            // first height and is shown again.
            hat.Transform.SetParent(crown, false);
            hat.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
            hat.SetActive(true);
        }
        // The first restart comes while the scene wakes, before the spawner's own start would stop it again.
        start_pending = true;
    }

    /// <summary>
    /// Set by OnRestart and used up by the next Tick; several restarts before that Tick lead to one
    /// ReInit.
    /// </summary>
    bool start_pending;

    public void Announce(int wave)
    {
        if (banner == null) return;
        // Wave 0 reads as 1. The invariant culture keeps the number's format independent of the
        // player's locale.
        banner.Value = LocalizationManager.Localize("Coop.Wave").Replace("{0}", (wave + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Show();
    }

    public void SpawnBoss()
    {
        // Without a spot or a level there is no boss, and so no death to report to coop.
        if (boss_spot == null || Game3DScene.level_holder is not { } level) return;
        boss = CoopScene.MakeBoss(level.Object, boss_spot.Position);
        // This handler is in addition to the one CoopEnemy adds for removal, so the boss's fall
        // both ends the waves and clears its body.
        boss.AddOnKilled((_, _) => coop?.WavesEnded());
        var bc = boss.GetComponent<W3DBossController>();
        // Hides the plinth's crown when the boss reaches it, so that it is not seen twice once the
        // boss wears its own.
        bc?.onTriggerEnter.Add(() => { if (crown?.Object.GetComponent<W3DBossTrigger>()?.hat is { } h) h.SetActive(false); });
        if (banner != null) { banner.Value = LocalizationManager.Localize("Coop.Boss"); Show(); }
    }

    void Show()
    {
        banner?.Transform.Parent?.Object.SetActive(true);
        // A new announcement restarts the full 2.5 seconds, even if the last banner is still up.
        banner_time = 2.5f;
        SoundsManager.manager?.PlayOnce(Synth.Fanfare);
    }

    public override void Tick()
    {
        // Handled before the banner's early return below, which would otherwise skip the start
        // whenever no banner is showing.
        if (start_pending)
        {
            start_pending = false;
            spawner?.ReInit();
        }
        if (banner_time < 0f) return;
        // Unscaled time lets the banner run out even while game time is slowed or stopped.
        banner_time -= Time.UnscaledDeltaTime;
        if (banner_time < 0f) banner?.Transform.Parent?.Object.SetActive(false);
    }
}
