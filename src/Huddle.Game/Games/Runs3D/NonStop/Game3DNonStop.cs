using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Games.Runs3D.NonStop;

/// <summary>
/// The non-stop run beside the match: streams the track tile by tile from the segment graph, moves the camera
/// point and the boss point along the centripetal curve through the tiles' path points (the camera point faster
/// while runners get ahead of it), scores deaths and finishes by the order the runners leave, and ends the run.
/// </summary>
public sealed class Game3DNonStop : Game3DRunRules
{
    /// <summary>Tiles kept beyond the drop point: the curve queries of play reach up to four path points ahead.</summary>
    public const int MinTilesAhead = 10;

    public NS3DTrackSegment? startSegment;
    public NS3DCamera? gameCamera;
    public int startSegmentsCount = 5;
    public int maxSegmentsCount = 10;
    public float speed = 1f;
    public float bossOffsetTime = -2f;
    public readonly List<SceneObject> objects = new(32);
    public readonly List<Vector3> pathPoints = new(32);
    public readonly List<Vector3> aiPoints = new(32);
    public NS3DTrackSegment? curSegment;
    public Vector3 curPos;
    public Quaternion curRotation = Quaternion.Identity;
    public Vector3 camDir = new(0f, 0f, 1f);
    public Vector3 camPos { get; private set; }
    public Vector3 bossPos { get; private set; }
    public Vector3 bossDir { get; private set; }
    public float tension = 0.5f;
    public float maxSpeedBoost = 2f;
    public float zoneMinSpeed = 15f;
    public float zoneMaxSpeed = 25f;
    public float endGameTimeout = 2f;
    public float finishTimeout = 30f;
    public Template? finishTemplate;
    public EventList onStartMoving = new();
    public EventList onFinished = new();
    public EventList onEndGame = new();
    public float timerEndGame = -1f;
    public float time;
    public float bossTime;
    public bool isMoving;
    public int curScores;
    public float timeSegmentLength = 3.8f;
    public float timeSegmentMultiplier = 1f;
    public float bossSegmentMultiplier = 1f;
    public static float bonusesTime;
    public float finishTime;
    public bool nextSegmentSkipExternalDecoration;
    public float startControlsAngle;
    public bool isBonusesBlocked;
    public static Game3DNonStop? instance;
    /// <summary>
    /// The opening while a person runs against bots: the first openingTiles tiles of the straight kinds are drawn from
    /// openingDesigns (no hazard on them), and for openingSeconds of the run the camera point stays at most
    /// openingCamLead tiles ahead of the last person running and the boss point openingBossRoom tiles behind them.
    /// </summary>
    public Template[] openingDesigns = [];
    public int openingTiles;
    public float openingSeconds;
    public float openingCamLead = 1.5f, openingBossRoom = 1.5f;
    /// <summary>Seconds since the camera point set off.</summary>
    public float playClock;
    int openingTilesLeft;

    /// <summary>Where dropped tiles wait for their next placing.</summary>
    public readonly NS3DTilePool pool = new();

    /// <summary>The setup this match runs with, as its match read it when it began.</summary>
    public new MatchSetup Setup => base.Setup;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        instance = this;
        JoinRun(GetComponent<Game3DCommon>());
        onRestart ??= Restart;
        Game3DScene.on_restart += onRestart;
        CheckSegmentCounts();
        Restart();
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
        if (instance == this) instance = null;
    }

    /// <summary>
    /// With fewer tiles kept than the drop point plus ten, a query ahead of the camera point (a bomb's landing)
    /// falls past the curve at every drop and lands at the origin; the count is raised to what play needs.
    /// </summary>
    public void CheckSegmentCounts()
    {
        int need = startSegmentsCount + MinTilesAhead;
        if (maxSegmentsCount >= need) return;
        Log.Warning("NonStop: maxSegmentsCount {0} is below startSegmentsCount {1} + {2}, raised to {3}", maxSegmentsCount, startSegmentsCount, MinTilesAhead, need);
        maxSegmentsCount = need;
    }

    public void Restart()
    {
        // As many wait as a track holds: enough for a restart to build nothing, bounded whatever the draws.
        pool.Keep = maxSegmentsCount;
        CleanUp();
        bonusesTime = 0f;
        curSegment = startSegment;
        curPos = Vector3.Zero;
        curRotation = Quaternion.Identity;
        finishTime = finishTimeout;
        openingTilesLeft = Setup.BotsPlay && Setup.Humans > 0 && openingDesigns.Length > 0 ? openingTiles : 0;
        playClock = 0f;
        for (int i = 0; i < maxSegmentsCount; i++) AddSegment();
        StartRoutine(ResetControls());
        curScores = 0;
        isMoving = false;
        bossTime = bossOffsetTime;
        timerEndGame = -1f;
        time = 0f;
    }

    void CleanUp()
    {
        foreach (var o in objects) pool.Give(o);
        objects.Clear();
        pathPoints.Clear();
        aiPoints.Clear();
    }

    IEnumerator ResetControls()
    {
        yield return Wait.EndOfFrame;
        if (game == null) yield break;
        foreach (var s in game.GetControls())
        {
            if (s == null || s.is_controlled) continue;
            s.SetAngle(startControlsAngle);
            s.SetDistance(1f);
        }
    }

    void AddSegment()
    {
        var seg = curSegment;
        if (seg == null) return;
        var template = seg.GetTile();
        if (openingTilesLeft > 0 && seg.isFinishAllowed)
        {
            openingTilesLeft--;
            template = openingDesigns[Rand.Index(openingDesigns.Length)];
        }
        if (finishTime <= 0f && seg.isFinishAllowed && finishTemplate != null)
        {
            template = finishTemplate;
            finishTime = finishTimeout;
        }
        if (template == null) return;
        var tile = pool.Take(template, Game3DScene.level_holder?.Object, curPos, curRotation);
        pathPoints.Add(seg.GetPathPoint(tile.Transform));
        aiPoints.Add(seg.GetAIPoint(tile.Transform));
        nextSegmentSkipExternalDecoration = seg.nextSegmentSkipExternalDecoration;
        curSegment = seg.GetNextSegment(tile.Transform, out curPos, out curRotation);
        objects.Add(tile);
    }

    void PopSegment()
    {
        if (objects.Count == 0) return;
        pool.Give(objects[0]);
        objects.RemoveAt(0);
        pathPoints.RemoveAt(0);
        aiPoints.RemoveAt(0);
        time -= 1f;
        bossTime -= 1f;
    }

    public void StartCamMove()
    {
        if (isMoving) return;
        isMoving = true;
        onStartMoving.Invoke();
    }

    float GetCurSpeed() => isMoving ? speed : 0f;

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        bonusesTime += dt;
        if (timerEndGame > 0f)
        {
            timerEndGame -= dt;
            if (timerEndGame <= 0f)
            {
                timerEndGame = -1f;
                EndGame();
            }
        }
        float b = Boost();
        float rate = GetCurSpeed();
        float timeBefore = time, bossBefore = bossTime;
        time += b * dt * rate / timeSegmentMultiplier;
        bossTime += b * dt * rate / bossSegmentMultiplier;
        if (isMoving) playClock += dt;
        // Never backwards: a person turning round does not pull the camera or the boss with them.
        if (OpeningRear() is float rear)
        {
            time = MathF.Max(timeBefore, MathF.Min(time, rear + openingCamLead));
            bossTime = MathF.Max(bossBefore, MathF.Min(bossTime, rear - openingBossRoom));
        }
        finishTime -= dt;
        int c = (int)MathF.Floor(time);
        if (c > 2 && objects.Count < maxSegmentsCount) AddSegment();
        if (c >= startSegmentsCount && objects.Count >= maxSegmentsCount) PopSegment();
    }

    /// <summary>In the opening with a person running, the curve parameter of the last person still running; otherwise none.</summary>
    public float? OpeningRear()
    {
        // Only against bots, which wait for the camera: a run of people alone keeps its leader in the picture.
        if (!isMoving || playClock >= openingSeconds || game == null || !Setup.BotsPlay || Setup.Humans == 0) return null;
        float? rear = null;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Enabled || !p.Object.ActiveInHierarchy || Setup.IsBot(p.player_id)) continue;
            float t = CurveParamOf(p.position);
            if (rear == null || t < rear) rear = t;
        }
        return rear;
    }

    /// <summary>Where a point lies along the path, in the curve's parameter: the nearest chord between path points.</summary>
    public float CurveParamOf(Vector3 pos)
    {
        float best = float.MaxValue, param = 0f;
        for (int a = 0; a + 1 < pathPoints.Count; a++)
        {
            var p0 = new Vector2(pathPoints[a].X, pathPoints[a].Z);
            var seg = new Vector2(pathPoints[a + 1].X, pathPoints[a + 1].Z) - p0;
            var d = new Vector2(pos.X, pos.Z) - p0;
            float len = seg.LengthSquared();
            float u = len > 1e-6f ? Math.Clamp(Vector2.Dot(d, seg) / len, 0f, 1f) : 0f;
            float dist = (d - seg * u).LengthSquared();
            if (dist < best) { best = dist; param = a + u; }
        }
        return param;
    }

    /// <summary>The camera point's rate factor: the largest any running runner ahead of it asks for, at least 1.</summary>
    public float Boost()
    {
        float b = 1f;
        if (game == null) return b;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Enabled || !p.Object.ActiveInHierarchy) continue;
            var d = p.position - camPos;
            d.Y = 0f;
            float k = (d.Length() - zoneMinSpeed) / (zoneMaxSpeed - zoneMinSpeed);
            float candidate = Mathx.Lerp(1f, maxSpeedBoost, k);
            if (Vector3.Dot(camDir, d) > 0.3f) candidate = 0f;
            b = MathF.Max(b, candidate);
        }
        return b;
    }

    public override void LateTick()
    {
        var p = GetPosAtCurve(time);
        var q = GetPosAtCurve(bossTime);
        timeSegmentMultiplier = RecalcSegmentMultiplier(time);
        bossSegmentMultiplier = RecalcSegmentMultiplier(bossTime);
        gameCamera?.SetPos(p);
        if (Time.TimeScale > 0.1f)
        {
            camDir = Mathx.NormalizedOrZero(camPos - p);
            bossDir = Mathx.NormalizedOrZero(bossPos - q);
        }
        camPos = p;
        bossPos = q;
    }

    /// <summary>The point on the curve at parameter t: the index of a path point plus a fraction; zero outside the curve.</summary>
    public Vector3 GetPosAtCurve(float t)
    {
        int n = pathPoints.Count;
        if (t < 0f || float.IsNaN(t)) return Vector3.Zero;
        int a = (int)MathF.Floor(t);
        if (a >= n - 5) return Vector3.Zero;
        float u = t - a;
        if (a < 2) return Vector3.Lerp(pathPoints[a], pathPoints[a + 1], u);
        return CatmullRom(pathPoints[a - 1], pathPoints[a], pathPoints[a + 1], pathPoints[a + 2], u, tension);
    }

    /// <summary>
    /// A centripetal (tension 0.5) Catmull-Rom segment from p1 to p2 by the Barry-Goldman pyramid, knots spaced by
    /// the horizontal chord to the power of the tension.
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u, float tension)
    {
        float k0 = 0f;
        float k1 = GetT(k0, p0, p1, tension);
        float k2 = GetT(k1, p1, p2, tension);
        float k3 = GetT(k2, p2, p3, tension);
        float s = k1 + u * (k2 - k1);
        var a1 = Blend(p0, p1, k0, k1, s, u);
        var a2 = Blend(p1, p2, k1, k2, s, u);
        var a3 = Blend(p2, p3, k2, k3, s, u);
        var b1 = Blend(a1, a2, k0, k2, s, u);
        var b2 = Blend(a2, a3, k1, k3, s, u);
        return Blend(b1, b2, k1, k2, s, u);
    }

    static float GetT(float k, Vector3 a, Vector3 b, float tension)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return k + MathF.Pow(MathF.Sqrt(dx * dx + dz * dz), tension);
    }

    // Coincident points make a zero knot interval; the blend then goes straight by the segment's own fraction.
    static Vector3 Blend(Vector3 a, Vector3 b, float ka, float kb, float s, float u)
    {
        float span = kb - ka;
        if (span < 1e-5f) return Vector3.Lerp(a, b, u);
        return a * ((kb - s) / span) + b * ((s - ka) / span);
    }

    float RecalcSegmentMultiplier(float t)
    {
        int n = pathPoints.Count;
        if (t < 0f) return 1f;
        int a = (int)MathF.Floor(t);
        if (a >= n - 2) return 1f;
        float m = Vector3.Distance(pathPoints[a], pathPoints[a + 1]) / timeSegmentLength;
        // A zero chord would stop the point for good: it steps over it at the reference pace.
        return m > 1e-4f ? m : 1f;
    }

    /// <summary>A point on the curve at t, moved x units sideways (positive x to the right of the way ahead).</summary>
    public Vector3 GetCurveLinePos(float t, float x)
    {
        var p = GetPosAtCurve(t);
        var v = GetPosAtCurve(t - 0.1f) - p;
        v.Y = 0f;
        v = Mathx.NormalizedOrZero(v);
        return p + x * new Vector3(-v.Z, 0f, v.X);
    }

    /// <summary>The steering point after the nearest one; 10 units ahead along z when there is none after it.</summary>
    public Vector3? GetAITarget(Vector3 position)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < aiPoints.Count; i++)
        {
            float d = Vector3.DistanceSquared(aiPoints[i], position);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0 || best == aiPoints.Count - 1) return position + new Vector3(0f, 0f, 10f);
        return aiPoints[best + 1];
    }

    /// <summary>The parent of thrown bombs and laid mines: the newest tile, or the level while the track is short.</summary>
    public Transform? CurrentTile() => objects.Count >= 2 ? objects[^1].Transform : Game3DScene.level_holder;

    public float GetNearestCurvePos(Vector3 position) => time;

    /// <summary>True, and the clock starts again, when more than the timeout has passed since the last shown group.</summary>
    public static bool CheckBonusesAvailable(float bonusesTimeout)
    {
        if (instance != null && instance.isBonusesBlocked) return false;
        if (bonusesTime > bonusesTimeout)
        {
            bonusesTime = 0f;
            return true;
        }
        return false;
    }

    public void OnPlayerKilled(NS3DPlayer player) => OnPlayerKilled(player, false);

    public void OnPlayerKilled(NS3DPlayer player, bool isExtDeath)
    {
        if (player.Enabled)
        {
            player.AddScores(curScores);
            curScores++;
        }
        player.DoDeath(isExtDeath);
        int left = 0, humans = 0;
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p == null || !p.Enabled || !p.Object.ActiveInHierarchy) continue;
                left++;
                if (!Setup.IsBot(p.player_id)) humans++;
            }
        if ((humans == 0 || left <= 1) && timerEndGame < 0f) timerEndGame = endGameTimeout;
    }

    public void OnPlayerFinished(NS3DPlayer player)
    {
        if (!player.Enabled) return;
        player.AddScores(100 - curScores);
        curScores++;
        player.DoJump();
        onFinished.Invoke();
        int left = 0;
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Enabled && p.Object.ActiveInHierarchy) left++;
        if (left == 0) game?.EndGame();
    }

    void EndGame()
    {
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Enabled && p.Object.ActiveInHierarchy) p.AddScores(curScores);
        game?.EndGame();
    }

    void EndGameDelayed()
    {
        if (timerEndGame < 0f) timerEndGame = endGameTimeout;
    }

    /// <summary>The scene's end list follows the win screen, whatever the lives.</summary>
    public override void OnMatchEnded(MatchOutcome outcome) => onEndGame.Invoke();

    public static void ResetStatics()
    {
        bonusesTime = 0f;
        instance = null;
    }
}

/// <summary>One kind of track piece: its interchangeable tiles, its points, where the next piece goes and what it may be.</summary>
public sealed class NS3DTrackSegment
{
    /// <summary>A weighted successor; the cumulative range is rebuilt from the weights in array order.</summary>
    public sealed class NextSegment
    {
        public float prob = 1f;
        public NS3DTrackSegment? segment;
        public float probMin, probMax;
    }

    public string name = "";
    public Template[] tiles = [];
    public Vector3 pathPointPos;
    public Vector3 aiPointPos;
    public Vector3 nextSegmentPos;
    public float nextSegmentRotation;
    public bool nextSegmentSkipExternalDecoration;
    public bool isFinishAllowed;
    public NextSegment[] nextSegments = [];

    /// <summary>Rebuilds the cumulative ranges from the weights (done whenever the successors change).</summary>
    public void RebuildRanges()
    {
        float sum = 0f;
        foreach (var e in nextSegments)
        {
            e.probMin = sum;
            sum += e.prob;
            e.probMax = sum;
        }
    }

    /// <summary>Sets the weighted successors and their ranges.</summary>
    public NS3DTrackSegment Next(params (NS3DTrackSegment segment, float prob)[] next)
    {
        nextSegments = next.Select(n => new NextSegment { segment = n.segment, prob = n.prob }).ToArray();
        RebuildRanges();
        return this;
    }

    public Template? GetTile() => tiles.Length == 0 ? null : tiles[Rand.Index(tiles.Length)];

    public Vector3 GetPathPoint(Transform tile) => tile.TransformPoint(pathPointPos);

    public Vector3 GetAIPoint(Transform tile) => tile.TransformPoint(aiPointPos);

    /// <summary>The following kind, drawn by weight; where its tile goes and how it turns.</summary>
    public NS3DTrackSegment? GetNextSegment(Transform tile, out Vector3 position, out Quaternion rotation)
    {
        position = tile.TransformPoint(nextSegmentPos);
        rotation = Rotation.Yaw(Rotation.ToEuler(tile.Rotation).Y + nextSegmentRotation);
        if (nextSegments.Length == 0) return null;
        return Choose(Rand.Float(0f, nextSegments[^1].probMax)).segment;
    }

    /// <summary>The first successor whose range holds r (a shared bound goes to the earlier one); the first when none does.</summary>
    public NextSegment Choose(float r)
    {
        foreach (var e in nextSegments)
            if (e.probMin <= r && r <= e.probMax) return e;
        return nextSegments[0];
    }

    public override string ToString() => name;
}

/// <summary>The run's camera: glides from its start pose onto the camera point after a restart, then follows it at its offset.</summary>
public sealed class NS3DCamera : Component
{
    public Vector3 offset;
    public Vector3 startCamPos = new(0f, 55f, -55f);
    public float startPosChangeSpeed = 0.5f;
    public Transform? water;
    public bool working = true;
    public float time;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    void OnRestart() => time = 0f;

    public void SetPos(Vector3 p)
    {
        time += Time.DeltaTime * startPosChangeSpeed;
        if (!working) return;
        var target = new Vector3(p.X, 0f, p.Z) + offset;
        Transform.Position = Mathx.Lerp(startCamPos, target, time);
        if (water == null) return;
        var at = Transform.Position;
        var w = water.LocalPosition;
        water.LocalPosition = new Vector3(at.X, w.Y, at.Z);
    }
}
