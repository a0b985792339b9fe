using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Menu;

namespace Huddle.Game.Games.Runs3D.Shared.Crowd;

/// <summary>
/// The island runner: one stick steers a crowd of runners forward along +z over a track laid in segments while it
/// runs; traps kill runners, gates add them, and at the finish a dance and then a timed battle against the level's
/// guards decide the level. It keeps no seats on the 3D match loop but stops and runs game time through it, plays
/// with the setup it was started with and hands its end to the win screen as an outcome; the crowd runner derives
/// from it.
/// </summary>
public class Game3DIslandRunner : Component
{
    public delegate void TimeUpdatedFn(float time, float maxTime);
    public delegate void BattleFn(List<Island3DRunner> runners, List<Island3DRFinishTarget> targets);

    public SceneObject? level_holder;
    public ControlStick? controls;
    public DoActionOnEvent? delayRestart;
    public WinScreen? winScreen;
    public SceneObject? failScreen;
    public SceneObject? endlevelHolder;
    public float floorOffset = 0.5f;
    public SceneObject? counterStartGame;
    public Transform? raceCamera;
    public float segmentLength = 200f;
    public int viewDist = 3;
    public float startSpawnTime = -500f;
    public float spawnStartPosition = 120f;
    public float maxPlayerOffset = 100f;
    public float maxCamPosition = 2000f;
    public Island3DRLevelParams? debugLevel;
    public readonly EventList onFinish = new();
    public readonly EventList onFinishDance = new();
    public readonly EventList onFinishBattle = new();
    public static event TimeUpdatedFn? on_time_updated;
    public readonly List<Island3DRunner> runners = new(256);
    public readonly List<Island3DRFinishTarget> finishTargets = new(64);
    public int easyBlocksSpawned => track.easyBlocksSpawned;
    public int last_spawned_block => track.last_spawned_block;
    public static Island3DRLevelParams? level;
    public static Island3DRLevels? levelsList;
    public static int level_index = -1;
    public static bool swapRunnersColours;
    public float level_speed = 20f;
    static float _time;
    static float _speed;
    public float spawn_time => track.spawn_time;
    public bool isFinishSpawned => track.isFinishSpawned;
    public Queue<SceneObject> segments => track.segments;
    public bool isFinished;
    public bool isInited;
    public readonly List<Island3DRFinishTarget> guards = new();
    public float finishTimer;
    public float finishReadyTimer = -1f;
    public float finishTimeout = 10f;
    public float finishReadyTimeout = 5f;
    public float timeNoPushing = 3f;
    public float battleClipTimeoutMin = 1f, battleClipTimeoutMax = 1.5f;
    public float battleClipTime;
    public AudioClip[] battleClips = [];
    public BattleFn? fnBattleFinished;
    public bool isCustomFinishBattle;
    public SceneObject? lastSpawnedSegment => track.lastSpawned;

    /// <summary>The track: the segments laid, where the next goes, whether the finish is down.</summary>
    public readonly SegmentStreamer track = new() { axis = Vector3.UnitZ };

    public float speed => level_speed;

    /// <summary>The run position along z: the camera follows it and the level objects listen to it.</summary>
    public static float time => _time * _speed;

    /// <summary>The run clock in seconds.</summary>
    public static float RunClock => _time;

    public static Game3DIslandRunner? Instance { get; set; }

    /// <summary>
    /// Models, hats, hair and weapons taken off runners and gate figures wait here for the next to wear them, so a
    /// growing crowd and the gates' figures build each piece about once (built ahead with the runners).
    /// </summary>
    public PiecePool? Pieces { get; private set; }

    /// <summary>The setup this run was started with, read once as it begins.</summary>
    public MatchSetup Setup { get; private set; }

    /// <summary>Reads the setup the run begins with: the menu's, or the level map's.</summary>
    protected void TakeSetup() => Setup = MatchSession.Current.Setup;

    public Game3DIslandRunner() => TakeSetup();

    Game3DScene.RestartFn? onRestart;
    Routine? winSequence;
    protected bool begun;

    public override void OnActivated() => Instance = this;

    public override void OnDeactivated()
    {
        if (Instance == this) Instance = null;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public override void OnBegin()
    {
        TakeSetup();
        if (Pieces == null)
        {
            var holder = new SceneObject("KeptPieces", level_holder ?? Object);
            holder.SetActive(false);
            Pieces = new PiecePool(holder) { reclaim = TakeOffSpare };
        }
        if (stockHolder == null)
        {
            stockHolder = new SceneObject("KeptSegments", level_holder ?? Object);
            stockHolder.SetActive(false);
        }
        if (level == null)
        {
            level = debugLevel;
            level_index = 0;
        }
        else
        {
            if (level_index < 0) level_index = 0;
            MyCustomAnalytics.LogScreen(Log.Format("game_3disland_runner{0}", [level_index]));
        }
        var lvl = level;
        if (lvl == null) return;
        level_speed = _speed = lvl.speed;
        float endZ = (lvl.levelLength + 3f) * segmentLength - 0.5f * segmentLength;
        if (endlevelHolder != null)
        {
            endlevelHolder.Transform.Position = new Vector3(0f, 0f, endZ);
            if (lvl.levelFinishObjects != null) SceneObject.Instantiate(lvl.levelFinishObjects, endlevelHolder);
        }
        guards.Clear();
        foreach (var g in lvl.guards)
        {
            if (g.guardTemplate == null) continue;
            for (int i = 0; i < g.count; i++)
            {
                var o = SceneObject.Instantiate(g.guardTemplate, endlevelHolder);
                var t = o.GetComponent<Island3DRFinishTarget>();
                if (t == null) continue;
                t.InitTarget(this, g.guardParams);
                guards.Add(t);
            }
        }
        PlaceGuards(guards, lvl.guardsRadius);
        maxCamPosition = endZ - segmentLength;
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
        begun = true;
        OnRestart();
        PlanPool();
        // Started straight into the level (no curtain: its first frame is the load) the pool is built at once;
        // entered through the curtain, it is built in slices from the next frame on.
        if (LevelSelection.Curtain == null) BuildPool(int.MaxValue);
        Game3DCommon.StopTime();
        ShowCounter();
        MainScreenStartupWindow.showMap = true;
        swapRunnersColours = false;
    }

    /// <summary>The guards' ring: the first keeps its place, the others spread behind it on a half circle.</summary>
    public static void PlaceGuards(List<Island3DRFinishTarget> guards, float radius)
    {
        int n = guards.Count;
        for (int e = 0; e < n; e++)
        {
            var local = guards[e].Transform.LocalPosition;
            if (e > 0) local += GuardOffset(e, n, radius);
            guards[e].SetLocalPos(local);
        }
    }

    public static Vector3 GuardOffset(int e, int n, float radius)
    {
        if (e == 0 || n == 0) return Vector3.Zero;
        float a = MathF.PI / n * e + MathF.PI / 2f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
    }

    void ShowCounter()
    {
        if (counterStartGame == null) return;
        var count = counterStartGame.GetComponent<Shell.Kit.Countdown>();
        if (count != null) count.Show();
        else counterStartGame.SetActive(true);
    }

    /// <summary>The restart button: stands the game still, shows the counter and restarts every listener.</summary>
    public void Restart()
    {
        Game3DCommon.StopTime();
        ShowCounter();
        Game3DScene.RaiseRestart();
    }

    public void UnPause() => Game3DCommon.RunTime();

    public virtual void OnRestart()
    {
        if (isInited || !begun) return;
        var lvl = level;
        StopRoutine(winSequence);
        winSequence = null;
        track.segmentLength = segmentLength;
        track.viewDist = viewDist;
        track.keep = viewDist + 1;
        track.maxPosition = maxCamPosition;
        track.firstPosition = -startSpawnTime;
        track.startUntil = spawnStartPosition;
        track.holder = level_holder;
        track.segmentTemplates = lvl?.segmentTemplates ?? [];
        track.segmentStartTemplates = lvl?.segmentStartTemplates ?? [];
        track.segmentFinishTemplates = lvl?.segmentFinishTemplates ?? [];
        track.segmentEasyTemplates = lvl?.segmentEasyTemplates ?? [];
        track.easyCount = lvl?.segmentEasyLength ?? 0;
        track.make = makeSegment ??= MakeSegment;
        track.Reset();
        foreach (var r in runners) Release(r);
        runners.Clear();
        foreach (var r in fallen) Release(r);
        fallen.Clear();
        _time = 0f;
        isFinished = false;
        track.AddSegment(time);
        PlanStock();
        SpawnStartPlayer();
        foreach (var g in guards) g.SpawnTarget();
        isInited = true;
        finishTimer = finishTimeout;
        finishReadyTimer = -1f;
        winScreen?.HideAll();
    }

    public virtual void SpawnStartPlayer()
    {
        SpawnPlayer(new Vector3(0f, 0.5f, level?.spawnOffset ?? 40f), null, 0);
    }

    public virtual void ShowControls(bool show) => controls?.Object.SetActive(show);

    public override void Tick()
    {
        // The first frames after the load draw and wake the level for the first time: the pool waits them out (a
        // restart's does not). A drawn frame that catches up on slow ones builds one slice, not one for each of its
        // logic frames.
        if (poolFrames <= PoolWait) poolFrames++;
        if (!PoolReady && poolFrames > PoolWait && !Time.CatchingUp)
            BuildPool(Time.TimeScale < 0.1f || LevelSelection.Curtain?.Object.ActiveInHierarchy == true ? PoolSlice : 1);
        if (Time.TimeScale > 0.1f) isInited = false;
        if (!isFinished) UpdatePlayersControls();
        else UpdateFinishState();
        if (runners.Count > 0)
        {
            float c = RearZ();
            float target = (c - maxPlayerOffset) / level_speed;
            float candidate = target + 0.9f * (_time - target);
            if (!isFinished || candidate > _time) _time = candidate;
            track.AddSegment(time);
        }
        ReclaimFallen();
        on_time_updated?.Invoke(time, maxCamPosition);
        UpdateCamPos();
    }

    /// <summary>The smallest z of the runners (a running value from -1, taken again at 0 or below).</summary>
    protected float RearZ()
    {
        float c = -1f;
        for (int i = 0; i < runners.Count; i++)
        {
            float z = runners[i].Transform.Position.Z;
            if (c <= 0f || c > z) c = z;
        }
        return c;
    }

    void UpdateCamPos()
    {
        if (raceCamera == null) return;
        var p = raceCamera.Position;
        p.Z = MathF.Min(time, maxCamPosition);
        raceCamera.Position = p;
    }

    /// <summary>An angle folded into -90..90 (backwards steers like sideways), then held within the limits.</summary>
    public static float CropInputAngleToLevelParams(float angle, float minAngle, float maxAngle)
    {
        float a = MathF.Acos(MathF.Cos((angle + 90f) * Mathx.Deg2Rad)) * Mathx.Rad2Deg - 90f;
        return Math.Clamp(a, minAngle, maxAngle);
    }

    public virtual void UpdatePlayersControls()
    {
        float a = 0f;
        if (controls != null && controls.is_controlled && level != null)
            a = CropInputAngleToLevelParams(controls.angle, level.minAngle, level.maxAngle);
        else if (autoSteer && runners.Count > 0 && level != null)
            a = CropInputAngleToLevelParams(runners[0].GetAICrowdInput(), level.minAngle, level.maxAngle);
        for (int i = 0; i < runners.Count; i++) runners[i].SetInput(true, a, 1f, false);
    }

    /// <summary>Nobody at the stick (a benchmark's bot seat): the crowd steers itself by the course markers.</summary>
    public bool autoSteer;

    public virtual Island3DRunner? SpawnPlayer(Vector3 position, Island3DRTriggerSpawner? spawner, int player_id)
    {
        var template = level?.runnerTemplate;
        if (template == null) return null;
        var at = new Vector3(position.X, floorOffset, position.Z);
        var runner = TakeSpare(player_id, spawner);
        SceneObject o;
        if (runner != null)
        {
            o = runner.Object;
            o.SetParent(level_holder, false);
            o.Transform.Position = at;
            o.Transform.Rotation = Quaternion.Identity;
            // Its start is where it runs in now: a restart would put it back where it first ran in, and the crowd's
            // leash would then drag every runner back to it.
            runner.is_pos_inited = false;
            o.SetActive(true);
        }
        else
        {
            runner = NewRunner(template, at);
            if (runner == null) return null;
            o = runner.Object;
        }
        var model = runner.character;
        runner.SetPlayerId(player_id, Setup);
        runner.Restart(spawner);
        PaintSeat(o, player_id);
        // A model kept from the runner's last run, or taken from the kept pieces, already wears the default hands and legs.
        if (runner.character != model && runner.character_is_new) WearDefaultParts(o);
        runners.Add(runner);
        return runner;
    }

    /// <summary>A runner made from the level's template and hooked to this level; null (and nothing left) without one.</summary>
    Island3DRunner? NewRunner(Template template, Vector3 at)
    {
        var o = SceneObject.Instantiate(template, level_holder, at, Quaternion.Identity);
        var runner = o.GetComponent<Island3DRunner>();
        if (runner == null)
        {
            SceneObject.Destroy(o);
            return null;
        }
        runner.onTriggerDeath = OnRunnerDeath;
        runner.onTriggerSpawn = OnRunnerSpawn;
        return runner;
    }

    void PaintSeat(SceneObject o, int seat)
    {
        var shaders = colourShaders;
        o.GetComponentsInChildren(shaders, true);
        foreach (var s in shaders) s.SetColorOffset(seat);
        shaders.Clear();
    }

    static void WearDefaultParts(SceneObject o)
    {
        var builder = o.GetComponentInChildren<ModularPCharacterBuilder>(true);
        if (builder == null) return;
        builder.Enabled = false;
        builder.WearDefault();
    }

    readonly List<ICharacterIndexShader> colourShaders = new(32);

    /// <summary>
    /// Runners out of the crowd (a silent death, a body left behind, a restart) wait here, put away, to run again:
    /// building a runner and its model is most of what a growing crowd costs.
    /// </summary>
    readonly List<Island3DRunner> spare = new(64);

    /// <summary>Bodies lying on the track until the camera has passed them.</summary>
    readonly List<Island3DRunner> fallen = new(64);

    /// <summary>How far behind the run position a body is out of view (the camera looks down from 26 behind it).</summary>
    public const float BehindView = 40f;

    public int SpareCount => spare.Count;

    /// <summary>A put-away runner of this seat, best one already wearing the gate's model; null when none.</summary>
    Island3DRunner? TakeSpare(int player_id, Island3DRTriggerSpawner? spawner)
    {
        var info = spawner?.spawnInfo;
        string? want = info != null && info.model >= 0 ? spawner!.charactersList?.GetObject(info.model)?.id : null;
        // A tournament's bots wear their seat's own looks undressed; without a gate's model a runner wears them dressed.
        int wantDefault = Island3DRunner.OwnLooksUndressed(Setup, player_id) ? 1 : want == null ? 2 : 0;
        int pick = -1, best = -1;
        for (int i = spare.Count - 1; i >= 0; i--)
        {
            var r = spare[i];
            if (!r.Object.IsAlive)
            {
                spare.RemoveAt(i);
                if (pick > i) pick--;
                continue;
            }
            if (r.player_id != player_id) continue;
            // Best one wearing the gate's model, hat and hair: what it wears already is not built again.
            int match = wantDefault > 0 ? (r.WornDefault == wantDefault ? 3 : 0) : r.LooksMatch(want, info!);
            if (match <= best) continue;
            pick = i;
            best = match;
            if (match == 3) break;
        }
        if (pick < 0) return null;
        var runner = spare[pick];
        spare[pick] = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return runner;
    }

    /// <summary>Takes a runner out of play and keeps it to be used again (destroyed when enough are kept).</summary>
    void Release(Island3DRunner? runner)
    {
        // Put away already (a second trap in the same step) or gone.
        if (runner == null || !runner.Object.IsAlive || !runner.Object.ActiveSelf) return;
        runner.spawnedBy?.Forget(runner);
        runner.DropAllBonuses();
        if (spare.Count >= Math.Max(maxRunners, poolSize))
        {
            SceneObject.Destroy(runner.Object);
            return;
        }
        runner.Object.SetActive(false);
        runner.Object.SetParent(level_holder, true);
        spare.Add(runner);
    }

    /// <summary>
    /// A piece the kept pieces have run out of, taken off a put-away runner rather than built: what a put-away
    /// runner wears stays on for its next run, and match after match every kind of hair ran dry now and then while
    /// dozens of it sat on put-away runners, so the pieces grew by a crowd's worth at a time.
    /// </summary>
    bool TakeOffSpare(Template template)
    {
        var pool = Pieces;
        // What is built ahead is built: the runners put away so far would be bare for their first run.
        if (pool == null || buildingAhead) return false;
        // On from where the last search stopped: the runners searched already mostly wear nothing of it.
        for (int k = 0, n = spare.Count; k < n; k++)
        {
            if (++takeOffAt >= n) takeOffAt = 0;
            var r = spare[takeOffAt];
            var c = r.Object.IsAlive ? r.character : null;
            if (c == null) continue;
            if (pool.TemplateOf(c.hair_obj) == template)
            {
                if (!pool.Give(c.hair_obj)) return false;
                c.hair_obj = null;
                return true;
            }
            if (pool.TemplateOf(c.hat_obj) == template)
            {
                if (!pool.Give(c.hat_obj)) return false;
                c.hat_obj = null;
                return true;
            }
            if (c.weapon_obj is { } w && pool.TemplateOf(w.Object) == template)
            {
                c.SetWeapon(null);
                return true;
            }
        }
        return false;
    }

    int takeOffAt;
    bool buildingAhead;

    /// <summary>Bodies the camera has passed go back to the spares; those gone with their segment are dropped.</summary>
    void ReclaimFallen()
    {
        float behind = time - BehindView;
        for (int i = fallen.Count - 1; i >= 0; i--)
        {
            var r = fallen[i];
            bool gone = !r.Object.IsAlive;
            if (!gone && r.Transform.Position.Z >= behind) continue;
            fallen[i] = fallen[^1];
            fallen.RemoveAt(fallen.Count - 1);
            if (!gone) Release(r);
        }
    }

    /// <summary>How many runners one seat's crowd can reach (the gates add no more).</summary>
    public virtual int LargestCrowd(int player_id) => maxRunners;

    /// <summary>The seats whose crowds the pool is built for.</summary>
    protected virtual int PoolSeats => 1;

    /// <summary>
    /// Runners built ahead each frame while the curtain opens or the counter runs; one a frame in play. Four in one
    /// frame made the longest frame of the counter.
    /// </summary>
    public const int PoolSlice = 2;

    const int PoolWait = 3;
    int poolFrames;

    /// <summary>The runners still to build ahead, as (seat, model) and in the order they are built.</summary>
    readonly Queue<(int seat, CharacterTemplate model)> poolPlan = new();
    int poolSize;

    /// <summary>The pool builds its own draws (weapons and such), so the level's random course stays as without it.</summary>
    readonly RandomSource poolRandom = new(4217);

    public bool PoolReady => poolPlan.Count == 0 && fillPlanned && fillPlan.Count == 0 && stockPlan.Count == 0;

    /// <summary>
    /// After the runners: the hats and hair a gate may put on, for half the largest crowd each (a doubling gate
    /// dresses up to that many alike), and a few gate figures of each model.
    /// </summary>
    readonly Queue<(Template template, int count, bool figure)> fillPlan = new();
    bool fillPlanned;

    public const int FiguresAhead = 8;
    const int PiecesPerStep = 5;

    public int PiecesAhead => maxRunners / 2;

    void PlanFill()
    {
        fillPlanned = true;
        fillPlan.Clear();
        // The runners just built: parked till the frame's end, or put away already.
        var built = parked.Count > 0 ? parked : spare;
        if (Pieces == null || built.Count == 0) return;
        var first = built[0];
        if (first.all_hats?.objects is { } hats)
            foreach (var h in hats)
                if (h?.hat_template != null) PlanPieces(h.hat_template);
        var lists = new List<HairParams?[]>();
        foreach (var r in built)
            if (r.character?.GetHairsList() is { } l && !lists.Contains(l)) lists.Add(l);
        var hairs = new HashSet<Template>();
        foreach (var l in lists)
            foreach (var h in l)
                if (h?.hair_template != null && hairs.Add(h.hair_template)) PlanPieces(h.hair_template);
        if (first.characters_list?.objects is { } kinds)
            for (int n = 0; n < FiguresAhead; n++)
                foreach (var k in kinds)
                    if (k?.template != null) fillPlan.Enqueue((k.template, 1, true));
    }

    void PlanPieces(Template t)
    {
        for (int left = PiecesAhead; left > 0; left -= PiecesPerStep) fillPlan.Enqueue((t, Math.Min(PiecesPerStep, left), false));
    }

    /// <summary>
    /// Every model a gate may put on: a seat's largest crowd of each, the models taking turns, so that growing
    /// a crowd takes a ready runner instead of building one (most of what a growing crowd cost).
    /// </summary>
    void PlanPool()
    {
        poolPlan.Clear();
        var kinds = (runners.Count > 0 ? runners[0].characters_list : null)?.objects;
        if (kinds == null || kinds.Length == 0) return;
        int seats = Math.Max(1, PoolSeats);
        int most = 0;
        for (int s = 0; s < seats; s++) most = Math.Max(most, LargestCrowd(s));
        for (int n = 0; n < most; n++)
            for (int s = 0; s < seats; s++)
                if (n < LargestCrowd(s))
                    foreach (var k in kinds)
                        if (k?.template != null) poolPlan.Enqueue((s, k));
        poolSize = poolPlan.Count;
    }

    void BuildPool(int count)
    {
        var template = level?.runnerTemplate;
        var rt = Runtime.Current;
        if (template == null || rt == null)
        {
            poolPlan.Clear();
            fillPlan.Clear();
            fillPlanned = true;
            stockPlan.Clear();
            return;
        }
        var game = rt.Random;
        rt.Random = poolRandom;
        buildingAhead = true;
        try
        {
            for (; count > 0 && poolPlan.TryDequeue(out var next); count--)
            {
                var runner = NewRunner(template, ParkingSpot());
                if (runner == null) continue;
                runner.SetPlayerId(next.seat, Setup);
                runner.WearAhead(next.model);
                if (runner.character_is_new) WearDefaultParts(runner.Object);
                PaintSeat(runner.Object, next.seat);
                parked.Add(runner);
            }
            if (poolPlan.Count == 0 && !fillPlanned) PlanFill();
            // Each piece is out, painted, for the rest of this frame, so that its first waking is done before play.
            for (; count > 0 && Pieces != null && fillPlan.TryDequeue(out var f); count--)
                for (int n = 0; n < f.count; n++)
                {
                    var o = Pieces.Make(f.template, level_holder ?? Object);
                    o.Transform.Position = ParkingSpot();
                    if (f.figure)
                    {
                        if (o.GetComponent<CharacterInfo>() is { } c) c.piece_pool = Pieces;
                        WearDefaultParts(o);
                    }
                    PaintSeat(o, 1);
                    parkedPieces.Add(o);
                }
            // Then the segments, out of sight and asleep until the track lays them.
            for (; count > 0 && stockHolder != null && stockPlan.TryDequeue(out var t); count--) Stock(t).Push(SceneObject.Instantiate(t, stockHolder));
        }
        finally
        {
            rt.Random = game;
            buildingAhead = false;
        }
        if ((parked.Count > 0 || parkedPieces.Count > 0) && putAway == null) putAway = StartRoutine(PutAwayParked());
    }

    /// <summary>
    /// Segments built ahead with the level, by design, out of sight and asleep: laying the track takes one of them,
    /// so the run does not build its course while the crowd runs (a segment cost some 30 KB to build).
    /// </summary>
    readonly Dictionary<Template, Stack<SceneObject>> segmentStock = new();
    readonly Queue<Template> stockPlan = new();
    SceneObject? stockHolder;
    Func<Template, Vector3, SceneObject>? makeSegment;

    Stack<SceneObject> Stock(Template t)
    {
        if (!segmentStock.TryGetValue(t, out var kept)) segmentStock[t] = kept = new Stack<SceneObject>();
        return kept;
    }

    /// <summary>The track's next segment: one built ahead when there is one, else built now.</summary>
    SceneObject MakeSegment(Template t, Vector3 at)
    {
        var holder = track.holder;
        if (segmentStock.TryGetValue(t, out var kept))
            while (kept.TryPop(out var o))
            {
                if (!o.IsAlive) continue;
                // Placed while still asleep, so that it wakes where it lies, as a newly built one does.
                o.Transform.Position = at;
                o.Transform.Rotation = Quaternion.Identity;
                o.SetParent(holder, true);
                return o;
            }
        return SceneObject.Instantiate(t, holder, at, Quaternion.Identity);
    }

    /// <summary>
    /// How many of each design the rest of the run may lay, less those kept: the start and finish pieces as the
    /// course has places for them, the easy and regular ones as many as an even share and one more (no more than a
    /// design can come when it never comes twice running). A run that draws one design more often builds it then.
    /// </summary>
    void PlanStock()
    {
        stockPlan.Clear();
        if (stockHolder == null || track.segmentLength <= 0f) return;
        int starts = 0, middle = 0;
        if (track.isFinishSpawned) return;
        for (float p = track.spawn_time; starts + middle < 1000; p += track.segmentLength)
        {
            if (p <= track.startUntil) starts++;
            else if (p >= track.maxPosition) break;
            else middle++;
        }
        int easy = track.segmentEasyTemplates.Length > 0 ? Math.Clamp(track.easyCount - track.easyBlocksSpawned, 0, middle) : 0;
        int normal = middle - easy;
        // Those gone with the scene's objects are no longer kept.
        foreach (var kept in segmentStock.Values) DropGone(kept);
        int startWant = Share(starts, track.segmentStartTemplates.Length, false);
        int easyWant = Share(easy, track.segmentEasyTemplates.Length, false);
        int normalWant = Share(normal, track.segmentTemplates.Length, true);
        int rounds = Math.Max(Math.Max(startWant, easyWant), Math.Max(normalWant, 1));
        // One of every design first, then the second of each, and so on: the next segment laid is most likely ready.
        for (int k = 0; k < rounds; k++)
        {
            PlanRound(track.segmentStartTemplates, startWant, k);
            PlanRound(track.segmentEasyTemplates, easyWant, k);
            PlanRound(track.segmentTemplates, normalWant, k);
            PlanRound(track.segmentFinishTemplates, 1, k);
        }
    }

    static void DropGone(Stack<SceneObject> kept)
    {
        bool allAlive = true;
        foreach (var o in kept) allAlive &= o.IsAlive;
        if (allAlive) return;
        var alive = new List<SceneObject>(kept);
        kept.Clear();
        for (int i = alive.Count - 1; i >= 0; i--)
            if (alive[i].IsAlive) kept.Push(alive[i]);
    }

    /// <summary>How many of each of so many designs to keep for so many places.</summary>
    static int Share(int places, int designs, bool neverTwiceRunning)
    {
        if (places <= 0 || designs <= 0) return 0;
        if (designs == 1) return places;
        int most = neverTwiceRunning ? (places + 1) / 2 : places;
        return Math.Min(most, (places + designs - 1) / designs + 1);
    }

    void PlanRound(Template[] designs, int want, int round)
    {
        if (round >= want) return;
        foreach (var t in designs)
        {
            if (t == null) continue;
            int have = segmentStock.TryGetValue(t, out var kept) ? kept.Count : 0;
            int queued = 0;
            foreach (var q in stockPlan) if (q == t) queued++;
            if (have + queued <= round) stockPlan.Enqueue(t);
        }
    }

    /// <summary>Apart from each other far behind the start, where nothing touches what is built ahead until it is put away.</summary>
    Vector3 ParkingSpot()
    {
        int k = parked.Count + parkedPieces.Count;
        return new Vector3((k % 20) * 3f - 30f, floorOffset, -BehindView * 10f - (k / 20) * 3f);
    }

    /// <summary>Runners built ahead stay out until the frame's end, so their models' first begins and poses are done.</summary>
    readonly List<Island3DRunner> parked = new(64);
    readonly List<SceneObject> parkedPieces = new(16);
    Routine? putAway;

    IEnumerator PutAwayParked()
    {
        yield return Wait.EndOfFrame;
        foreach (var r in parked) Release(r);
        parked.Clear();
        foreach (var o in parkedPieces)
            if (Pieces?.Give(o) != true && o.IsAlive) SceneObject.Destroy(o);
        parkedPieces.Clear();
        putAway = null;
    }

    /// <summary>
    /// The most runners in play: a gate that stays doubles the crowd that runs through it, and without a bound a
    /// few such gates make thousands of runners.
    /// </summary>
    public int maxRunners = 200;

    /// <summary>How many frames apart a runner's model is posed: more of them share the work in a bigger crowd.</summary>
    public int AnimStride => runners.Count > 120 ? 3 : runners.Count > 40 ? 2 : 1;

    /// <summary>Whether a gate may still add a runner to this seat's crowd.</summary>
    public virtual bool CanSpawn(int player_id) => runners.Count < maxRunners;

    public void OnRunnerSpawn(Island3DRunner runner, Island3DRTriggerSpawner trigger, Vector3 position, int player_id)
    {
        if (!CanSpawn(player_id)) return;
        // Beside the runner that entered, not all on the gate's middle: bodies made on one spot fly apart.
        position.X = runner.position.X + Rand.Float(-1f, 1f);
        var spawned = SpawnPlayer(position, trigger, player_id);
        if (spawned != null) trigger.MarkSpawned(spawned);
    }

    public virtual void OnRunnerDeath(Island3DRunner runner, Vector3 position, bool isSilentDeath)
    {
        if (isFinished) return;
        runners.Remove(runner);
        if (!runner.IsDead) KillRunner(runner, isSilentDeath);
        if (runners.Count == 0) OnLose();
    }

    public void KillRunner(Island3DRunner runner, bool isSilentDeath)
    {
        var holder = lastSpawnedSegment ?? (segments.Count > 0 ? segments.Peek() : null);
        if (holder != null) runner.Object.SetParent(holder, true);
        if (isSilentDeath) Release(runner);
        else
        {
            runner.DoDeath();
            fallen.Add(runner);
        }
    }

    public virtual void OnLose()
    {
        foreach (var r in runners) KillRunner(r, false);
        runners.Clear();
        Game3DCommon.StopTime();
        ShowFail(new MatchOutcome().Add(EndStep.PlayerLosesLive));
    }

    /// <summary>Shows the fail screen and hands the win screen the outcome, its fail last.</summary>
    protected void ShowFail(MatchOutcome outcome)
    {
        failScreen?.SetActive(true);
        winScreen?.Show(outcome.Add(EndStep.ShowFail));
    }

    public virtual void OnFinish()
    {
        if (isFinished) return;
        isFinished = true;
        finishTimer = finishTimeout;
        finishReadyTimer = finishReadyTimeout;
        onFinish.Invoke();
    }

    public void UpdateFinishState()
    {
        if (finishReadyTimer >= 0f)
        {
            UpdateFinishStateDance();
            return;
        }
        if (isCustomFinishBattle) fnBattleFinished?.Invoke(runners, finishTargets);
        else UpdateFinishStateBattle();
        UpdateFinishStateBattleEndGame();
    }

    public virtual void UpdateFinishStateDance()
    {
        finishReadyTimer -= Time.DeltaTime;
        if (finishReadyTimer >= 0f)
        {
            float front = -1f;
            for (int i = 0; i < runners.Count; i++) front = MathF.Max(front, runners[i].Transform.Position.Z);
            for (int i = 0; i < runners.Count; i++) runners[i].DoPreFinalDance(front);
            for (int i = 0; i < finishTargets.Count; i++) finishTargets[i].DoPreFinalDance();
            return;
        }
        onFinishDance.Invoke();
        for (int i = 0; i < runners.Count; i++) runners[i].StopDancing();
        for (int i = 0; i < finishTargets.Count; i++) finishTargets[i].StopDancing();
        InitBattleClipTimer();
    }

    /// <summary>How many of a side may still live at battle time t: the winners lose at most half, the others all but one.</summary>
    public static int Allowance(int count, float t, bool winning) =>
        (int)MathF.Ceiling(count * (winning ? 0.5f * t + 0.5f : t));

    public virtual void UpdateFinishStateBattle()
    {
        float t = finishTimer / finishTimeout;
        int n = runners.Count, m = finishTargets.Count;
        bool runnersWin = n >= (level?.requiredRunners ?? 1);
        int runnersAllowed = Allowance(n, t, runnersWin);
        int targetsAllowed = Allowance(m, t, !runnersWin);
        bool noPushing = finishTimer < timeNoPushing;
        int livingRunners = 0, livingTargets = 0;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (r.IsDead) r.DoIdle();
            else
            {
                livingRunners++;
                r.MoveToFinishTargets(finishTargets, noPushing);
            }
        }
        for (int i = 0; i < finishTargets.Count; i++)
        {
            var g = finishTargets[i];
            if (!g.isAlive) g.DoIdle();
            else
            {
                livingTargets++;
                g.MoveToRunners(runners);
            }
        }
        while (livingRunners > 0 && livingRunners > runnersAllowed)
        {
            var weakest = Weakest(runners);
            if (weakest == null) break;
            weakest.DoDeath();
            livingRunners--;
        }
        while (livingTargets > 0 && livingTargets > targetsAllowed)
        {
            Island3DRFinishTarget? weakest = null;
            for (int i = 0; i < finishTargets.Count; i++)
            {
                var g = finishTargets[i];
                if (g.isAlive && (weakest == null || g.hp < weakest.hp)) weakest = g;
            }
            if (weakest == null) break;
            weakest.DoDeath();
            livingTargets--;
        }
    }

    /// <summary>The living runner with the lowest hp (the first of equal ones), optionally of one seat.</summary>
    protected static Island3DRunner? Weakest(List<Island3DRunner> list, int seat = -1)
    {
        Island3DRunner? weakest = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDead || (seat >= 0 && r.player_id != seat)) continue;
            if (weakest == null || r.hp < weakest.hp) weakest = r;
        }
        return weakest;
    }

    public void UpdateFinishStateBattleEndGame()
    {
        if (finishTimer < 0f) return;
        finishTimer -= Time.DeltaTime;
        if (finishTimer <= 0f)
        {
            FinishBattle();
            return;
        }
        battleClipTime -= Time.DeltaTime;
        if (battleClipTime <= 0f)
        {
            InitBattleClipTimer();
            if (battleClips.Length > 0) SoundsManager.manager?.PlayOnce(battleClips);
        }
    }

    void InitBattleClipTimer() => battleClipTime = Rand.Float(battleClipTimeoutMin, battleClipTimeoutMax);

    public void FinishBattle()
    {
        finishTimer = -1f;
        ShowEndGame();
        onFinishBattle.Invoke();
    }

    public virtual void ShowEndGame()
    {
        if (runners.Count < (level?.requiredRunners ?? 1)) OnLose();
        else OnWin();
    }

    /// <summary>The gold a level pays: 10 × round((index × 16.66 + 50) / 10), halves to even.</summary>
    public static int Reward(int index) => 10 * (int)MathF.Round((index * 16.66f + 50f) / 10f, MidpointRounding.ToEven);

    public virtual void OnWin()
    {
        foreach (var g in finishTargets.ToArray()) g.DoDeath();
        foreach (var g in finishTargets.ToArray()) g.UnRegisterAsTarget();
        Game3DCommon.StopTime();
        if (winScreen != null) winScreen.customReward = Reward(level_index);
        var pack = levelsList;
        if (pack != null && level_index >= pack.CurLevel) pack.CurLevel = level_index + 1;
        Game3DScene.RaiseWin();
        winSequence = StartRoutine(WinLater(LevelWon()));
    }

    /// <summary>The outcome of a won level, handed to the win screen after the timed win.</summary>
    protected virtual MatchOutcome LevelWon() => WinOutcome(Setup);

    /// <summary>
    /// A won level: seat 0 wins and the bots lose, shown as one person who beat hard bots outside any game with
    /// lives, whatever the run was started with (the win screen pays its reward by these terms).
    /// </summary>
    public static MatchOutcome WinOutcome(MatchSetup started) =>
        new MatchOutcome
        {
            Terms = started with { BotsPlay = true, FirstBotSeat = 1, Skill = BotSkill.Hard, League = false, BotTournament = false },
        }.Add(EndStep.ShowWinner, 0).Add(EndStep.BotLosesLive);

    IEnumerator WinLater(MatchOutcome outcome)
    {
        yield return Wait.RealSeconds(3f);
        winSequence = null;
        winScreen?.Show(outcome);
    }

    public void AddFinishTarget(Island3DRFinishTarget target)
    {
        if (!finishTargets.Contains(target)) finishTargets.Add(target);
    }

    public void RemoveFinishTarget(Island3DRFinishTarget target) => finishTargets.Remove(target);

    public void RegisterBattleFn(BattleFn fn)
    {
        fnBattleFinished = fn;
        isCustomFinishBattle = true;
    }

    public void ClearRegisterBattleFn()
    {
        fnBattleFinished = null;
        isCustomFinishBattle = false;
    }

    public static void ResetStatics()
    {
        level = null;
        levelsList = null;
        on_time_updated = null;
        level_index = -1;
        swapRunnersColours = false;
        _time = 0f;
        _speed = 0f;
        Instance = null;
    }
}
