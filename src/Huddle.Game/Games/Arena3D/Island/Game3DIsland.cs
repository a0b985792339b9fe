using System.Collections;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;
using Huddle.Game.Shell.EndOfRound;

namespace Huddle.Game.Games.Arena3D.Island;

/// <summary>
/// The island level: restarts the hero behind the countdown, feeds it the movement stick turned by 45 degrees,
/// shows the fail screen 3 seconds after the hero falls, and on reaching the end lets the hero dance and offers
/// the gold of the run.
/// </summary>
public sealed class Game3DIsland : Component
{
    public const float FailDelay = 3f, FinishDelay = 4f;

    public Island3DPlayer? player;
    public ControlStick? controls;
    public SceneObject? countdown;
    public GoldRecievedPopup? level_finished;
    public SceneObject? level_fail;

    /// <summary>Raised when the gold offer opens (the level's end screen follows it).</summary>
    public EventList on_finished = new();

    Routine? pending;
    bool finishing;

    public override void OnBegin()
    {
        if (player == null) return;
        player.SetPlayerId(0);
        player.AddOnKilled(OnPlayerKilled);
        Restart();
    }

    public override void OnRemoved() => player?.RemoveOnKilled(OnPlayerKilled);

    public void Restart()
    {
        // A fail or finish still waiting belongs to the run being thrown away.
        if (pending != null) StopRoutine(pending);
        pending = null;
        finishing = false;
        level_fail?.SetActive(false);
        player?.Restart();
        Game3DScene.RaiseRestart();
        Pause();
        countdown?.SetActive(true);
    }

    public void Pause() => Game3DCommon.StopTime();

    public void Resume() => Game3DCommon.RunTime();

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f || player == null || controls == null) return;
        player.SetInput(controls.is_controlled, controls.angle - 45f, controls.distance, false, false);
    }

    void OnPlayerKilled(IDamageReciever victim, int killer_id) => FinishLevel(false);

    public void FinishLevel(bool success)
    {
        if (finishing) return;
        finishing = true;
        pending = StartRoutine(success ? Finish() : Fail());
    }

    IEnumerator Fail()
    {
        yield return Wait.Seconds(FailDelay);
        pending = null;
        Pause();
        level_fail?.SetActive(true);
    }

    IEnumerator Finish()
    {
        Pause();
        player?.DoDance();
        yield return Wait.RealSeconds(FinishDelay);
        pending = null;
        if (level_finished == null || player == null) yield break;
        int gold = player.scores;
        on_finished.Invoke();
        level_finished.Init(gold, () => PlayerData.AddGold(gold, true));
    }
}
