using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// Fills a co-op arena with enemies in waves, up to a cap alive, from random points of its spawn areas; late
/// enemies grow stronger past a deadline. Its last wave repeats without end. Tables are indexed by the seat count.
/// </summary>
public class Game3DCoopWaveSpawner : Component
{
    public sealed class SpawnWaveParams
    {
        public float overload_max_hp = 100f;
        public float overload_speed = -1f;
        public float overload_man = -1f;
        public WeaponParams? overload_default_wpn;
        public int[] spawn_count = [3, 3, 5, 6];
    }

    public SpawnPositionInfo[] spawn_positions = [];
    public Template[] objects_templates = [];
    public SpawnWaveParams[] wave_params = [];
    public int[] max_alive_count = [6, 6, 9, 12];
    public float spawn_delay = 0.1f;
    public float wave_delay = 3f;
    public float min_spawn_delay = 1f;
    public EventList on_killed = new();
    public float deadlineTimeout = -1f;
    public float deadlineSpeedIncrement = 200f;
    public float deadlineHPIncrement = 50f;
    public int wave_index;
    public int spawned_count;
    public int alive_count;
    public float time = -1f;
    public float deadlineTime;
    public readonly List<IDamageReciever> npcs_list = [];
    /// <summary>What blocks a spawn point: every layer but the arena's floor, which lies under every point.</summary>
    public int cast_mask = Layers.AllMask & ~(1 << Game3D.Kit.Match3DKit.FloorLayer);

    CharacterController.OnCharacterKilled? destroyed;

    /// <summary>
    /// Fallen enemies wait, switched off, for the next wave instead of being destroyed and built again (a bot
    /// that hands itself back: <see cref="Island3DBot.on_gone"/>).
    /// </summary>
    public bool keep_fallen;
    readonly Dictionary<Template, Stack<Island3DBot>> kept = new();
    readonly Dictionary<Island3DBot, Template> keptFrom = new();
    Action<Island3DBot>? gone;

    /// <summary>
    /// The most enemies of one template in play at once, fallen ones still on the field counted: as many wait
    /// built with the scene, and a restart keeps no more, so the pool does not grow with the matches played.
    /// </summary>
    protected virtual int MostInPlay => Entry(max_alive_count);

    void Keep(Island3DBot bot)
    {
        if (!bot.IsAlive || !keptFrom.TryGetValue(bot, out var t)) return;
        bot.Object.SetActive(false);
        if (!kept.TryGetValue(t, out var stack)) kept[t] = stack = new Stack<Island3DBot>();
        stack.Push(bot);
    }

    /// <summary>Destroys the waiting enemies past the most in play, which a match with a longer table may have left.</summary>
    void DropExtra()
    {
        int most = MostInPlay;
        foreach (var stack in kept.Values)
            while (stack.Count > most)
            {
                var b = stack.Pop();
                keptFrom.Remove(b);
                if (b.IsAlive) Destroy(b.Object);
            }
    }

    readonly List<Island3DBot> ahead = [];

    /// <summary>
    /// Builds with the scene the most a match can field of every template under the parent (the level): they wake
    /// with it, in the load's frame, and wait switched off from the first frame on.
    /// </summary>
    public void BuildAhead(SceneObject parent)
    {
        if (!keep_fallen) return;
        int most = MostInPlay;
        foreach (var t in objects_templates)
            for (int made = 0; made < most; made++)
            {
                var o = SceneObject.Instantiate(t, parent);
                // Only bots hand themselves back.
                if (o.GetComponent<Island3DBot>() is not { } bot) { Destroy(o); break; }
                Adopt(bot, t);
                ahead.Add(bot);
            }
    }

    SceneObject Build(Template template, Vector3 at, Quaternion rotation, out bool fresh)
    {
        fresh = true;
        if (keep_fallen && kept.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var b = stack.Pop();
                if (!b.IsAlive) { keptFrom.Remove(b); continue; }
                b.Revive(at, rotation);
                fresh = false;
                return b.Object;
            }
        var o = SceneObject.Instantiate(template, Game3DScene.level_holder?.Object, at, rotation);
        if (keep_fallen && o.GetComponent<Island3DBot>() is { } bot) Adopt(bot, template);
        return o;
    }

    /// <summary>A bot of the template that hands itself back to the waiting ones when it goes.</summary>
    void Adopt(Island3DBot bot, Template template)
    {
        keptFrom[bot] = template;
        bot.on_gone = gone ??= Keep;
    }

    /// <summary>The match whose seat count the tables are read at; none: one seat.</summary>
    public Game3DCommon? game;

    /// <summary>The seat count the tables are read at.</summary>
    protected int PlayersCount => game != null ? game.Setup.PlayersCount : 1;

    /// <summary>A table's entry for the seat count, or -1 where the table is too short.</summary>
    protected int Entry(int[] table) => PlayersCount >= 0 && PlayersCount < table.Length ? table[PlayersCount] : -1;

    protected SpawnWaveParams? Wave => wave_index >= 0 && wave_index < wave_params.Length ? wave_params[wave_index] : null;
    protected int WaveCount => Wave == null ? -1 : Entry(Wave.spawn_count);

    public override void OnBegin()
    {
        foreach (var b in ahead) Keep(b);
        ahead.Clear();
        StartInit();
    }

    public virtual void StartInit()
    {
        wave_index = 0;
        alive_count = 0;
        time = -1f;
    }

    public virtual void ReInit()
    {
        CleanUp();
        spawned_count = 0;
        alive_count = 0;
        time = 0f;
        deadlineTime = 0f;
    }

    public virtual void CleanUp()
    {
        Log.Info("Wave {0} npcs count: {1}", Object.Name, npcs_list.Count);
        foreach (var r in npcs_list.ToArray())
        {
            if (r is not CharacterController c || !c.IsAlive) continue;
            if (destroyed != null) c.on_killed -= destroyed;
            c.KillCharacter();
            // A kept enemy waits for the next match rather than be built again in it.
            if (keep_fallen && c is Island3DBot bot && keptFrom.ContainsKey(bot)) Keep(bot);
            else Destroy(c.Object);
        }
        npcs_list.Clear();
        if (keep_fallen) DropExtra();
        wave_index = spawned_count = alive_count = 0;
        time = -1f;
        deadlineTime = 0f;
    }

    public override void Tick()
    {
        deadlineTime += Time.DeltaTime;
        if (time < 0f) return;
        time -= Time.DeltaTime;
        int cap = Entry(max_alive_count);
        if (alive_count < cap && time <= 0f && TrySpawnNPC())
        {
            time += spawn_delay;
            if (spawned_count >= WaveCount)
            {
                spawned_count = 0;
                time += wave_delay;
                if (wave_index < wave_params.Length - 1) wave_index++;
            }
        }
        if (time <= 0f) time = 0f;
    }

    /// <summary>A random point of a random area: the area's corner plus its size times one random fraction.</summary>
    protected Vector3 SpawnPoint(out float yaw)
    {
        var area = spawn_positions[Rand.Int(0, spawn_positions.Length - 1)];
        yaw = area.rotation;
        return Transform.TransformPoint(area.pos) + area.size * Rand.Float(0f, 0.9999f);
    }

    public virtual bool TrySpawnNPC()
    {
        if (spawn_positions.Length == 0 || objects_templates.Length == 0) return false;
        var at = SpawnPoint(out float yaw);
        // A box dropped from above: anything under it (another enemy, a fighter, cover) blocks the point.
        if (Physics3D.BoxCast(at + Vector3.UnitY * 40f, Vector3.One, -Vector3.UnitY, out _, Quaternion.Identity, float.PositiveInfinity, cast_mask)) return false;
        Spawn(at, yaw);
        return true;
    }

    protected void Spawn(Vector3 at, float yaw)
    {
        float extra = deadlineTimeout > 0f && deadlineTime > deadlineTimeout ? deadlineTime - deadlineTimeout : 0f;
        var template = objects_templates[Rand.Int(0, objects_templates.Length - 1)];
        var o = Build(template, at, Rotation.Yaw(yaw), out bool fresh);
        var c = o.GetComponent<CharacterController>();
        if (c == null) return;
        if (Wave is { } w)
        {
            if (w.overload_max_hp > 0f) c.health = c.max_health = w.overload_max_hp + extra * deadlineHPIncrement;
            if (w.overload_default_wpn != null) c.ChangeWeapon(w.overload_default_wpn);
            if (w.overload_man >= 0f) c.man = w.overload_man;
            if (w.overload_speed >= 0f) c.speed = w.overload_speed + extra * deadlineSpeedIncrement;
        }
        destroyed ??= OnNPCDestroyed;
        // A kept one may still hold its hook from its first life: it is held once.
        if (!fresh) c.on_killed -= destroyed;
        c.AddOnKilled(destroyed);
        spawned_count++;
        alive_count++;
        npcs_list.Add(c);
    }

    public virtual void OnNPCDestroyed(IDamageReciever npc, int killer_id)
    {
        alive_count--;
        npcs_list.Remove(npc);
        on_killed.Invoke();
        if (time < 1f) time = min_spawn_delay;
    }

    /// <summary>Takes every spawned enemy away without a killer, so no seat earns points; for a subclass.</summary>
    protected void ForgetAll(bool kill)
    {
        foreach (var r in npcs_list.ToArray())
        {
            if (r is not CharacterController c) continue;
            if (destroyed != null) c.on_killed -= destroyed;
            if (kill && c.IsAlive) c.KillCharacter();
        }
        npcs_list.Clear();
    }
}

/// <summary>
/// Waves one after the other: the next starts a while after the last enemy of a wave falls, every wave is
/// announced, and the end of the last one is reported (<see cref="onNothingToSpawn"/>).
/// </summary>
public sealed class Game3DSimpleWaveSpawner : Game3DCoopWaveSpawner
{
    public float startWaveDelay;
    public bool useChildAsSpawnPositions;
    public EventList onStartWaveFirst = new(), onStartWaveNotFirst = new(), onWaveFinished = new(), onNothingToSpawn = new();

    public override void StartInit()
    {
        if (useChildAsSpawnPositions)
            spawn_positions = [.. Enumerable.Range(0, Transform.ChildCount).Select(i => Transform.GetChild(i)).Select(c => new SpawnPositionInfo
            {
                pos = Transform.InverseTransformPoint(c.Position), size = Vector3.One, rotation = c.EulerAngles.Y,
            })];
        base.StartInit();
    }

    public override void ReInit()
    {
        base.ReInit();
        time = startWaveDelay;
    }

    public override bool TrySpawnNPC()
    {
        if (spawn_positions.Length == 0 || objects_templates.Length == 0) return false;
        var at = SpawnPoint(out float yaw);
        Spawn(at, yaw);
        return true;
    }

    // Waves do not overlap: the next starts wave_delay after the last of one falls, by when the fallen have gone.
    protected override int MostInPlay
    {
        get
        {
            int most = 0;
            foreach (var w in wave_params) most = Math.Max(most, Entry(w.spawn_count));
            return most;
        }
    }

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        deadlineTime = -1f;
        if (time < 0f) return;
        time -= Time.DeltaTime;
        if (alive_count < Entry(max_alive_count) && time <= 0f && spawned_count < WaveCount)
        {
            TrySpawnNPC();
            time += spawn_delay;
            if (spawned_count == 1)
            {
                if (wave_index == 0) onStartWaveFirst.Invoke();
                else onStartWaveNotFirst.Invoke();
            }
        }
        if (time <= 0f) time = 0f;
    }

    public override void OnNPCDestroyed(IDamageReciever npc, int killer_id)
    {
        base.OnNPCDestroyed(npc, killer_id);
        if (alive_count != 0 || spawned_count != WaveCount) return;
        if (wave_index < wave_params.Length - 1)
        {
            wave_index++;
            time = wave_delay;
            spawned_count = 0;
            onWaveFinished.Invoke();
        }
        else
        {
            time = -1f;
            onNothingToSpawn.Invoke();
        }
    }

    public void KillAll()
    {
        ForgetAll(kill: true);
        time = -1f;
    }
}
