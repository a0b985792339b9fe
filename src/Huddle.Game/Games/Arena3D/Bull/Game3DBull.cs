/*
 * Keeps the turn order and scoring of the bull game and drives the spinner that announces each new
 * bull. A scene restart resets the scores and calls StartRound, which moves bullPlayer on, sets
 * `bull` and switches the spinner on; the spinner reads that field, so the bull must be chosen
 * first. Hits come in through OnPlayerKilled, which takes the runner out or, with rounds, pays the
 * bull. With rounds, the match's timeout runs EndRound, and a coroutine walks the players back
 * before the next StartRound. PreEnd adds the closing scores and poses.
 */
using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Arena3D.Bull;

/// <summary>
/// The bull rules beside the match. Without rounds a hit runner is out and scores by the order it fell in; the
/// survivors score above them. With rounds every seat gets a turn as the bull (one round per seat) and every hit
/// is a point for the bull. Either way the end keeps the lives and places like every 3D game.
/// </summary>
public sealed class Game3DBull : Game3DRules
{
    public bool useRounds;
    public bool randomNextBull = true;
    public int startBullPlayer = -1;
    public Text? textRound;
    public EventList onEndGame = new();
    public EventList onPlayerKilled = new();
    public EventList onPlayerHit = new();
    public EventList onStartNewRound = new();
    public GameControlType multiplayerControlsCharacter = GameControlType.CONTROL_STICK;
    public GameControlType multiplayerControlsBull = GameControlType.CONTROL_BUTTON;
    public int curScores;
    public int bullPlayer;
    public int curRound;
    public BullPlayer? bull { get; private set; }

    /// <summary>The spinner shown at each round start; hidden again after <see cref="spinner_time"/>.</summary>
    public BullSwitcherIndicator? switcher;
    public float spinner_time = 3f;
    /// <summary>Walk-back speed between rounds, units per real second.</summary>
    public float run_back_speed = 32f;
    public const float RunBackLimit = 5f;

    Routine? returning, spinner;

    /// <summary>Tells a phone seat which layout to show; network play fills it while this device hosts.</summary>
    public static Action<int, GameControlType>? ClientControls;

    /// <summary>Seats in play.</summary>
    public int PlayersCount => Setup.Playing;

    public override void OnBegin()
    {
        int n = PlayersCount;
        // StartRound steps on from this seat before the first round, so with a start of 0 and
        // randomNextBull off, seat 1 is the first bull. A negative start draws a random seat.
        bullPlayer = startBullPlayer >= 0 ? startBullPlayer : Rand.Int(0, n - 1);
        Game3DScene.on_restart += OnRestart;
        if (game == null) return;
        if (useRounds) game.on_timeout.Add(EndRound);
    }

    /// <summary>
    /// The event is static and outlives this component, so a handler left on it would still run
    /// after removal.
    /// </summary>
    public override void OnRemoved() => Game3DScene.on_restart -= OnRestart;

    void OnRestart()
    {
        // A walk-back still running would start another round on top of the restarted one.
        StopRoutine(returning);
        returning = null;
        if (game != null)
            foreach (var p in game.AllPlayers())
                if (p != null && p.Object.ActiveSelf) p.ResetScores();
        curRound = 0;
        StartRound();
        // The match restarts its players after this: the entrance starts on the next frame.
        StartRoutine(EntranceNextFrame());
    }

    IEnumerator EntranceNextFrame()
    {
        yield return null;
        ShowBullCharacter();
    }

    public void StartRound()
    {
        bull = null;
        int n = PlayersCount;
        // A step of 1 to n - 1 can't land on the same seat: with 4 seats and seat 2, steps 1, 2
        // and 3 give 3, 0 and 1. A lone seat steps by 1 and the modulo brings it back to 0.
        bullPlayer += randomNextBull ? (n > 1 ? Rand.Int(1, n - 1) : 1) : 1;
        bullPlayer %= Math.Max(1, n);
        if (game != null)
            foreach (var p in game.AllPlayers())
            {
                if (p is not BullPlayer b || !b.Object.ActiveSelf) continue;
                b.SetModeBull(b.player_id == bullPlayer);
                if (b.player_id == bullPlayer) bull = b;
            }
        if (ClientControls != null && RemoteSeats.Source is { IsHosting: true } && game != null)
            foreach (var p in game.AllPlayers())
                if (p != null) ClientControls(p.player_id, p.player_id == bullPlayer ? multiplayerControlsBull : multiplayerControlsCharacter);
        curScores = 1;
        if (useRounds && textRound != null) textRound.Value = LocalizationManager.LocalizeFormat("Tournament.Popup.RoundCnt", curRound + 1, n);
        onStartNewRound.Invoke();
        if (switcher != null)
        {
            // The old timer would hide the new spinner early. Switching the object off and on
            // makes OnActivated run again even if it is still showing.
            StopRoutine(spinner);
            switcher.Object.SetActive(false);
            switcher.Object.SetActive(true);
            spinner = StartRoutine(HideSpinner());
        }
    }

    IEnumerator HideSpinner()
    {
        yield return Wait.RealSeconds(spinner_time);
        switcher?.Object.SetActive(false);
        spinner = null;
    }

    public void ShowBullCharacter() => bull?.ShowBullCharacter();

    public void OnPlayerKilled(BullPlayer player)
    {
        if (!player.Enabled || game == null || game.IsEnding) return;
        if (!useRounds)
        {
            player.AddScores(curScores);
            player.DoDeath();
            curScores++;
            CheckEndGame();
            return;
        }
        if (bull != null)
        {
            bull.AddScores(1);
            bull.ShowScoresIncrement();
        }
        player.SetGhostMode();
        onPlayerHit.Invoke();
        onPlayerKilled.Invoke();
    }

    /// <summary>
    /// Counts the enabled players, bull included, once the fallen one has had its DoDeath. One or
    /// none left ends the match; with more it goes on, unless bots play and no human is left. Bull
    /// and one runner, both bots, give left 2 and humans 0, so it ends.
    /// </summary>
    void CheckEndGame()
    {
        if (game == null) return;
        var setup = game.Setup;
        int left = 0, humans = 0;
        foreach (var p in game.AllPlayers())
        {
            if (p == null || !p.Object.ActiveInHierarchy || !p.Enabled) continue;
            left++;
            if (!setup.IsBot(p.player_id)) humans++;
        }
        if (left > 1 && !setup.BotsPlay) { onPlayerKilled.Invoke(); return; }
        if (left > 1 && humans > 0) return;
        game.EndGame();
    }

    public void EndRound()
    {
        if (game == null || game.IsEnding) return;
        // With 4 seats the count passes 1, 2 and 3, then 4 ends the match after the fourth round.
        curRound++;
        if (curRound >= PlayersCount) { game.EndGame(); return; }
        game.Pause();
        game.ResetTimer();
        onStartNewRound.Invoke();
        StopRoutine(returning);
        returning = StartRoutine(ReturnToStart());
    }

    IEnumerator ReturnToStart()
    {
        yield return null;
        if (game == null) yield break;
        foreach (var p in game.AllPlayers())
            if (p is BullPlayer b && b.Object.ActiveSelf) b.UnBullPlayer();
        // Reaches 1 after RunBackLimit real seconds, so a player that can't get to its start holds
        // up the next round for about 5 seconds at most. Unscaled time keeps the walk going while
        // the match is paused.
        float progress = 0f;
        while (progress <= 1f)
        {
            progress += Time.UnscaledDeltaTime / RunBackLimit;
            bool running = false;
            float step = run_back_speed * Time.UnscaledDeltaTime;
            foreach (var p in game.AllPlayers())
                if (p is BullPlayer b && b.Object.ActiveSelf && b.RunToStart(step)) running = true;
            if (!running) break;
            yield return null;
        }
        returning = null;
        game.StartRound();
        StartRound();
        StartRoutine(EntranceNextFrame());
    }

    /// <summary>The end under way, before the match ranks the scores: the rounds' end or the last run's.</summary>
    public override bool PreEnd()
    {
        if (useRounds) OnPreEndGameRounds();
        else OnPreEndGame();
        return false;
    }

    /// <summary>
    /// Survivors get curScores, which already stands one above the last fall. The bull scores only
    /// if nobody survived: after falls worth 1, 2 and 3 curScores is 4, is raised to 5 and goes to
    /// the bull.
    /// </summary>
    void OnPreEndGame()
    {
        if (game == null) return;
        StopRoutine(returning);
        bool survivor = false;
        foreach (var p in game.AllPlayers())
        {
            if (p is not BullPlayer b || b == bull || !b.Object.ActiveInHierarchy || !b.Enabled) continue;
            b.AddScores(curScores);
            b.DoJump();
            survivor = true;
        }
        if (bull != null && bull.Enabled)
        {
            if (!survivor)
            {
                curScores++;
                bull.AddScores(curScores);
                bull.DoJump();
            }
            else if (game.GetTime() < 0.5f) bull.DoDeath();
            else bull.DoJump();
        }
        onEndGame.Invoke();
    }

    void OnPreEndGameRounds()
    {
        if (game == null) return;
        StopRoutine(returning);
        // Each active player level with the best score wins, so a tie has several winners.
        int max = game.BestScore();
        foreach (var p in game.AllPlayers())
        {
            if (p is not BullPlayer b || !b.Object.ActiveInHierarchy) continue;
            if (b.scores == max) { b.DoJump(); b.OnWinner(); }
            else b.DoDeath();
        }
        onEndGame.Invoke();
    }
}

/// <summary>
/// The round spinner: an arrow that spins down onto the new bull's bearing while the seat icons walk round and
/// stop on the bull's, on real time.
/// </summary>
public sealed class BullSwitcherIndicator : Component
{
    public Game3DBull? game;
    public float timeout = 1.5f;
    public RectTransform?[] icons = [];
    public Transform? arrow;
    public float startArrowOffset = 720f;
    public bool changeIcons;
    public AudioClip? clipChanged;
    public int startIcon;
    public float time;
    public int visibleIcon;
    /// <summary>
    /// The two tables are inverses: reverseIconsTable gives a seat's place in the walk, iconsTable
    /// the seat at a place. Seat 3 has place 1, and iconsTable[1] is 3.
    /// </summary>
    public readonly int[] iconsTable = [0, 3, 1, 2];
    public readonly int[] reverseIconsTable = [0, 2, 3, 1];
    public float curAngle;
    public float speed = 1f;
    public float targetAngle;

    int Seats => game?.PlayersCount ?? 1;

    public override void OnActivated()
    {
        Log.Info("Bull switch indicator. Reset fn.");
        startIcon = Rand.Int(0, Seats - 1) + 5;
        targetAngle = BullBearing();
        time = timeout;
        // Adds two full turns to the present yaw, so the arrow has a long way down. From yaw 0 the
        // speed is 720 / 1.5 * 1.2 = 576 degrees a second.
        curAngle = startArrowOffset = Rotation.ToEuler(Transform.LocalRotation).Y + 720f;
        speed = curAngle / timeout * 1.2f;
        visibleIcon = -1;
        RefreshIcons(startIcon);
        visibleIcon = startIcon;
    }

    /// <summary>
    /// The bull's yaw seen from the world origin plus 180, so between 0 and 360: X 10, Z 0 gives 90
    /// + 180 = 270. Without a bull the last target stays.
    /// </summary>
    float BullBearing()
    {
        var b = game?.bull;
        if (b == null) return targetAngle;
        var p = b.position;
        return MathF.Atan2(p.X, p.Z) * Mathx.Rad2Deg + 180f;
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        time = MathF.Max(0f, time - dt);
        if (time > 0f) targetAngle = BullBearing();
        int n = Seats;
        int bullSeat = game?.bull?.player_id ?? 0;
        float k = Math.Clamp(time / timeout, 0f, 1f);
        // As k falls from 1 to 0 the place counts down from startIcon to the bull's. With 4 seats,
        // start 7 and bull seat 3 it runs from 7 to 1: 7 % 4 = 3 shows icon 2, and 1 shows icon 3.
        int a = (int)MathF.Round(Mathx.Lerp(reverseIconsTable[bullSeat], startIcon, k), MidpointRounding.ToEven);
        RefreshIcons(iconsTable[a % n]);
        curAngle = Mathx.MoveTowards(curAngle, targetAngle, speed * dt);
        speed -= 80f * dt;
        if (arrow != null) arrow.LocalRotation = Rotation.Yaw(curAngle);
    }

    public void RefreshIcons(int icon)
    {
        if (!changeIcons) return;
        // Tick calls this each frame, so the sound is played only when the icon changes.
        if (icon != visibleIcon)
        {
            SoundsManager.manager?.PlayOnce(clipChanged);
            visibleIcon = icon;
        }
        int n = Seats;
        for (int i = 0; i < icons.Length; i++)
            icons[i]?.Object.SetActive(i < n && i == icon);
    }
}
