/*
 * Runs a raft match from set-up to finish on top of Game3DCommon. OnBegin sets the solo flags from
 * the number of played seats, puts the matching paddle buttons into controlsButtons and ends with
 * Pause and Restart. Tick then feeds each played seat from that same array, or from the bot's own
 * input. OnShipFinished scores the winners and ends the match, while AddTime and ActivateTimer act
 * on a clock that Restart switches off.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// The raft race's match: two rafts, each rowed by seats t and 3 - t (a raft whose second seat is not played has
/// one solo rower with two paddle buttons), paddle buttons instead of sticks, the finish rule (the first raft home
/// wins, both its rowers score), the time bonus of the checkpoint time race and a match timer that runs only once
/// started.
/// </summary>
public class Game3DShipsRun : Game3DCommon
{
    /// <summary>
    /// Indexed by seat, but a solo raft's rower uses two slots: 0 and 3 on the left, 1 and 2 on the
    /// right. OnBegin overwrites those slots with the solo buttons.
    /// </summary>
    public ControlPush?[] controlsButtons = new ControlPush?[4];
    public ControlPush?[] controlsButtonsSolo = new ControlPush?[4];
    public SceneObject? controlsShipLeftNormal, controlsShipLeftSolo;
    public SceneObject? controlsShipRightNormal, controlsShipRightSolo;
    public EventList onAIMode = new();
    public bool oneShipPerScene;
    public bool isSoloLeft, isSoloRight;
    public float checkpointTimeBonus = 15f;
    public Template? timerTemplate;
    public Camera? game_camera;
    /// <summary>Each raft's own camera by team: a label over a raft is placed through the half of the screen it shows in.</summary>
    public Camera?[] ship_cameras = new Camera?[2];
    public GameControlType solo_control_type = GameControlType.CONTROL_BUTTONS_LEFT_RIGHT;
    public bool fixToZeroRightSoloNetworkControls;
    public bool isTimerActive;
    /// <summary>Tells a phone seat which control layout to show; the composition sets it to the network host's.</summary>
    public static Action<int, GameControlType>? ClientControls;

    /// <summary>
    /// Gives null for a seat out of range or a player of another type, so callers can pass 3 - t
    /// unchecked.
    /// </summary>
    SR3DPlayer? Rower(int seat) => seat >= 0 && seat < players.Length ? players[seat] as SR3DPlayer : null;

    public override void OnBegin()
    {
        forceDelayBeforeEnd = true;
        int n = Playing;
        // With three playing, seat 0 rows alone and seats 1 and 2 share the right raft; with two,
        // both rafts are solo.
        isSoloLeft = n < 4;
        isSoloRight = n < 3;
        if (isSoloLeft)
        {
            controlsButtons[0] = controlsButtonsSolo[0];
            controlsButtons[3] = controlsButtonsSolo[3];
            MakeSolo(Rower(0));
        }
        controlsShipLeftSolo?.SetActive(isSoloLeft);
        controlsShipLeftNormal?.SetActive(!isSoloLeft);
        if (isSoloRight)
        {
            controlsButtons[1] = controlsButtonsSolo[1];
            controlsButtons[2] = controlsButtonsSolo[2];
            MakeSolo(Rower(1));
            // Only a bot's second paddle goes: a human rowing the right raft alone needs both buttons.
            if (IsBot(1)) controlsButtons[2]?.Object.SetActive(false);
        }
        controlsShipRightSolo?.SetActive(isSoloRight);
        controlsShipRightNormal?.SetActive(!isSoloRight);
        Player3DBase.CallBackFn refresh = RefreshScores;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p == null) continue;
            p.Object.SetActive(true);
            p.on_scored += refresh;
        }
        // Indexes up to seat 3 whatever the number playing, so players needs at least four
        // entries.
        for (int i = n; i < 4; i++) players[i]?.Object.SetActive(false);
        var s = Setup;
        if (s.BotsPlay)
        {
            onAIMode.Invoke();
            for (int i = 0; i < 4; i++)
                if (i < s.FirstBotSeat || i >= n) players[i]?.HideEmotions();
            // Stops at n, so the spare button of a solo bot in seat 1 is not reached here; the
            // solo branch above hides it.
            for (int i = s.FirstBotSeat; i < n; i++) controlsButtons[i]?.Object.SetActive(false);
        }
        else
            for (int i = 0; i < 4; i++) players[i]?.HideEmotions();
        if (RemoteSeats.Hosting)
        {
            if (isSoloLeft) ClientControls?.Invoke(0, solo_control_type);
            if (isSoloRight)
            {
                ClientControls?.Invoke(1, solo_control_type);
                if (fixToZeroRightSoloNetworkControls && controlsButtons[1] != null) controlsButtons[1]!.networkStateId = 0;
            }
        }
        Pause();
        Restart();
    }

    void MakeSolo(SR3DPlayer? rower)
    {
        if (rower == null) return;
        if (oneShipPerScene) rower.SetRaft4ModeSolo();
        else rower.SetRaftModeSolo(true);
    }

    public override void Restart()
    {
        base.Restart();
        // Clears any earlier ActivateTimer call, including one made before OnBegin, which ends in
        // Restart.
        isTimerActive = false;
    }

    public override void StartRound()
    {
        foreach (var p in AllPlayers()) p?.Restart();
        ShowCountdown();
    }

    public override void Tick()
    {
        // A near-stopped time scale freezes both the match timer and rowing input.
        if (Time.TimeScale < 0.1f) return;
        if (isTimerActive) UpdateTimer();
        int n = Playing;
        for (int i = 0; i < n; i++)
        {
            var r = Rower(i);
            if (r == null) continue;
            if (IsBot(i)) r.SetAIInput();
            else r.SetInput(GetButtonPressed(i), 0f, 0f, false);
        }
        if (oneShipPerScene) return;
        // The solo rower's second paddle is the button in the absent partner's slot: 3 for seat 0,
        // 2 for seat 1.
        if (isSoloLeft) Rower(0)?.SetAltInput(GetButtonPressed(3), false);
        if (isSoloRight) Rower(1)?.SetAltInput(GetButtonPressed(2), false);
    }

    /// <summary>
    /// A missing button or an index out of range reads as not pressed.
    /// </summary>
    public bool GetButtonPressed(int a) => a >= 0 && a < controlsButtons.Length && controlsButtons[a] is { } b && b.pressed;

    public void OnShipFinished(SR3DShip ship)
    {
        // Nothing is scored or ended unless the raft accepts this finish.
        if (!ship.TryFinish()) return;
        if (oneShipPerScene)
        {
            foreach (var p in AllPlayers()) p?.AddScores(1);
            for (int i = 0; i < 4; i++) Rower(i)?.DoJump();
        }
        else
        {
            int t = ship.teamID == 1 ? 1 : 0;
            Rower(t)?.AddScores(1);
            // The partner scores only if that seat is played: with three playing, team 0 checks 3
            // > 3 and seat 3 gets nothing, while team 1 checks 3 > 2 and seat 2 scores.
            if (Playing > 3 - t) Rower(3 - t)?.AddScores(1);
            Rower(t)?.DoJump();
            Rower(3 - t)?.DoJump();
        }
        EndGame();
    }

    public override void EndGameOneCast() => base.EndGameOneCast();

    public void AddTime(SR3DShip ship)
    {
        // The time is added before the popup checks, so a missing template or holder costs only
        // the visual.
        time += checkpointTimeBonus;
        RefreshEndGameTimer();
        var holder = Game3DScene.level_2dholder;
        if (timerTemplate == null || holder == null) return;
        var o = SceneObject.Instantiate(timerTemplate, holder.Object);
        SceneObject.Destroy(o, 1.3f);
        var popup = o.GetComponent<ShooterScoresPopup>();
        if (popup == null) return;
        // Halves round to the even number, so a bonus of 12.5 shows as 12 though the clock gains
        // the full 12.5.
        popup.scores = (int)MathF.Round(checkpointTimeBonus, MidpointRounding.ToEven);
        if (popup.text != null) popup.text.Color = Color.FromHex("#FFD23C");
        var cam = ship.teamID >= 0 && ship.teamID < ship_cameras.Length ? ship_cameras[ship.teamID] ?? game_camera : game_camera;
        if (cam != null)
        {
            var sp = cam.WorldToScreenPoint(ship.Transform.Position);
            if (holder.ScreenToLocal(new Vector2(sp.X, sp.Y), out var local)) o.Rect().AnchoredPosition = local;
        }
        var widget = time_minutes.Length > 0 ? time_minutes[0]?.Transform.Parent?.Parent : null;
        popup.FlyTo(widget?.Position ?? o.Transform.Position, 0.15f, 1f);
    }

    public void ActivateTimer() => isTimerActive = true;

    public void EndGameEndFrame()
    {
        // Must come before StartRoutine, or it would stop the new routine too. It also drops a
        // pending end, so repeated calls in one frame end the match once.
        StopAllRoutines();
        StartRoutine(EndAtEndOfFrame());
    }

    IEnumerator EndAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        EndGame();
    }

    /// <summary>
    /// Only empties the clock; Tick calls UpdateTimer on it only while isTimerActive is set.
    /// </summary>
    public void DbgZeroTimer() => time = 0f;
}
