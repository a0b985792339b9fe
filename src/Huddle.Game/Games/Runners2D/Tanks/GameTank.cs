using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Runners2D.Tanks;

/// <summary>How a frame of the tank battle's end rule ends.</summary>
public enum TankEnd { None, Winner, Draw, Fail }

/// <summary>
/// The tank battle: one hold button per seat drives a tank; the last tank in play wins, in two against two the
/// last team. Every end first removes the shells in flight, then the bonus pickups.
/// </summary>
public sealed class GameTank : Match2D
{
    // The base already names its restart step OnRestart.
    public delegate void RestartHandler();

    public static event RestartHandler? on_restart;
    public static event RestartHandler? on_destroybullets;
    public static event RestartHandler? on_endgame;

    public ControlPush?[] controls = new ControlPush?[4];
    public Tankist?[] tanks = new Tankist?[4];
    public SceneObject? draw_screen;
    public SceneObject? fail_screen;
    public Template? bullet_template;
    public SceneObject? bullets_holder;
    public Transform?[] checkpoints = [];
    /// <summary>Shells built at the start; one a match built past them goes at the restart, so the holder keeps its size.</summary>
    public int shells_ahead;
    /// <summary>Bursts built at the start, each under the parent it plays under (<see cref="TankFx.Reserve"/>).</summary>
    public (Template effect, SceneObject parent, int count)[] bursts_ahead = [];
    public int cur_tournament_score = 1;

    readonly bool[] inPlay = new bool[4];
    readonly List<int> shown = new(2);

    /// <summary>
    /// With a person in the match, for quiet_time after each start the bots hunt no one (they drive the way points),
    /// and until spare_time they leave the person's tank alone and hunt each other.
    /// </summary>
    public float quiet_time, spare_time;
    /// <summary>Seconds of play since the restart.</summary>
    public float match_time;

    /// <summary>Whether a bot passes over this tank when it looks for an enemy.</summary>
    public bool SparedByBots(Tankist t) =>
        Setup.Humans > 0 && (match_time < quiet_time || (match_time < spare_time && !IsBot(t.player_id)));

    public static void ResetStatics()
    {
        on_restart = null;
        on_destroybullets = null;
        on_endgame = null;
    }

    protected override void OnMatchBegin()
    {
        if (bullet_template != null && bullets_holder != null)
            for (int i = 0; i < shells_ahead; i++) Instantiate(bullet_template, bullets_holder).SetActive(false);
        foreach (var (effect, parent, count) in bursts_ahead) TankFx.Reserve(effect, parent, count);
        ForSeats(seat => tanks[seat]?.HideEmotions(), seat => controls[seat]?.Object.SetActive(false));
        if (Is2vs2) for (int i = 0; i < Playing; i++) if (tanks[i] != null) tanks[i]!.overlay_mode = true;
    }

    protected override void OnRestart()
    {
        int n = Playing;
        for (int id = 0; id < n; id++)
        {
            var t = tanks[id];
            if (t == null) continue;
            int seat = id;
            t.player_id = id;
            // A fresh turning direction each match: fixed ones favour some corners over others.
            t.dir_cw = Rand.Chance(0.5f);
            t.Restart();
            t.on_fire = (p, d) => SpawnBullet(seat, p, d);
        }
        for (int id = n; id < 4; id++) tanks[id]?.Hide();
        match_time = 0f;
        DropExtraShells();
        on_restart?.Invoke();
        cur_tournament_score = 1;
    }

    void DropExtraShells()
    {
        if (bullets_holder == null || shells_ahead <= 0) return;
        var kids = bullets_holder.Children;
        for (int i = 0, n = 0; i < kids.Count; i++)
            if (kids[i].GetComponent<TankBullet>() is { Spent: true } && ++n > shells_ahead) Destroy(kids[i]);
    }

    public void SpawnBullet(int player_id, Vector3 position, Vector3 direction)
    {
        if (bullet_template == null) return;
        TankBullet? b = null;
        if (bullets_holder != null)
        {
            var kids = bullets_holder.Children;
            for (int i = 0; i < kids.Count && b == null; i++)
                if (kids[i].GetComponent<TankBullet>() is { Spent: true } spent) b = spent;
        }
        var o = b != null ? b.Object : Instantiate(bullet_template, bullets_holder);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.Identity;
        b ??= o.GetComponent<TankBullet>();
        if (b == null) return;
        b.player_id = player_id;
        b.dir = direction;
        // A shell taken again gets its push here; a new one gets it from its start hook.
        if (!o.ActiveSelf)
        {
            o.SetActive(true);
            b.Launch();
        }
    }

    public override void Tick()
    {
        if (Time.TimeScale >= 0.1f) match_time += Time.DeltaTime;
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var c = controls[i];
            int id = c != null ? c.player_id : i;
            var t = id >= 0 && id < tanks.Length ? tanks[id] : null;
            if (t == null) continue;
            if (IsBot(i)) t.SetAIInput(this);
            else t.SetInput(c != null && c.pressed);
        }
    }

    public override void LateTick()
    {
        if (Time.TimeScale < 0.1f) return;
        for (int i = 0; i < 4; i++) inPlay[i] = i < Playing && tanks[i] is { is_alive: true };
        var end = EndRule(inPlay, Setup, ref cur_tournament_score, Results, shown);
        if (end == TankEnd.None) return;
        on_destroybullets?.Invoke();
        Freeze();
        switch (end)
        {
            case TankEnd.Winner:
                foreach (var s in shown) win_screen?.ShowWinner(s);
                break;
            case TankEnd.Draw:
                if (!Is2vs2) { win_screen?.SaveLive(); win_screen?.SaveBotLive(); }
                if (draw_screen != null) draw_screen.SetActive(true); else win_screen?.ShowDraw();
                break;
            case TankEnd.Fail:
                win_screen?.SaveBotLive();
                if (fail_screen != null) fail_screen.SetActive(true); else win_screen?.ShowFail();
                break;
        }
        on_endgame?.Invoke();
    }

    /// <summary>
    /// The end rule of one frame. Two against two: when the tanks in play are all of one side, that side wins (its
    /// two seats get 1) or, with none left, every seat gets 1 and it is a draw. Otherwise the last-standing rule,
    /// which here lowers every result by 1 also when only bots are left (and a person played). shown gets the winners
    /// in order.
    /// </summary>
    public static TankEnd EndRule(IReadOnlyList<bool> inPlay, MatchSetup setup, ref int curTournamentScore, int[] results, List<int> shown)
    {
        shown.Clear();
        int n = setup.Playing;
        if (setup.Is2vs2)
        {
            int count = 0, last = -1;
            bool sameTeam = true;
            for (int i = 0; i < n; i++)
            {
                if (!inPlay[i]) continue;
                if (last >= 0 && Seats.SideOf(i) != Seats.SideOf(last)) sameTeam = false;
                count++;
                last = i;
            }
            if (!sameTeam) return TankEnd.None;
            if (count == 0)
            {
                for (int i = 0; i < n; i++) results[i] = 1;
                return TankEnd.Draw;
            }
            int t = last == 1 || last == 2 ? 1 : 0;
            results[t] = 1;
            results[3 - t] = 1;
            shown.Add(t);
            shown.Add(3 - t);
            return TankEnd.Winner;
        }
        int living = 0, survivor = -1;
        bool botsOnly = true, anyHuman = false;
        for (int i = 0; i < n; i++)
        {
            if (!setup.IsBot(i)) anyHuman = true;
            if (inPlay[i])
            {
                living++;
                survivor = i;
                if (!setup.IsBot(i)) botsOnly = false;
            }
            else if (setup.Tournament && results[i] <= 0)
            {
                results[i] = curTournamentScore;
                curTournamentScore++;
            }
        }
        if (living == 1)
        {
            results[survivor] = curTournamentScore;
            for (int i = 0; i < n; i++) results[i]--;
            shown.Add(survivor);
            return TankEnd.Winner;
        }
        // Bots left among themselves end a match a person plays in; a match of bots alone plays out.
        if (living == 0 || (botsOnly && anyHuman))
        {
            for (int i = 0; i < n; i++) results[i]--;
            return living == 0 ? TankEnd.Draw : TankEnd.Fail;
        }
        return TankEnd.None;
    }
}
