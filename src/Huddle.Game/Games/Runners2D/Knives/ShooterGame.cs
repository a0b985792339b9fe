using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>
/// The knife game: four throwers on the lanes of a rocking ship, one button each. Knives that stick in the
/// rolling barrels score by how near the barrel's middle they land; first to the score limit, or the best
/// score when the timer runs out, wins (team sums in two against two).
/// </summary>
public sealed class ShooterGame : Match2D
{
    // The restart event's delegate; the base already names its restart step OnRestart.
    public delegate void RestartHandler();

    /// <summary>Raised by every restart: knives go, barrels return to their start, spawners reset.</summary>
    public static event RestartHandler? on_restart;

    /// <summary>The barrels in play; each joins while it is active.</summary>
    public static readonly List<ShooterBarrel> barrels = new();

    public ControlPush?[] controls = new ControlPush?[4];
    public ShooterPlayer?[] players = new ShooterPlayer?[4];
    public SceneObject? level_holder;
    public RectTransform? bounds_marker;
    public int score_limit = 5;
    public int total_time = 60;
    public float time_left;
    public int seconds_left;
    public Text?[] timer_minutes = [];
    public Text?[] timer_seconds = [];
    public SceneObject?[] visible_when_2vs2 = [];
    public SceneObject?[] hidden_when_2vs2 = [];
    public Text? scores_2vs2_left;
    public Text? scores_2vs2_right;
    public float time;
    public float time_offset;
    public float ship_speed = 10f;
    public float ship_max_angle = 15f;
    public float ship_max_scale = 0.15f;
    public RectTransform? ship_object;
    public CharacterColours? characterColours;
    public Template? knife_template;
    /// <summary>The thrown knife's flight speed; the bots' aim test reads it.</summary>
    public float knife_speed = 300f;
    public SceneObject? scores_holder;
    public Template? scores_template;
    public List<int> start_pos = [0, 1, 2, 3];

    readonly int[] scores = new int[4];

    /// <summary>Drops the statics a previous scene left behind.</summary>
    public static void ResetStatics()
    {
        on_restart = null;
        barrels.Clear();
    }

    public static Vector3 GetStartPos(int line) => new(-260f, line * 90f - 135f, 0f);

    bool EasyBots => Setup.BotsPlay && Setup.Skill == BotSkill.Easy;

    /// <summary>The deck's vertical breathing factor.</summary>
    public float scale_multiplier => 1f + ship_max_scale * MathF.Sin(time + time_offset);

    /// <summary>The tilt that drives a barrel of frequency m.</summary>
    public float GetGravityMultiplier(float m)
    {
        float g = ship_max_angle * MathF.Sin((time + time_offset) * m);
        return EasyBots ? g * 0.5f : g;
    }

    protected override void OnMatchBegin()
    {
        ForSeats(seat => players[seat]?.HideEmotions(), seat => controls[seat]?.Object.SetActive(false));
        if (Is2vs2)
        {
            ShowGroup(visible_when_2vs2, true);
            ShowGroup(hidden_when_2vs2, false);
        }
    }

    protected override void OnRestart()
    {
        ShuffleLanes(start_pos);
        int n = Playing;
        if (n == 2)
        {
            start_pos.Clear();
            start_pos.AddRange(Rand.Value > 0.5f ? [1, 2, 0, 3] : [2, 1, 0, 3]);
        }
        for (int k = 0; k < n; k++)
        {
            var p = players[k];
            if (p == null) continue;
            p.player_id = k;
            p.Restart(start_pos[k]);
            p.on_scored = UpdateScores;
        }
        for (int k = n; k < 4; k++) players[k]?.Hide();
        time = 0f;
        seconds_left = 0;
        time_left = total_time;
        UpdateTimers();
        on_restart?.Invoke();
        UpdateScores();
    }

    /// <summary>
    /// A random order of the lanes. Sorting by a random comparison leaves some orders far likelier than others
    /// (the first seat kept an outer lane most of the time), so each lane draws a random key from -50 to 49 and
    /// the lanes are sorted by their keys, five times over.
    /// </summary>
    public static void ShuffleLanes(List<int> lanes)
    {
        Span<int> keys = stackalloc int[lanes.Count];
        for (int pass = 0; pass < 5; pass++)
        {
            for (int i = 0; i < keys.Length; i++) keys[i] = Rand.Int(-50, 49);
            // Insertion sort of the lanes by their keys: four entries, no allocation.
            for (int i = 1; i < keys.Length; i++)
            {
                int k = keys[i], l = lanes[i], j = i - 1;
                for (; j >= 0 && keys[j] > k; j--)
                {
                    keys[j + 1] = keys[j];
                    lanes[j + 1] = lanes[j];
                }
                keys[j + 1] = k;
                lanes[j + 1] = l;
            }
        }
    }

    public override void Tick()
    {
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p == null) continue;
            if (IsBot(i)) p.SetAIInput();
            else p.SetInput(controls[i] is { } c && c.pressed);
        }
        time += Time.DeltaTime * ship_speed * (EasyBots ? 0.5f : 1f);
        if (ship_object != null) ship_object.LocalScale = new Vector3(1f, scale_multiplier, 1f);
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        if (time_left <= 0f)
        {
            CalcScores();
            return;
        }
        time_left -= Time.DeltaTime;
        UpdateTimers();
    }

    void UpdateTimers()
    {
        int s = (int)time_left;
        if (s == seconds_left) return;
        seconds_left = s;
        foreach (var t in timer_minutes) t?.SetNumber("{0:D2}", s / 60);
        foreach (var t in timer_seconds) t?.SetNumber("{0:D2}", s % 60);
    }

    void GatherScores()
    {
        for (int i = 0; i < 4; i++) scores[i] = i < Playing && players[i] != null ? players[i]!.scores : 0;
    }

    /// <summary>The score check after every hit: team sums in two against two, then the limit.</summary>
    void UpdateScores()
    {
        GatherScores();
        if (Is2vs2)
        {
            var (left, right) = EndRules.TeamSums(scores, Playing);
            scores_2vs2_left?.SetNumber("{0}", left);
            scores_2vs2_right?.SetNumber("{0}", right);
        }
        // Knives that land in the frame the match ended score no more.
        if (Time.TimeScale >= 0.1f && ReachedLimit(scores, score_limit)) CalcScores();
    }

    void CalcScores()
    {
        GatherScores();
        End(ScoreLimit(scores));
    }

    public void ThrowKnife(int player_id, Sprite? sprite)
    {
        if (knife_template == null) return;
        var o = Instantiate(knife_template, level_holder);
        var k = o.GetComponent<ShooterKnife>();
        if (k == null) return;
        k.player_id = player_id;
        if (k.knife_img != null) k.knife_img.Sprite = sprite;
    }

    /// <summary>The last active barrel whose hit window holds p, or none.</summary>
    public ShooterBarrel? CheckBarrelCollision(Vector3 p)
    {
        ShooterBarrel? hit = null;
        foreach (var b in barrels) if (b.CheckHit(p)) hit = b;
        return hit;
    }

    public void ShowScores(Vector3 local, int scores, int player_id)
    {
        if (scores_template == null) return;
        var o = Instantiate(scores_template, scores_holder);
        o.Transform.LocalPosition = local;
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup == null) return;
        popup.scores = scores;
        if (popup.text != null) popup.text.Color = characterColours != null ? characterColours.GetClothColor(player_id) : Color.Yellow;
    }

    /// <summary>The bots' aim test: whether a barrel is predicted on the lane at p when a knife thrown now arrives.</summary>
    public bool CheckAIInput(Vector3 p, bool out_debug = false)
    {
        float tolerance = Setup.Pick(64f, 64f, 8f);
        foreach (var b in barrels)
        {
            float t = (b.pos.X - p.X) / knife_speed + 0.1f;
            float v = b.vel_y;
            float y = b.pos.Y - t * v - t * (t * v);
            if (MathF.Abs(p.Y - y) < tolerance) return true;
        }
        return false;
    }
}
