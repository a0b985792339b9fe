using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D;

namespace Huddle.Game.Games.Dev.Battle3D;

/// <summary>The sandbox's hero: keys move it and fire; unplayed, it keeps range from the nearest enemy and shoots.</summary>
public sealed class BattleHero : CharacterController
{
    public Body3D? rb;
    public bool human = true;
    public float fire_every = 0.45f;
    public float move_force = 140f;
    public int downs;
    float fire_timer;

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
        health -= CalcDamage(damage * factor);
        if (health > 0f) { character?.SetHP(health / max_health, true); return; }
        // The sandbox's hero gets back up, so the battle goes on.
        downs++;
        health = max_health;
        character?.SetHP(1f, true);
        Log.Info("Hero down {0}", downs);
    }

    public override void AddForce(Vector3 force) => rb?.AddForce(force);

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
        });
        if (bot.character != null) bot.character.Transform.LocalScale = new Vector3(Battle3DScene.ModelScale);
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
        bot.Enabled = true;
        bot.character?.SetHP(1f, false);
        bot.character?.SetEmotionEmpty();
        bot.animator?.Play("resurrection");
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
