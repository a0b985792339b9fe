using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>One spawn area of the spawners: a point, or a box of that size around it, and the yaw spawned objects face.</summary>
public sealed class SpawnPositionInfo
{
    public Vector3 pos;
    public float rotation;
    public Vector3 size;
}

/// <summary>
/// What both fixed-count spawners share: a known number of objects, one every <see cref="spawn_delay"/> seconds of
/// game time, over the spawn areas in turn from a random first one; progress is reported through editor events.
/// Stopped until <see cref="ReInit"/>; never restarts by itself.
/// </summary>
public abstract class FixedCountSpawner : Component
{
    public SpawnPositionInfo[] spawn_positions = [];
    public Template[] objects_templates = [];
    public int spawn_count = 10;
    public float spawn_delay = 5f;
    public EventList on_init = new(), on_spawn = new(), all_spawned = new(), on_killed = new(), all_killed = new();
    public bool is_allspawned_exclusive = true;
    public bool is_allkilled_exclusive = true;
    public int spawned_count;
    public int alive_count;
    public float time = -1f;
    public int spawn_index;
    protected readonly List<IDamageReciever> _npcs_list = [];

    CharacterController.OnCharacterKilled? destroyed;
    protected CharacterController.OnCharacterKilled Destroyed => destroyed ??= OnNPCDestroyed;

    public override void OnBegin()
    {
        time = -1f;
        spawn_index = spawn_positions.Length > 0 ? Rand.Int(0, spawn_positions.Length - 1) : 0;
    }

    public void ReInit()
    {
        CleanUp();
        spawned_count = 0;
        alive_count = 0;
        time = 0f;
        on_init.Invoke();
    }

    public abstract void CleanUp();

    /// <summary>The next area in turn and a point on its diagonal at the fraction <paramref name="r"/> of its size.</summary>
    protected Vector3 NextPoint(float r, out float yaw)
    {
        var area = spawn_positions[spawn_index];
        spawn_index = (spawn_index + 1) % spawn_positions.Length;
        yaw = area.rotation;
        return Transform.TransformPoint(area.pos) + area.size * r;
    }

    protected SceneObject? Create(Vector3 at, float yaw)
    {
        if (objects_templates.Length == 0) return null;
        var template = objects_templates[Rand.Int(0, objects_templates.Length - 1)];
        return SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, at, Rotation.Yaw(yaw));
    }

    protected void RaiseSpawned()
    {
        if (spawned_count < spawn_count)
        {
            on_spawn.Invoke();
            return;
        }
        if (!is_allspawned_exclusive) on_spawn.Invoke();
        all_spawned.Invoke();
    }

    void OnNPCDestroyed(IDamageReciever npc, int killer_id)
    {
        alive_count--;
        _npcs_list.Remove(npc);
        if (alive_count == 0 && spawned_count == spawn_count)
        {
            if (!is_allkilled_exclusive) on_killed.Invoke();
            StartRoutine(AllKilledAtFrameEnd());
        }
        else on_killed.Invoke();
    }

    IEnumerator AllKilledAtFrameEnd()
    {
        yield return Wait.EndOfFrame;
        all_killed.Invoke();
    }
}

/// <summary>The per-spawner overrides applied to a new enemy character.</summary>
static class SpawnOverloads
{
    public static void Apply(CharacterController c, float max_hp, WeaponParams? wpn, float man, float speed)
    {
        if (max_hp > 0f) c.health = c.max_health = max_hp;
        if (wpn != null) c.ChangeWeapon(wpn);
        if (man >= 0f) c.man = man;
        if (speed >= 0f) c.speed = speed;
    }

    /// <summary>What only the enemy bot takes: its level, its drop and its hat.</summary>
    public static void ApplyBot(Island3DBot bot, int level, int dropcount, HatParams? hat)
    {
        if (level >= 0) bot.level = level;
        if (dropcount >= 0) bot.custom_drop_value = dropcount;
        if (hat != null) bot.SetHat(hat.hat_template);
    }
}

/// <summary>Spawns a fixed number of enemy characters with per-spawner overrides; several may come in one long frame.</summary>
public sealed class Game3DShooterWaveSpawner : FixedCountSpawner
{
    public float overload_max_hp = 100f;
    public float overload_speed = -1f;
    public float overload_man = -1f;
    public WeaponParams? overload_default_wpn;
    public int overload_level = -1;
    public int overload_dropcount = -1;
    public HatParams? overload_hat;

    public override void CleanUp()
    {
        foreach (var r in _npcs_list.ToArray())
        {
            r.RemoveOnKilled(Destroyed);
            if (r is CharacterController c) c.KillCharacter();
            Destroy(r.sceneObject);
        }
        _npcs_list.Clear();
        time = -1f;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.DeltaTime;
        while (spawned_count < spawn_count && time <= 0f)
        {
            // A spawn that cannot happen (no areas, no character) waits for the next frame, so a zero delay cannot stall.
            bool spawned = Spawn();
            time += spawn_delay;
            if (!spawned) break;
        }
    }

    bool Spawn()
    {
        if (spawn_positions.Length == 0) return false;
        var at = NextPoint(Rand.Float(0f, 0.9999f), out float yaw);
        var o = Create(at, yaw);
        if (o?.GetComponent<CharacterController>() is not { } c) return false;
        SpawnOverloads.Apply(c, overload_max_hp, overload_default_wpn, overload_man, overload_speed);
        if (c is Island3DBot bot) SpawnOverloads.ApplyBot(bot, overload_level, overload_dropcount, overload_hat);
        c.AddOnKilled(Destroyed);
        spawned_count++;
        alive_count++;
        _npcs_list.Add(c);
        RaiseSpawned();
        return true;
    }
}

/// <summary>
/// Spawns a fixed number of any objects, at most <see cref="max_alive_count"/> alive, one per frame at most; only
/// objects with a damage receiver count as alive. Can hit or push everything it spawned.
/// </summary>
public sealed class Game3DShooterWaveSpawnerObjects : FixedCountSpawner
{
    public int max_alive_count = 10;

    public List<IDamageReciever> npcs_list => _npcs_list;

    public override void CleanUp()
    {
        foreach (var r in _npcs_list.ToArray())
        {
            r.RemoveOnKilled(Destroyed);
            Log.Info("Obj destroyed: {0}", r.sceneObject.Name);
            Destroy(r.sceneObject);
        }
        _npcs_list.Clear();
        time = -1f;
    }

    public override void Tick()
    {
        if (time < 0f || alive_count >= max_alive_count || Time.TimeScale <= 0.5f) return;
        time -= Time.DeltaTime;
        if (time <= 0f && spawned_count < spawn_count)
        {
            Spawn();
            time += spawn_delay;
        }
    }

    void Spawn()
    {
        if (spawn_positions.Length == 0) return;
        var at = NextPoint(1f - 2f * Rand.Float(0f, 0.9999f), out float yaw);
        var o = Create(at, yaw);
        if (o == null) return;
        spawned_count++;
        if (o.GetComponent<IDamageReciever>() is { } r)
        {
            r.AddOnKilled(Destroyed);
            _npcs_list.Add(r);
            alive_count++;
        }
        RaiseSpawned();
    }

    public void KillAll(int killed_by)
    {
        foreach (var r in _npcs_list.ToArray()) r.OnHit(100f, killed_by);
    }

    public void AddForceAll(Vector3 center, float power)
    {
        foreach (var r in _npcs_list) r.AddForce((r.position - center) * power);
    }

    public void AddForceAll(float power) => AddForceAll(Vector3.Zero, power);

    public void SetMaxAlive(int n) => max_alive_count = n;
}

/// <summary>Places one enemy character at its own position when asked, with looks and behaviour overrides.</summary>
public sealed class Game3DPrespawnedObject : Component
{
    public Template? object_templates;
    public float overload_max_hp = 100f;
    public float overload_speed = -1f;
    public float overload_man = -1f;
    public WeaponParams? overload_default_wpn;
    public int overload_level = -1;
    public int overload_dropcount = -1;
    public HatParams? overload_hat;
    public HairParams? overload_hair;
    public bool overload_skin_colour, overload_hair_colour, overload_cloth_colour;
    public Color overloaded_skin_colour = Color.White, overloaded_hair_colour = Color.White, overloaded_cloth_colour = Color.White;
    public bool overload_behaviour;
    public Island3DBot.BotBehaviour overloaded_behaviour;
    public EventList on_killed = new();
    public readonly List<CharacterController> npcs_list = [];

    CharacterController.OnCharacterKilled? destroyed;
    CharacterController.OnCharacterKilled Destroyed => destroyed ??= OnNPCDestroyed;

    public void SpawnNPC()
    {
        if (object_templates == null) return;
        var o = SceneObject.Instantiate(object_templates, Game3DScene.level_holder?.Object, Transform.Position, Transform.Rotation);
        if (o.GetComponent<CharacterController>() is not { } c) return;
        SpawnOverloads.Apply(c, overload_max_hp, overload_default_wpn, overload_man, overload_speed);
        if (c is Island3DBot bot)
        {
            SpawnOverloads.ApplyBot(bot, overload_level, overload_dropcount, overload_hat);
            if (overload_hair != null) bot.SetHair(overload_hair);
            if (overload_behaviour) bot.SetDefaultBehaviour(overloaded_behaviour);
            if (overload_skin_colour || overload_hair_colour || overload_cloth_colour) StartRoutine(Recolour(bot.Object));
        }
        c.AddOnKilled(Destroyed);
        npcs_list.Add(c);
    }

    /// <summary>Two frame ends later, once the bot has dressed its model, every part takes the chosen colours.</summary>
    IEnumerator Recolour(SceneObject bot)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        if (!bot.IsAlive) yield break;
        foreach (var p in bot.GetComponentsInChildren<PColourShaderCharacter>(true))
        {
            if (overload_skin_colour) p.SetSkinColour(overloaded_skin_colour);
            if (overload_cloth_colour) p.SetClothColour(overloaded_cloth_colour);
        }
        if (overload_hair_colour)
            foreach (var h in bot.GetComponentsInChildren<PColourShaderHair>(true)) h.SetHairColour(overloaded_hair_colour);
    }

    public void CleanUp()
    {
        foreach (var c in npcs_list.ToArray())
        {
            c.RemoveOnKilled(Destroyed);
            c.KillCharacter();
            Destroy(c.Object);
        }
        npcs_list.Clear();
    }

    void OnNPCDestroyed(IDamageReciever npc, int killer_id)
    {
        if (npc is CharacterController c) npcs_list.Remove(c);
        on_killed.Invoke();
    }
}
