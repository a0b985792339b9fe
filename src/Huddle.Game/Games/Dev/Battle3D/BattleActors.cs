using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Kit;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Dev.Battle3D;

/// <summary>
/// The sandbox's hero: keys move it, fire and freeze the enemies in the field; unplayed, it keeps range from the
/// nearest enemy, shoots, and freezes the field every <see cref="freeze_every"/> seconds.
/// </summary>
public sealed class BattleHero : CharacterController
{
    public Body3D? rb;
    public bool human = true;
    public float fire_every = 0.45f;
    public float move_force = 140f;
    public float freeze_every = 20f;
    public int downs, freezes;
    float fire_timer, freeze_timer;

    /// <summary>The weapons the hero cycles through with Tab or Q: melee first, then ranged.</summary>
    public static readonly WeaponParams[] Arsenal = CombatKit.All.ToArray();
    public int weapon_index;

    public static BattleHero Make(SceneObject level, CharacterKit kit)
    {
        var o = new SceneObject("Hero", level);
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z });
        o.Add(new CapsuleCollider3D { Radius = 2.5f, Height = 10f, Center = new Vector3(0, 5, 0), Friction = 0f });
        var hero = o.Add(new BattleHero { rb = rb, player_id = 0, characters_list = kit.Characters, max_health = 400f, firetrace_template = CombatKit.Tracer });
        hero.InitCharacter(kit.Characters.GetCurrentPlayer(0));
        if (hero.character != null) hero.character.Transform.LocalScale = new Vector3(Battle3DScene.ModelScale);
        o.Add(new BattleDresser { hero = hero, hats = kit.Hats });
        hero.health = hero.max_health;
        hero.weapon_index = Array.IndexOf(Arsenal, CombatKit.Ranged.GetDefaultObject());
        hero.ChangeWeapon(Arsenal[hero.weapon_index]);
        return hero;
    }

    public void NextWeapon()
    {
        weapon_index = (weapon_index + 1) % Arsenal.Length;
        ChangeWeapon(Arsenal[weapon_index]);
    }

    public override void OnHit(float damage, int enemy_id)
    {
        if (!(health > 0f)) return;
        float factor = 1f;
        damage_fn?.Invoke(ref factor);   // a shield bonus zeroes it
        float d = CalcDamage(damage * factor);
        if (d <= 0f) return;
        health -= d;
        SoundsManager.manager?.PlayOnce(Synth.Hit, 0.7f);
        if (health > 0f) { character?.SetHP(health / max_health, true); return; }
        // The sandbox's hero gets back up, so the battle goes on.
        downs++;
        health = max_health;
        character?.SetHP(1f, true);
        Log.Info("Hero down {0}", downs);
    }

    public override void AddForce(Vector3 force) => rb?.AddForce(force);

    /// <summary>Locks every enemy now in the field in ice; the spawner's next ones come free.</summary>
    public void Freeze()
    {
        freezes++;
        SoundsManager.manager?.PlayOnce(Synth.Chime);
        Game3DScene.CastEvent(player_id, "freeze", 0);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        Vector3 move = Vector3.Zero;
        bool fire;
        var enemy = GetNearestEnemy(null, 400f, NearestEnemyType.NPCS, false);
        if (human)
        {
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) move.X -= 1;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) move.X += 1;
            if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) move.Z += 1;
            if (Input.GetKey(Key.Down) || Input.GetKey(Key.S)) move.Z -= 1;
            fire = Input.GetKey(Key.Space);
            if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Q)) NextWeapon();
            if (Input.GetKeyDown(Key.F) || Input.GetKeyDown(Key.LeftControl)) Freeze();
        }
        else
        {
            fire = enemy != null;
            if (enemy != null)
            {
                var d = enemy.position - position;
                d.Y = 0;
                float len = d.Length();
                if (len > 34f) move = d / len;
                else if (len < 18f) move = -d / len;
            }
            else move = -new Vector3(position.X, 0, position.Z) * 0.02f;
            freeze_timer += dt;
            if (freeze_timer >= freeze_every) { freeze_timer = 0f; Freeze(); }
        }
        if (move.LengthSquared() > 1e-4f)
        {
            move = Vector3.Normalize(move);
            float force = move_force;
            speed_fn?.Invoke(ref force);
            rb?.AddForce(move * force);
        }
        var face = enemy != null && (fire || !human) ? enemy.position - position : move;
        face.Y = 0;
        if (face.LengthSquared() > 1e-4f) Transform.Rotation = Rotation.Yaw(MathF.Atan2(face.X, face.Z) * RadToDeg);
        animator?.SetFloat("velocity", rb?.Velocity.Length() ?? 0f);
        fire_timer -= dt;
        if (fire && fire_timer <= 0f)
        {
            fire_timer = fire_every;
            DoFireEffect(NearestEnemyType.NPCS);
        }
    }
}

/// <summary>
/// Keeps the yard stocked with enemies at the graph's edge; the dead leave loot and rest until the spawner brings
/// them back, so a long battle builds no new models.
/// </summary>
public sealed class BattleSpawner : Component
{
    public CharacterKit? kit;
    public SceneObject? level;
    public int alive_max = Battle3DScene.DefaultEnemies;
    public float spawn_every = 0.6f;
    public float loot_lifetime = 8f;
    public const float WakeSeconds = 1.2f;
    public int spawned, killed;
    public readonly List<Island3DBot> alive = new();
    readonly Stack<Island3DBot> resting = new();
    readonly List<(SceneObject o, float until)> loot = new();
    float timer;

    // The enemies' own, weaker weapons wear the kit's models.
    static readonly WeaponParams Club = new() { id = "club", type = 0, param_value = 8, distance = 14f, angle = 60f, weapon_template = CombatKit.Melee.GetDefaultObject()!.weapon_template };
    static readonly WeaponParams Sling = new() { id = "sling", type = 1, param_value = 6, distance = 40f, angle = 30f, weapon_template = CombatKit.Ranged.GetObjectById("blaster")!.weapon_template };

    static readonly Template Loot = new("Loot", () =>
    {
        var o = new SceneObject("Loot");
        var coin = new SceneObject("Coin", o);
        coin.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        coin.Transform.LocalScale = new Vector3(2.4f, 0.4f, 2.4f);
        coin.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        coin.Add(new MeshRenderer(RigParts.Cylinder, new Material("gold", Color.FromHex("#FFC83D"))));
        return o;
    });

    readonly List<Island3DBot> stock = new();

    /// <summary>
    /// The whole crowd is built at load and put to rest after its first frame (once the bots have begun and
    /// taken their weapons), so the fight itself builds nothing.
    /// </summary>
    public override void OnBegin()
    {
        if (level == null || kit == null) return;
        for (int i = 0; i < alive_max; i++) stock.Add(Make(SpawnPlace(), i));
    }

    public override void LateTick()
    {
        if (stock.Count == 0) return;
        foreach (var bot in stock) PutToRest(bot);
        stock.Clear();
    }

    void PutToRest(Island3DBot bot)
    {
        // Resting bots are out of the fight, so they do not keep the battle music going.
        bot.SetBehaviour(Island3DBot.BotBehaviour.IDLE);
        bot.Object.SetActive(false);
        resting.Push(bot);
    }

    public override void Tick()
    {
        float now = (float)Time.ScaledTime;
        for (int i = 0; i < loot.Count; i++)
            if (loot[i].o.ActiveSelf && loot[i].until <= now) loot[i].o.SetActive(false);
        timer -= Time.DeltaTime;
        // A falling bot keeps its place until it has rested, so the crowd never outgrows the models built at load.
        int living = 0;
        for (int i = 0; i < alive.Count; i++) if (alive[i].Object.ActiveSelf) living++;
        if (living >= alive_max || timer > 0f || stock.Count > 0 || level == null || kit == null) return;
        timer = spawn_every;
        Spawn();
    }

    Vector3 SpawnPlace()
    {
        float h = Battle3DScene.Half - 8f;
        int corner = spawned % 4;
        return new Vector3(corner % 2 == 0 ? -h : h, 0, corner < 2 ? -h : h) + new Vector3(Rand.Float(-6f, 6f), 0, Rand.Float(-6f, 6f));
    }

    void Spawn()
    {
        var at = SpawnPlace();
        Island3DBot bot;
        if (resting.Count > 0) { bot = resting.Pop(); Revive(bot, at); }
        else bot = Make(at, spawned);
        if (!alive.Contains(bot)) alive.Add(bot);
        spawned++;
    }

    Island3DBot Make(Vector3 at, int n)
    {
        var o = new SceneObject("Enemy" + n, level);
        o.Transform.Position = at;
        var rb = o.Add(new Body3D { Mass = 1f, Drag = 6f, LockRotation = Axes.X | Axes.Z });
        var col = o.Add(new CapsuleCollider3D { Radius = 2.5f, Height = 10f, Center = new Vector3(0, 5, 0), Friction = 0f });
        var bot = o.Add(new Island3DBot
        {
            rb = rb, rb_collider = col, characters_list = kit!.Characters, speed = 9000f, firetrace_template = CombatKit.Tracer,
            default_weapon = n % 3 == 2 ? Sling : Club, max_health = 60f,
            default_animation = "death", start_timeout = WakeSeconds,   // each one lies on the ground, then gets up
            clip_hit = [Synth.Hit], clip_death = [CombatSounds.Fall],
        });
        if (bot.character != null) bot.character.Transform.LocalScale = new Vector3(Battle3DScene.ModelScale);
        // The attack clips' fire moment reaches the bot only through this.
        var model = bot.character?.animator?.Object ?? bot.character?.Object;
        model?.Add(new CharacterClipEvents { controller = bot });
        o.Add(new BattleBotMarks { bot = bot });
        bot.AddOnKilled((_, _) => { killed++; StartRoutine(Rest(bot)); });
        return bot;
    }

    static void Revive(Island3DBot bot, Vector3 at)
    {
        bot.Object.SetActive(true);
        bot.position = at;
        if (bot.rb != null) { bot.rb.Velocity = Vector3.Zero; bot.rb.AngularVelocity = Vector3.Zero; }
        if (bot.rb_collider != null) bot.rb_collider.Enabled = true;
        bot.health = bot.max_health;
        bot.last_damaged_by_player = -1;
        bot.is_moving = false;
        bot.isControlling = true;   // a freeze held the one that fell, not the one that comes back
        bot.Enabled = true;
        bot.character?.SetHP(1f, false);
        bot.character?.SetEmotionEmpty();
        // Lying where it appears until its wake-up time has run: then it plays "resurrection" and acts.
        bot.animator?.Play(bot.default_animation, 0, 1f);
        bot.start_timer = bot.start_timeout;
        bot.SetBehaviour(bot.default_behaviour);
    }

    IEnumerator Rest(Island3DBot bot)
    {
        yield return Wait.Seconds(0.8f);
        if (!bot.IsAlive) yield break;
        DropLoot(bot.position);
        PutToRest(bot);
    }

    void DropLoot(Vector3 at)
    {
        float now = (float)Time.ScaledTime;
        SceneObject? coin = null;
        for (int i = 0; i < loot.Count && coin == null; i++)
            if (!loot[i].o.ActiveSelf) { coin = loot[i].o; loot[i] = (coin, now + loot_lifetime); }
        if (coin == null)
        {
            coin = SceneObject.Instantiate(Loot, level);
            loot.Add((coin, now + loot_lifetime));
        }
        coin.Transform.Position = at;
        coin.SetActive(true);
        SoundsManager.manager?.PlayOnce(Synth.Pop, 0.6f);
    }
}

/// <summary>
/// What a bot's state looks like: a "!" that pops up above it the moment it gets up, and, once frozen, a block of
/// ice around it with its pose stopped; a frozen bot that dies shatters the ice and falls.
/// </summary>
public sealed class BattleBotMarks : Component
{
    public Island3DBot? bot;
    public const float AlertSeconds = 1.2f, AlertHeight = 13f;
    public SceneObject? alert, ice;
    public float alert_time;
    ParticleSystem? shards;
    bool waiting, frozen;

    static readonly Color AlertColour = Color.FromHex("#FFD23F"), IceColour = new(0.7f, 0.9f, 1f, 0.45f);

    public bool IsAlertShown => alert != null && alert.ActiveSelf;
    public bool IsIceShown => ice != null && ice.ActiveSelf;

    public override void OnCreate()
    {
        alert = new SceneObject("Alert", Object);
        alert.Transform.LocalPosition = new Vector3(0, AlertHeight, 0);
        RigParts.Piece(alert, "Bar", RigParts.Box, new Vector3(0, 2.4f, 0), new Vector3(1.8f, 4.4f, 1.8f), RigParts.Plain(AlertColour));
        RigParts.Piece(alert, "Dot", RigParts.Box, new Vector3(0, -1.4f, 0), new Vector3(1.8f), RigParts.Plain(AlertColour));
        alert.SetActive(false);

        ice = new SceneObject("Ice", Object);
        ice.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
        ice.Transform.LocalScale = new Vector3(7.5f, 11.5f, 7.5f);
        ice.Add(new MeshRenderer(RigParts.Box, new Material("ice", IceColour)));
        ice.SetActive(false);

        var s = new SceneObject("Shards", Object);
        s.Transform.LocalPosition = new Vector3(0, 5f, 0);
        shards = s.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = false, Duration = 0.5f, RateOverTime = 0f, Shape = EmitShape.Sphere, Radius = 3f,
            StartLifetime = new MinMax(0.4f, 0.8f), StartSpeed = new MinMax(8f, 16f), StartSize = new MinMax(0.8f, 1.6f),
            StartColor = new Color(0.8f, 0.95f, 1f), GravityModifier = 2f, FadeOut = true,
        });
        shards.Bursts.Add(new ParticleBurst(0f, 20));
    }

    public override void OnActivated()
    {
        // A bot back from rest starts over: no marks until it does something.
        waiting = true;
        frozen = false;
        alert_time = 0f;
        alert?.SetActive(false);
        ice?.SetActive(false);
    }

    public override void LateTick()
    {
        if (bot == null) return;
        bool nowWaiting = bot.start_timer >= 0f;
        if (waiting && !nowWaiting) alert_time = AlertSeconds;
        waiting = nowWaiting;
        if (alert != null)
        {
            if (alert_time > 0f)
            {
                alert_time -= Time.DeltaTime;
                // Pops past full size and settles, then shrinks away at the end.
                float age = AlertSeconds - alert_time;
                float k = age < 0.15f ? age / 0.15f * 1.3f : age < 0.3f ? 1.3f - (age - 0.15f) / 0.15f * 0.3f : MathF.Min(1f, alert_time / 0.2f);
                alert.Transform.LocalScale = new Vector3(MathF.Max(0.01f, k));
                alert.SetActive(true);
            }
            else if (alert.ActiveSelf) alert.SetActive(false);
        }

        bool nowFrozen = !bot.isControlling && bot.health > 0f;
        if (nowFrozen == frozen) return;
        frozen = nowFrozen;
        ice?.SetActive(frozen);
        if (bot.animator != null) bot.animator.Speed = frozen ? 0f : 1f;
        if (!frozen && bot.health <= 0f) shards?.Play();
    }

    public override void OnDeactivated()
    {
        if (bot?.animator != null) bot.animator.Speed = 1f;
    }
}

/// <summary>Dresses the hero from seat 0's profile once it is awake (appliers are found among active objects).</summary>
public sealed class BattleDresser : Component
{
    public BattleHero? hero;
    public ListHats? hats;

    public override void OnBegin() => hero?.character?.DressFromProfile(0, hats);
}

/// <summary>Keeps pick-ups coming: each spawner places its pick-up on a free spot and again a while after it is taken.</summary>
public static class BattlePickups
{
    public const float Respawn = 4f;

    public static Bonus3DSpawner Make(SceneObject level, string name, float half)
    {
        var pick = new SceneObject(name, level);
        pick.Add(new BoxCollider3D { Size = new Vector3(6, 10, 6), Center = new Vector3(0, 5, 0), IsTrigger = true });
        var bonus = pick.Add(new Bonus3D { bonuses = CombatKit.Bonuses() });
        pick.SetActive(false);   // hidden until the spawner has found it a place
        var so = new SceneObject(name + "Spawner", level);
        var spawner = so.Add(new Bonus3DSpawner { bonus_object = bonus, max_x = half, max_z = half });
        // A short delay first: the sweep must see the yard's colliders.
        spawner.on_restart.Add(() => spawner.DoSpawnDelayed(0.1f));
        bonus.on_bonus_picked.Add(() => spawner.DoSpawnDelayed(Respawn));
        return spawner;
    }
}
