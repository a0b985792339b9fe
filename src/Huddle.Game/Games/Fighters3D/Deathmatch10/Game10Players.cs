using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Fighters3D.Deathmatch10;

/// <summary>
/// The ten-seat deathmatch, the rules of a ten-seat 3D match: ten fighters from one template at the spawn places,
/// the phones' control states for the seats above the host's player, and the end, where every fighter that shares
/// the best score wins at once. The clock, the pause, the sticks and the end's carrying out are the match's; the
/// members below keep their names as faces over it.
/// </summary>
public sealed class Game10Players : Game3DRules
{
    public delegate void WinFn(Player3DBase winner);
    public delegate void EndGameFn(Player3DBase?[] players, WinScreen? win_screen);

    public const int Seats = 10;

    /// <summary>The match this deathmatch rules, seated at ten; the scene puts it beside these rules.</summary>
    public readonly Game3DCommon match;

    public bool teamplay_mode;
    /// <summary>Makes one fighter (a <see cref="Dm10Player"/>) under the holder; the scene's template.</summary>
    public Func<SceneObject, Dm10Player>? player_template;
    public SceneObject? players_holder;
    public RectTransform? holder_2d;
    public Func<RectTransform, Game10HPMeter>? hpmeter_template;
    public WinFn? on_win;
    public EndGameFn? on_pre_end_game;
    public EndGameFn? on_end_game;
    public SceneObject?[] spawn_places = [];
    public Action<int, int>? on_player_scored;
    public int players_count;

    public ControlStick?[] controls { get => match.controls; set => match.controls = value; }
    public Player3DBase?[] players { get => match.players; set => match.players = value; }
    public Text?[] scores { get => match.scores; set => match.scores = value; }
    public WinScreen? win_screen { get => match.win_screen; set => match.win_screen = value; }
    public SceneObject? countdown { get => match.countdown; set => match.countdown = value; }
    public int timeout { get => match.timeout; set => match.timeout = value; }
    public float time { get => match.time; set => match.time = value; }
    public int display_time { get => match.display_time; set => match.display_time = value; }
    public Text?[] time_minutes { get => match.time_minutes; set => match.time_minutes = value; }
    public Text?[] time_seconds { get => match.time_seconds; set => match.time_seconds = value; }
    public EventList on_timeout => match.on_timeout;
    public Action<int>? time_fn { get => match.time_fn; set => match.time_fn = value; }

    public static Game10Players? instance;

    public bool is_teamplay_mode => teamplay_mode;

    /// <summary>An end is shown; a second end (the clock and a kill in one frame) waits for the restart.</summary>
    public bool IsEnded => match.IsEnding;

    /// <summary>
    /// The four-seat table holds people and phones; seats beyond it are always bots. Asked of the running match
    /// (none: no seat is a bot's).
    /// </summary>
    public static bool IsBotSeat(int seat) => instance != null && instance.match.IsBot(seat);

    /// <summary>A seat's colour: the seat colours for the first four, further cloth colours for the rest.</summary>
    public static Color SeatColour(int seat) =>
        seat < MatchSetup.MaxSeats ? SeatLayout.ColourOf(seat) : CharacterColours.Default.GetClothColorAtIndex(seat);

    readonly List<Game10HPMeter> meters = new();

    public Game10Players()
    {
        instance = this;
        match = new Game3DCommon
        {
            seat_count = Seats, players = new Player3DBase?[Seats], controls = new ControlStick?[Seats], rules = this,
        };
        game = match;
    }

    public override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    public override void OnMatchBegin()
    {
        players_count = Seats;
        players = new Player3DBase?[Seats];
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
            players[i] = p;
            if (hpmeter_template != null && holder_2d != null)
            {
                var meter = hpmeter_template(holder_2d);
                meter.Init(p, i, teamplay_mode);
                meters.Add(meter);
            }
        }
        // Drawn in sibling order: seat 0's bar and name go last, so no other fighter's ever lies over them.
        if (meters.Count > 0) meters[0].Transform.SetAsLastSibling();
    }

    public void Restart() => match.Restart();

    public void StartRound() => match.StartRound();

    public override void OnMatchRestart()
    {
        // A new match brings every fallen fighter back, full of health.
        foreach (var p in AllPlayers())
        {
            if (p == null) continue;
            if (!p.Object.ActiveSelf) p.Restart();
            if (p is Dm10Player d && (!d.Enabled || d.health < d.max_health)) d.RestorePlayer();
        }
        StartRoutine(ScoresAtEndOfFrame());
    }

    IEnumerator ScoresAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        for (int i = 0; i < Seats; i++) on_player_scored?.Invoke(i, players[i]?.scores ?? 0);
    }

    public void Pause() => match.Pause();
    public void Resume() => match.Resume();

    /// <summary>The phones drive the seats above the host's player, over what the sticks gave them this frame.</summary>
    public override void OnMatchTick()
    {
        if (!RemoteSeats.Hosting) return;
        for (int i = 0; i < Seats; i++)
        {
            if (!RemoteSeats.IsRemote(i) || players[i] is not { } p) continue;
            var state = RemoteSeats.Source!.InputOf(i)?.Get(0);
            if (state != null) p.SetInput(state.GetPressed(), state.angle - 90f, state.dist, false);
            else p.SetInput(false, 0f, 0f, false);
        }
    }

    public void UpdateTime() => match.RefreshEndGameTimer();

    public void RefreshScores() => match.RefreshScores();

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

    public SeatView<Player3DBase> AllPlayers() => match.AllPlayers();

    public void EndGame() => match.EndGame();

    public override bool PreEnd()
    {
        on_pre_end_game?.Invoke(players, win_screen);
        return false;
    }

    /// <summary>
    /// Every fighter at the best score wins, and its side keeps its life; no draw and no tournament place.
    /// </summary>
    public override MatchOutcome DecideEnd(IReadOnlyList<int> scores, int[] places)
    {
        int best = -1;
        foreach (var p in AllPlayers()) if (p != null) best = Math.Max(best, p.scores);
        Log.Info("Deathmatch over, best {0}", best);
        var o = new MatchOutcome();
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not Dm10Player p || p.scores != best) continue;
            o.Add(EndStep.ShowWinner, i);
            o.Add(i < Setup.FirstBotSeat ? EndStep.SaveLive : EndStep.SaveBotLive);
        }
        return o;
    }

    /// <summary>A winner shows its win when the end is carried out, not with the match's dance.</summary>
    public override void Celebrate(Player3DBase winner) => on_win?.Invoke(winner);

    public override bool EndsAtOnce => true;

    public override void OnMatchEnded(MatchOutcome outcome)
    {
        var winners = outcome.Winners.ToHashSet();
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not Dm10Player p) continue;
            if (winners.Contains(i)) p.OnWin();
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
