using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Adverts;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Flow;
using Huddle.Game.Shell.Kit;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>
/// The ten-seat deathmatch: ten fighters from one template at the spawn places, the host's sticks for its own
/// seats, the phones' control states for the seats above the host's player, the clock and the end, where every
/// fighter that shares the best score wins. It keeps its own seat loop: the four-seat match loop does not fit ten.
/// </summary>
public sealed class Game10Players : Component
{
    public delegate void WinFn(Player3DBase winner);
    public delegate void EndGameFn(Player3DBase?[] players, WinScreen? win_screen);

    public const int Seats = 10;

    public bool teamplay_mode;
    public ControlStick?[] controls = [];
    /// <summary>Makes one fighter (a <see cref="Dm10Player"/>) under the holder; the scene's template.</summary>
    public Func<SceneObject, Dm10Player>? player_template;
    public SceneObject? players_holder;
    public RectTransform? holder_2d;
    public Func<RectTransform, Game10HPMeter>? hpmeter_template;
    public Player3DBase?[] players = [];
    public Text?[] scores = [];
    public WinScreen? win_screen;
    public SceneObject? countdown;
    public int timeout = 90;
    public float time = -1f;
    public int display_time = -1;
    public Text?[] time_minutes = [];
    public Text?[] time_seconds = [];
    public EventList on_timeout = new();
    public WinFn? on_win;
    public EndGameFn? on_pre_end_game;
    public EndGameFn? on_end_game;
    public Action<int>? time_fn;
    public SceneObject?[] spawn_places = [];
    public Action<int, int>? on_player_scored;
    public int players_count;

    public static Game10Players? instance;

    public bool is_teamplay_mode => teamplay_mode;

    /// <summary>An end is shown; a second end (the clock and a kill in one frame) waits for the restart.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>The four-seat table holds people and phones; seats beyond it are always bots.</summary>
    public static bool IsBotSeat(int seat)
    {
        var setup = MatchSession.Current.Setup;
        return seat >= setup.Playing || setup.IsBot(seat);
    }

    /// <summary>A seat's colour: the seat colours for the first four, further cloth colours for the rest.</summary>
    public static Color SeatColour(int seat) =>
        seat < MatchSetup.MaxSeats ? SeatLayout.ColourOf(seat) : CharacterColours.Default.GetClothColorAtIndex(seat);

    Player3DBase.CallBackFn? refresh;
    readonly List<Game10HPMeter> meters = new();

    public Game10Players() => instance = this;

    public override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    public override void OnBegin()
    {
        players_count = Seats;
        players = new Player3DBase?[Seats];
        refresh ??= RefreshScores;
        for (int i = 0; i < Seats; i++)
        {
            int s = PlayerData.rside.value ? i ^ 1 : i;
            if (s != i) Log.Info("Odd {0}->{1}", i, s);
            if (player_template == null || players_holder == null || spawn_places.Length == 0) break;
            var place = spawn_places[s % spawn_places.Length];
            var o = new SceneObject("Player" + i, players_holder);
            if (place != null) o.Transform.SetPositionAndRotation(place.Transform.Position, place.Transform.Rotation);
            var p = player_template(o);
            p.player_id = i;
            o.SetActive(true);
            p.on_scored += refresh;
            players[i] = p;
            if (hpmeter_template != null && holder_2d != null)
            {
                var meter = hpmeter_template(holder_2d);
                meter.Init(p, i, teamplay_mode);
                meters.Add(meter);
            }
        }
        // People's fighters show no emotions; a seat nobody plays has no stick.
        for (int i = 0; i < Seats; i++)
        {
            if (!IsBotSeat(i)) players[i]?.HideEmotions();
            else if (i < controls.Length) controls[i]?.Object.SetActive(false);
        }
        Time.TimeScale = 0f;
        Restart();
    }

    public void Restart()
    {
        IsEnded = false;
        MyCustomBanner.PreLoadBanner(false);
        for (int i = 0; i < Seats; i++) players[i]?.SetPlayerId(i, null!);
        Game3DScene.RaiseRestart();
        time = timeout;
        UpdateTime();
        StartRound();
        StartRoutine(ScoresAtEndOfFrame());
    }

    public void StartRound()
    {
        // A new match brings every fallen fighter back, full of health.
        foreach (var p in AllPlayers())
        {
            if (p == null) continue;
            p.Restart();
            if (p is Dm10Player d && (!d.Enabled || d.health < d.max_health)) d.RestorePlayer();
        }
        if (countdown == null) Resume();
        else if (countdown.GetComponent<Countdown>() is { } c) c.Show();
        else countdown.SetActive(true);
    }

    IEnumerator ScoresAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        for (int i = 0; i < Seats; i++) on_player_scored?.Invoke(i, players[i]?.scores ?? 0);
    }

    public void Pause() => Time.TimeScale = 0f;
    public void Resume() => Time.TimeScale = 1f;

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            if (time < 0f)
            {
                on_timeout.Invoke();
                EndGame();
            }
        }
        UpdateTime();
        if (IsEnded) return;
        for (int i = 0; i < Seats && i < controls.Length; i++)
        {
            var p = players[i];
            var s = controls[i];
            if (p == null || s == null) continue;
            Stick3D.Feed(p, IsBotSeat(i), s);
        }
        if (!RemoteSeats.Hosting) return;
        for (int i = 0; i < Seats; i++)
        {
            if (!RemoteSeats.IsRemote(i) || players[i] is not { } p) continue;
            var state = RemoteSeats.Source!.InputOf(i)?.Get(0);
            if (state != null) p.SetInput(state.GetPressed(), state.angle - 90f, state.dist, false);
            else p.SetInput(false, 0f, 0f, false);
        }
    }

    public void UpdateTime()
    {
        if (timeout <= 0) return;
        int secs = Math.Max(0, (int)MathF.Round(time, MidpointRounding.ToEven));
        if (secs == display_time) return;
        display_time = secs;
        time_fn?.Invoke(secs);
        foreach (var t in time_minutes) t?.SetNumber("{0,2:D2}", secs / 60);
        foreach (var t in time_seconds) t?.SetNumber("{0,2:D2}", secs % 60);
    }

    public void RefreshScores()
    {
        for (int i = 0; i < Seats && i < scores.Length; i++)
            if (players[i] != null) scores[i]?.SetNumber("{0}", players[i]!.scores);
    }

    /// <summary>Adds to one seat's score; an id that is not a seat scores nothing and answers -1.</summary>
    public int AddPlayersScores(int player, int amount)
    {
        if (player < 0 || player >= players.Length || players[player] is not { } p)
        {
            Log.Warning("Game10Players: no seat {0} to score for", player);
            return -1;
        }
        p.AddScores(amount);
        on_player_scored?.Invoke(player, p.scores);
        return p.scores;
    }

    public SeatView<Player3DBase> AllPlayers() => new(players, players.Length);

    public void EndGame()
    {
        if (IsEnded) return;
        IsEnded = true;
        Time.TimeScale = 0f;
        on_pre_end_game?.Invoke(players, win_screen);
        int best = -1;
        foreach (var p in AllPlayers()) if (p != null) best = Math.Max(best, p.scores);
        Log.Info("Deathmatch over, best {0}", best);
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not Dm10Player p) continue;
            if (p.scores == best)
            {
                on_win?.Invoke(p);
                win_screen?.ShowWinner(i);
                p.OnWin();
            }
            else p.OnLose();
        }
        on_end_game?.Invoke(players, win_screen);
    }
}

/// <summary>A kill scores for the killer, in team play for every fighter of the killer's parity.</summary>
public sealed class Game10ScoresKills : Component
{
    public Game10Players? game;
    public int scores_limit = 5;
    public int scores_per_kill = 1;
    public bool end_game;

    Game3DScene.RestartFn? restart;
    CharacterController.OnCharacterKilled? killed;

    public override void OnCreate()
    {
        restart = OnRestart;
        killed = OnKilled;
        Game3DScene.on_restart += restart;
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
    }

    public void OnRestart()
    {
        end_game = false;
        if (game == null) return;
        foreach (var p in game.AllPlayers()) if (p != null) p.on_killed = killed;
    }

    public void OnKilled(IDamageReciever victim, int killer_id)
    {
        if (game == null) return;
        // A killer that is not a seat (a fall, the arena) scores for nobody.
        if (killer_id < 0 || killer_id >= Game10Players.Seats)
        {
            Log.Warning("Game10ScoresKills: kill by {0} ignored, not a seat", killer_id);
            return;
        }
        int a;
        if (Game10Players.instance?.teamplay_mode ?? game.teamplay_mode)
        {
            a = -1;
            for (int i = 0; i < game.players.Length; i++)
                if (i % 2 == killer_id % 2) a = game.AddPlayersScores(i, scores_per_kill);
        }
        else a = game.AddPlayersScores(killer_id, scores_per_kill);
        if (scores_limit > 0 && a >= scores_limit) end_game = true;
    }

    public override void LateTick()
    {
        if (!end_game) return;
        end_game = false;
        game?.EndGame();
    }
}

/// <summary>A score text that follows one seat.</summary>
public sealed class Game10Scores : Component
{
    public int team_id;
    public Text? textValue;
    Action<int, int>? scored;

    public override void OnBegin()
    {
        scored = OnPlayerScored;
        if (Game10Players.instance != null) Game10Players.instance.on_player_scored += scored;
    }

    public override void OnRemoved()
    {
        if (Game10Players.instance != null && scored != null) Game10Players.instance.on_player_scored -= scored;
    }

    public void OnPlayerScored(int player_id, int scores)
    {
        Log.Info("OnPlayerScored {0}-{1}", player_id, scores);
        if (player_id == team_id) textValue?.SetNumber("{0}", scores);
    }
}

/// <summary>Marks the free-for-all scene; it has no behaviour.</summary>
public sealed class Game10PlayersDM : Component;

/// <summary>Brings a fallen fighter back at its spawn point after a delay of game time, while the match runs.</summary>
public sealed class Dm10Revival : Component
{
    public Game10Players? game;
    public float delay = 3f;
    readonly float[] due = new float[Game10Players.Seats];
    Game3DScene.RestartFn? restart;
    Game3DScene.KilledFn? killed;

    public override void OnCreate()
    {
        Array.Fill(due, -1f);
        restart = () => Array.Fill(due, -1f);
        killed = (victim, _, _) => Schedule(victim);
        Game3DScene.on_restart += restart;
        Game3DScene.on_kill_event += killed;
    }

    public override void OnRemoved()
    {
        if (restart != null) Game3DScene.on_restart -= restart;
        if (killed != null) Game3DScene.on_kill_event -= killed;
    }

    /// <summary>The victim's seat comes back after the delay.</summary>
    public void Schedule(int seat)
    {
        if (seat >= 0 && seat < due.Length) due[seat] = delay;
    }

    public override void Tick()
    {
        if (game == null || Time.TimeScale < 0.1f || game.IsEnded) return;
        for (int i = 0; i < due.Length; i++)
        {
            if (due[i] < 0f) continue;
            due[i] -= Time.DeltaTime;
            if (due[i] >= 0f) continue;
            due[i] = -1f;
            if (i < game.players.Length && game.players[i] is Dm10Player p && !p.Enabled) p.DoRessurect();
        }
    }
}
