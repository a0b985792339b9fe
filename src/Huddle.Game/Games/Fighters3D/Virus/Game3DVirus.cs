using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.Games.Fighters3D.Virus;

/// <summary>
/// Virus defence for one player: the hero fights viruses for a fixed time while those that reach their goals drain
/// a shared pool. It owns the clock, the pool and its bar, the end of the game and the stored best score. The game
/// ends when the time is up, the pool is empty or the hero falls.
/// </summary>
public sealed class Game3DVirus : Component
{
    public Island3DPlayer? player;
    public ControlStick? controls;
    public SceneObject? countdown;
    public SceneObject? level_done;
    public int time_total = 180;
    public Text? timer_minutes, timer_seconds;
    public Text? scores_top, scores_current;
    public SceneObject? scores_newrecord;
    public Image? img_hp;
    public RectTransform? rct_hp_bounce_left, rct_hp_bounce_right;
    public int max_hp = 100;
    public float damage_aspect = 0.01f;
    public float bonus_recovery_speed = 5f;
    public IslandScoresValue? effect_hp_recieve;
    public bool freeze_bounce = true;
    public float old_hp_val;
    public bool endgame_hp_recovery;
    public float time;
    public int time_integer;
    public VirusTempValue[] temp_values = [];
    public Game3DTimeEvent[] time_events = [];
    public float bonus_hp = -1f;

    /// <summary>Raised once a game, after the end screen is shown.</summary>
    public readonly EventList on_level_done = new();

    float _hp;
    /// <summary>Set by the first finish of a game: several causes in one frame (two viruses emptying the pool) end it once.</summary>
    bool finished;
    Game3DScene.EventFn? sceneHandler;
    CharacterController.OnCharacterKilled? killedHandler;

    /// <summary>The pool, always within 0 to <see cref="max_hp"/>.</summary>
    public float hp
    {
        get => _hp;
        set
        {
            float prev = max_hp > 0 ? _hp / max_hp : 0f;
            _hp = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, max_hp);
            float cur = max_hp > 0 ? _hp / max_hp : 0f;
            if (img_hp != null) img_hp.FillAmount = cur;
            if (!freeze_bounce)
                foreach (var t in temp_values) t.DoBounce(prev, cur);
        }
    }

    public override void OnBegin()
    {
        player?.SetPlayerId(0);
        killedHandler = OnPlayerKilled;
        player?.AddOnKilled(killedHandler);
        sceneHandler = OnSceneEvent;
        Game3DScene.on_event += sceneHandler;
        temp_values = [.. SceneObject.FindAll<VirusTempValue>()];
        time_events = [.. SceneObject.FindAll<Game3DTimeEvent>()];
        Restart();
    }

    public override void OnRemoved()
    {
        if (sceneHandler != null) Game3DScene.on_event -= sceneHandler;
        if (killedHandler != null) player?.RemoveOnKilled(killedHandler);
    }

    public void Restart()
    {
        player?.Restart();
        Game3DScene.RaiseRestart();
        time_integer = -1;
        time = time_total;
        RefreshClock();
        // Every game starts with a full pool; the markers stay still for the refill.
        freeze_bounce = true;
        hp = max_hp;
        freeze_bounce = false;
        bonus_hp = -1f;
        old_hp_val = hp;
        endgame_hp_recovery = false;
        finished = false;
        level_done?.SetActive(false);
        scores_newrecord?.SetActive(false);
        Pause();
        countdown?.SetActive(true);
    }

    public void Pause() => Game3DCommon.StopTime();

    public void Resume() => Game3DCommon.RunTime();

    public override void Tick()
    {
        if (Time.TimeScale < 0.1f) return;
        time -= Time.DeltaTime;
        RefreshClock();
        if (time <= 0f) FinishLevel(false);
        if (player != null && controls != null)
            player.SetInput(controls.is_controlled, controls.angle - 45f, controls.distance, false, false);
    }

    void RefreshClock()
    {
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s == time_integer) return;
        foreach (var e in time_events) e.Process(time_integer, s);
        time_integer = s;
        int shown = Math.Max(0, s);
        timer_minutes?.SetNumber("{0,2:D2}", shown / 60);
        timer_seconds?.SetNumber("{0,2:D2}", shown % 60);
    }

    public override void LateTick()
    {
        float dt = Time.DeltaTime;
        ChangePool(damage_aspect * 2.01f * dt);
        if (bonus_hp >= 0f)
        {
            float step = MathF.Min(bonus_hp, bonus_recovery_speed * dt);
            bonus_hp -= step;
            ChangePool(step);
            // A bonus paid out in full is none at all.
            if (bonus_hp <= 0f) bonus_hp = -1f;
        }
        if (endgame_hp_recovery) ChangePool(15f * Time.UnscaledDeltaTime);

        bool show = hp < max_hp - 0.1f && (endgame_hp_recovery || Time.TimeScale > 0.5f);
        bool falling = hp < old_hp_val;
        rct_hp_bounce_left?.Object.SetActive(show && falling);
        rct_hp_bounce_right?.Object.SetActive(show && !falling);
        float x = max_hp > 0 ? 1f - hp / max_hp : 1f;
        if (rct_hp_bounce_left != null) rct_hp_bounce_left.AnchorMax = new Vector2(x, rct_hp_bounce_left.AnchorMax.Y);
        if (rct_hp_bounce_right != null) rct_hp_bounce_right.AnchorMin = new Vector2(x, rct_hp_bounce_right.AnchorMin.Y);
        old_hp_val = hp;
    }

    void ChangePool(float delta)
    {
        if (delta == 0f) return;
        hp += delta;
        if (hp <= 0f) FinishLevel(false);
    }

    void OnSceneEvent(int player_id, string event_id, int param)
    {
        if (event_id == "virus_finish") ChangePool(-damage_aspect * param * Time.DeltaTime);
        else if (event_id == "virus_hp")
        {
            bonus_hp = bonus_hp < 0f ? param : bonus_hp + param;
            ShowRefill();
        }
    }

    void ShowRefill()
    {
        var cam = Camera.Main;
        if (player == null || effect_hp_recieve == null || cam == null || effect_hp_recieve.Object.Rect() is not { } rect) return;
        var screen = ScreenPin.ScreenPoint(cam, player.position);
        if (rect.ScreenToLocal(screen, out var local)) effect_hp_recieve.ShowEffectRecieve(new Vector3(local, 0f));
    }

    void OnPlayerKilled(IDamageReciever victim, int killer_id) => FinishLevel(false);

    /// <summary>Ends the game; the flag changes nothing. Only the first call of a game counts.</summary>
    public void FinishLevel(bool success)
    {
        if (finished) return;
        finished = true;
        Pause();
        int score = player?.scores ?? 0;
        bool record = PlayerData.virus_topscores.value < score;
        if (record) PlayerData.virus_topscores.value = score;
        scores_newrecord?.SetActive(record);
        scores_top?.SetNumber("{0}", PlayerData.virus_topscores.value);
        scores_current?.SetNumber("{0}", score);
        level_done?.SetActive(true);
        endgame_hp_recovery = true;
        on_level_done.Invoke();
    }
}
