using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Runners2D.SnakeBattle;

/// <summary>
/// The snake battle: one snake per seat steered by a stick, apples on the field, the last snake in play wins.
/// Bots steer only while a human snake is in play; a match of bots alone is played out to its last snake.
/// </summary>
public sealed class GameSnake : Match2D
{
    /// <summary>Degrees per second a bot turns while it wanders after an apple.</summary>
    public const float WanderRate = 35f;

    public delegate void RestartHandler();

    /// <summary>Raised on every restart; the apples go back to their places.</summary>
    public static event RestartHandler? on_restart;

    public static void ResetStatics() => on_restart = null;

    public ControlStick?[] controls = new ControlStick?[4];
    public Snake?[] players = new Snake?[4];
    public int cur_tournament_score = 1;
    public float snake_speed = 55f;
    public SnakeApple[] apples = [];

    readonly bool[] alive = new bool[4];

    protected override void OnMatchBegin()
    {
        SnakeLayers.Apply();
        ForSeats(seat => players[seat]?.HideEmotions(), seat => controls[seat]?.Object.SetActive(false));
        apples = [.. SceneObject.FindAll<SnakeApple>(includeInactive: true)];
    }

    protected override void OnRestart()
    {
        // The last round's bursts end with it, and its shelf too: a new match starts with none.
        ReleaseBursts();
        int n = Playing;
        for (int id = 0; id < n; id++)
        {
            var s = players[id];
            if (s == null) continue;
            s.SetPlayerId(id);
            int seat = id;
            s.on_dead = () => PlayerDead(seat);
            s.on_scored = UpdateScores;
            s.Restart();
            var c = controls[id];
            if (c != null)
            {
                c.ResetState();
                c.SetAngle(s.dir);
            }
        }
        for (int id = n; id < 4; id++) players[id]?.Hide();
        cur_tournament_score = 1;
        on_restart?.Invoke();
    }

    // Bursts of dead snakes go back on a shelf after their second, a few dozen at most, for the deaths later in the
    // match; the restart empties it, so a record-long snake's burst does not stay for the rest of the evening.
    const int BurstsKept = 48;
    readonly Dictionary<Template, Stack<SceneObject>> shelves = new();
    readonly List<(Template effect, SceneObject burst, float left)> burning = new();

    /// <summary>A burst of the template under parent, shelved again a second later.</summary>
    public SceneObject Burst(Template effect, SceneObject parent)
    {
        if (!shelves.TryGetValue(effect, out var shelf)) shelves[effect] = shelf = new Stack<SceneObject>();
        SceneObject? o = null;
        while (o == null && shelf.Count > 0)
        {
            var s = shelf.Pop();
            if (s.IsAlive) o = s;
        }
        if (o == null) o = Instantiate(effect, parent);
        else o.SetParent(parent, false);
        o.SetActive(true);
        burning.Add((effect, o, 1f));
        return o;
    }

    void Burn(float dt)
    {
        for (int i = burning.Count - 1; i >= 0; i--)
        {
            var (effect, burst, left) = burning[i];
            left -= dt;
            if (left > 0f) { burning[i] = (effect, burst, left); continue; }
            burning.RemoveAt(i);
            if (!burst.IsAlive) continue;
            var shelf = shelves[effect];
            if (shelf.Count >= BurstsKept) { Destroy(burst); continue; }
            burst.SetActive(false);
            shelf.Push(burst);
        }
    }

    void ReleaseBursts()
    {
        foreach (var (_, burst, _) in burning)
            if (burst.IsAlive) Destroy(burst);
        burning.Clear();
        foreach (var shelf in shelves.Values)
            while (shelf.Count > 0)
                if (shelf.Pop() is { IsAlive: true } o) Destroy(o);
    }

    public void PlayerDead(int id) { }

    public void UpdateScores() { }

    public void ResetAIFrame()
    {
        foreach (var a in apples) a.ai_busy = false;
    }

    public override void Tick()
    {
        Burn(Time.DeltaTime);
        ResetAIFrame();
        int n = Playing;
        int humans = 0;
        for (int i = 0; i < n; i++)
            if (!IsBot(i) && players[i] is { is_alive: true, is_moving: true }) humans++;
        // A match of bots alone has nobody to wait for.
        bool botsMove = humans >= 1 || Setup.Humans == 0;
        for (int i = 0; i < n; i++)
        {
            if (players[i] is not { is_alive: true }) continue;
            var c = controls[i];
            int id = c != null ? c.player_id : i;
            var s = id >= 0 && id < players.Length ? players[id] : null;
            if (s == null) continue;
            if (!IsBot(i))
            {
                if (c != null) s.SetInput(c.is_controlled, c.angle);
            }
            else if (botsMove) s.SetAIInput();
        }
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        int n = Playing;
        for (int i = 0; i < 4; i++) alive[i] = i < n && players[i] is { is_alive: true };
        // Bots alone play to the last snake rather than ending at once with only bots left.
        var setup = Setup.Humans == 0 ? Setup with { BotsPlay = false } : Setup;
        var outcome = EndRules.LastStanding(alive, setup, ref cur_tournament_score, Results);
        if (outcome != null) End(outcome);
    }

    /// <summary>The look-ahead in front of a rival's head that a bot of this seat keeps clear.</summary>
    public float LookAhead(int seat) => Setup.Pick(seat, 20f, 40f, 60f);

    /// <summary>
    /// The heading for a bot's snake: at the nearest apple it can reach without crossing a rival's body line
    /// (claimed for this frame), else toward the middle and away from the rivals, else straight on.
    /// </summary>
    public float GetAIAngle(int player_id)
    {
        var me = players[player_id];
        if (me == null) return 0f;
        var h = me.LocalPosition;
        float look = LookAhead(player_id);
        int n = Playing;
        SnakeApple? best = null;
        float bestD = 0f;
        foreach (var a in apples)
        {
            if (a.state == AppleState.HIDING || a.ai_busy || !a.Object.ActiveInHierarchy) continue;
            var ap = a.Transform.LocalPosition;
            float d = Vector3.DistanceSquared(h, ap);
            if (best != null && d >= bestD) continue;
            bool free = true;
            for (int i = 0; i < n && free; i++)
            {
                var r = players[i];
                if (r == null || r == me || !r.is_alive) continue;
                if (!r.IsFreePath(h, ap, look)) free = false;
            }
            if (!free) continue;
            best = a;
            bestD = d;
        }
        if (best != null)
        {
            best.ai_busy = true;
            var v = h - best.Transform.LocalPosition;
            return MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg + 90f;
        }
        var mean = Vector3.Zero;
        int others = 0;
        for (int i = 0; i < n; i++)
        {
            var r = players[i];
            if (r == null || r == me || !r.is_alive) continue;
            mean += r.LocalPosition;
            others++;
        }
        if (others == 0) return me.dir;
        var w = h + mean / others;
        return MathF.Atan2(w.Y, w.X) * Mathx.Rad2Deg + 90f;
    }

    /// <summary>The free spot for an apple: the shared search with the snake battle's clearance.</summary>
    public static Vector3 GetRandomSpawnPos(Vector3 min, Vector3 max, Vector3 default_pos) =>
        RandomSpawnPoints.GetRandomSpawnPos(min, max, default_pos, RandomSpawnPoints.SmallRadius);
}

/// <summary>
/// The physics layers of the snake battle: a head's solid bumper meets only the walls; heads' triggers, segments
/// and apples meet one another but not the walls, so a wall pushes and never ends a snake. Each seat's parts have
/// a layer of their own that does not meet itself: a snake runs through its own body, and the trigger pass need not
/// test the pairs of a curled-up body every step.
/// </summary>
public static class SnakeLayers
{
    public const int Bumper = 8, Apples = 10, Walls = 11, FirstParts = 12;

    public static int PartsOf(int seat) => FirstParts + Math.Clamp(seat, 0, 3);

    public static void Apply()
    {
        foreach (var l in (int[])[Layers.Default, Bumper, Apples, PartsOf(0), PartsOf(1), PartsOf(2), PartsOf(3)])
            Physics2D.IgnoreLayerCollision(Bumper, l);
        Physics2D.IgnoreLayerCollision(Apples, Walls);
        Physics2D.IgnoreLayerCollision(Bumper, Walls, false);
        for (int seat = 0; seat < 4; seat++)
        {
            Physics2D.IgnoreLayerCollision(PartsOf(seat), Walls);
            Physics2D.IgnoreLayerCollision(PartsOf(seat), PartsOf(seat));
        }
    }
}
