/*
 * Runs a match of the snake shooter, from first spawn to final score. OnRestart clears the old
 * snakes, resets the cannons and sends the first snake; when a snake reports its end, FinishSnake
 * sends the next one, or has CalcScores end the match once the limit is reached. Meanwhile Tick
 * passes button or bot input to the cannons, and LateTick lets bullets destroy each other. The
 * public check and trace methods answer questions about shots against the shared list of snakes.
 * The scene builder has to fill the public fields before play begins.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>
/// The ball snake shooter: snakes of balls crawl one after another along the tracks while every seat's cannon
/// sweeps and shoots at them. Numbers mode scores a hit ball's number; colours mode adds the shot ball to the
/// snake and scores runs of three or more. After the last snake has left the track the best score wins.
/// </summary>
public sealed class GameBalls : Match2D
{
    /// <summary>
    /// Both arrays are indexed by seat, and empty entries are skipped wherever they are read.
    /// </summary>
    public ControlPush?[] controls = new ControlPush?[4];
    public BallCannon?[] players = new BallCannon?[4];
    /// <summary>Raised at every restart; leftovers (bullets, bursts, coins) remove themselves.</summary>
    public static event Action? on_restart;
    public SceneObject?[] visible_when_2vs2 = [];
    public SceneObject?[] hidden_when_2vs2 = [];
    public Text?[] scores_2vs2_left = [];
    public Text?[] scores_2vs2_right = [];
    public Transform? snakes_holder;
    public Transform? balls_holder;
    public Template? snake_template;
    /// <summary>The ball kinds of the snakes, which are also the colours the cannons load.</summary>
    public BallSnake.SegmentVariant[] snake_variants = [];
    public BallsTrajectory?[] snake_trajectories = [];
    public Sprite?[] snake_heads = [];
    public float snake_speed_min = 256f;
    public float snake_speed_max = 512f;
    public int snake_length_min = 5;
    public int snake_length_max = 10;
    public RectTransform? game_area;
    public AudioClip? sound_bounds;
    /// <summary>
    /// -1 means no track was drawn yet. A restart leaves it alone, so the first snake of a new
    /// round also moves on from the last track.
    /// </summary>
    int current_trajectory_index = -1;
    /// <summary>
    /// Snakes sent since the restart, not those still alive; it decides when the match ends.
    /// </summary>
    int snakes_count;
    public int snakes_limit = 3;
    public bool mode_colors;
    readonly List<BallSnake> snakes = [];

    /// <summary>Bullets in flight, in the order they were fired.</summary>
    internal readonly List<BallBullet> live_bullets = [];
    /// <summary>
    /// Refilled each frame instead of allocated. Working on this copy also allows removal from
    /// live_bullets while the hits are handled.
    /// </summary>
    readonly List<BallBullet> bulletScratch = [];
    readonly List<BallBullet> bulletHits = [];
    readonly int[] scoreScratch = new int[4];
    bool botsSlowed;

    public BallSnake.SegmentVariant[] Variants => snake_variants;
    public IReadOnlyList<BallSnake> Snakes => snakes;
    public int SnakesCount => snakes_count;
    public int CurrentTrajectoryIndex => current_trajectory_index;

    public static void ClearStatics() => on_restart = null;

    protected override void OnMatchBegin()
    {
        int n = Playing;
        for (int seat = 0; seat < n; seat++)
        {
            if (!IsBot(seat))
            {
                players[seat]?.HideEmotions();
                continue;
            }
            // Only the button's object is switched off; Tick still reads the control's player_id
            // to find the bot's cannon.
            controls[seat]?.Object.SetActive(false);
            // Bots reload three times as long as a human; once per scene, restarts keep it.
            if (!botsSlowed && players[seat] != null) players[seat]!.reload_timeout *= 3f;
        }
        botsSlowed = true;
        bool twoVsTwo = Setup.Is2vs2;
        foreach (var o in visible_when_2vs2) o?.SetActive(twoVsTwo);
        if (twoVsTwo) foreach (var o in hidden_when_2vs2) o?.SetActive(false);
    }

    /// <summary>
    /// The order matters: cannons restart before UpdateScores so the team totals read their fresh
    /// scores, and the new snake comes last, after on_restart has told the leftovers to go.
    /// </summary>
    protected override void OnRestart()
    {
        snakes_count = 0;
        foreach (var s in snakes) Destroy(s.Object);
        snakes.Clear();
        int n = Playing;
        for (int seat = 0; seat < n; seat++)
        {
            var c = players[seat];
            if (c == null) continue;
            c.player_id = seat;
            c.on_scored = UpdateScores;
            c.Restart(this);
        }
        for (int seat = n; seat < 4; seat++) players[seat]?.Hide();
        on_restart?.Invoke();
        UpdateScores();
        SpawnSnake();
    }

    public override void Tick()
    {
        // The input loop runs at every time scale: a loaded cannon may fire while the game stands still.
        int n = Playing;
        for (int seat = 0; seat < n; seat++)
        {
            var control = controls[seat];
            // Without a control the seat is its own index; an id outside the array yields no
            // cannon and the seat is skipped.
            int id = control != null ? control.player_id : seat;
            var c = id >= 0 && id < players.Length ? players[id] : null;
            if (c == null) continue;
            if (IsBot(seat)) c.SetAIInput();
            else c.SetInput(control != null && control.pressed);
        }
    }

    public override void LateTick()
    {
        if (!Running) return;
        bulletScratch.Clear();
        foreach (var b in live_bullets) if (b.Object.IsAlive && !b.Object.IsDestroying) bulletScratch.Add(b);
        bulletHits.Clear();
        for (int i = 0; i < bulletScratch.Count; i++)
        {
            var a = bulletScratch[i];
            var pa = a.Transform.LocalPosition;
            // Every pair is tested in both orders, so each partner lands in bulletHits. A bullet
            // that touches two others is listed twice, and the IsDestroying test below skips the
            // repeat. Positions are local, so they compare only between bullets under the same
            // parent.
            for (int j = 0; j < bulletScratch.Count; j++)
            {
                if (i == j) continue;
                var b = bulletScratch[j];
                var pb = b.Transform.LocalPosition;
                float r = a.radius + b.radius;
                float dx = pa.X - pb.X, dy = pa.Y - pb.Y;
                if (dx * dx + dy * dy < r * r) bulletHits.Add(b);
            }
        }
        if (bulletHits.Count == 0) return;
        // Played once per frame, however many bullets collide.
        SoundsManager.manager?.PlayOnce(sound_bounds, 0.5f);
        foreach (var b in bulletHits)
        {
            if (b.Object.IsDestroying) continue;
            b.SpawnExplosion();
            Destroy(b.Object);
            live_bullets.Remove(b);
        }
    }

    void SpawnSnake()
    {
        // With no template or no tracks nothing is sent and the count doesn't rise.
        if (snake_template == null || snake_trajectories.Length == 0) return;
        var o = Instantiate(snake_template, snakes_holder?.Object ?? Object);
        var snake = o.GetComponent<BallSnake>();
        if (snake == null)
        {
            Log.Warning("GameBalls: the snake template has no BallSnake");
            Destroy(o);
            return;
        }
        int n = snake_trajectories.Length;
        if (current_trajectory_index < 0) current_trajectory_index = Rand.Index(n);
        else
        {
            // Rand.Int includes its upper bound, so four tracks give a step of 1 or 2: never the
            // same track, and never the one just behind. From index 3 that leads to 0 or 1. Up to
            // three tracks are simply taken in turn.
            int step = n <= 3 ? 1 : Rand.Int(1, n - 2);
            current_trajectory_index = (current_trajectory_index + step) % n;
        }
        var track = snake_trajectories[current_trajectory_index]!;
        track.reversed = Rand.Value <= 0.5f;
        // The track reads its direction only when it builds its samples; rebuild it so this snake's draw holds.
        if (track.coords != null && track.built_reversed != track.reversed) track.Init();
        var head = snake_heads.Length > 0 ? snake_heads[Rand.Index(snake_heads.Length)] : null;
        float speed = Rand.Float(snake_speed_min, snake_speed_max);
        // The configured maximum is exclusive, hence the -1: limits of 7 and 12 give 7 to 11.
        int len = Rand.Int(snake_length_min, snake_length_max - 1);
        snake.variants = snake_variants;
        snake.Init(track, head, speed, len, this);
        snake.balls_holder = balls_holder;
        snake.on_finish = () => FinishSnake(snake);
        snakes.Add(snake);
        snakes_count++;
    }

    /// <summary>
    /// Changes the snakes list, so it must not run while a loop over that list is under way. With a
    /// limit of 3, the first two snakes to finish each bring another and the third ends the match.
    /// </summary>
    void FinishSnake(BallSnake snake)
    {
        snakes.Remove(snake);
        Destroy(snake.Object);
        if (snakes_count < snakes_limit) SpawnSnake();
        else CalcScores();
    }

    /// <summary>Left and bottom edges inside, right and top edges outside.</summary>
    public bool IsOutsideGameField(Vector3 lpos)
    {
        // Without an area nothing counts as outside. For a 1280-wide area centred on the origin, x
        // = -640 is inside and x = 640 is outside.
        if (game_area == null) return false;
        var r = game_area.Rect;
        var c = game_area.LocalPosition;
        float x0 = c.X + r.X, y0 = c.Y + r.Y;
        return !(lpos.X >= x0 && lpos.X < x0 + r.Width && lpos.Y >= y0 && lpos.Y < y0 + r.Height);
    }

    /// <summary>
    /// True means the bullet's flight is over. The edge is tested first and leaves segment null,
    /// which is how a caller tells a miss from a hit; a miss also makes the shooter angry.
    /// </summary>
    public bool CheckBullet(BallBullet bullet, Vector3 lpos, float r, BallCannon? cannon, out BallSnakeSegment? segment)
    {
        segment = null;
        if (IsOutsideGameField(lpos))
        {
            SoundsManager.manager?.PlayOnce(sound_bounds, 0.3f);
            cannon?.SetEmotionAngry();
            return true;
        }
        foreach (var s in snakes)
            if (s.IsCollided(lpos, r, cannon, out segment)) return true;
        return false;
    }

    public bool CheckBulletTrace(Vector3 start, float angle, int color)
    {
        foreach (var s in snakes) if (s.TraceRay(start, angle, color)) return true;
        return false;
    }

    /// <summary>The bot's trace with its own seat's aiming cone.</summary>
    public bool CheckBulletTrace(Vector3 start, float angle, int color, float maxAngle)
    {
        foreach (var s in snakes) if (s.TraceRay(start, angle, color, maxAngle)) return true;
        return false;
    }

    /// <summary>
    /// Returns the distance from the first snake in the list that reports one; -1 means the ray
    /// meets none.
    /// </summary>
    public float GetTraceRay(Vector3 start, float angle)
    {
        foreach (var s in snakes)
        {
            float d = s.GetTraceRay(start, angle);
            if (d >= 0f) return d;
        }
        return -1f;
    }

    public void DebugSetRotation(float val)
    {
        foreach (var c in players) if (c != null) c.speed = val;
    }

    public void DebugSetReload(float val)
    {
        // Applies to every seat alike, so it also replaces the tripled reload of the bots.
        foreach (var c in players) if (c != null) c.reload_timeout = val;
    }

    public void DebugSetSnakeSpeed(float val)
    {
        snake_speed_min = val;
        // The range is kept one unit wide for snakes still to come; those on the track take the
        // exact value.
        snake_speed_max = val + 1f;
        foreach (var s in snakes) s.velocity = val;
    }

    public void UpdateScores()
    {
        if (!Setup.Is2vs2) return;
        // A seat that isn't playing counts as 0. Scores of 5, 3, 2 and 4 give 9 on the left and 5
        // on the right.
        int S(int i) => i < Playing && players[i] != null ? players[i]!.scores : 0;
        int left = S(0) + S(3), right = S(1) + S(2);
        foreach (var t in scores_2vs2_left) t?.SetNumber("{0}", left);
        foreach (var t in scores_2vs2_right) t?.SetNumber("{0}", right);
    }

    public void CalcScores()
    {
        int n = Playing;
        // All four entries are rewritten, so no score from an earlier match remains for an empty
        // seat.
        for (int i = 0; i < 4; i++) scoreScratch[i] = i < n && players[i] != null ? players[i]!.scores : 0;
        End(EndRules.ScoreLimit(scoreScratch, Setup, Setup.Is2vs2, Results));
    }
}
