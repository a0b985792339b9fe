using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Games.Runs3D.Shared;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runs3D.TreasureRace;

/// <summary>
/// The treasure: at every restart it flies from its start point to a random racer, whose drive it changes and who
/// holds it in the right hand; when its carrier has been last on the track for <c>dropTimeOut</c> seconds while
/// someone leads ahead of it, it flies to that leader. A countdown over it shows the seconds left.
/// </summary>
public sealed class Race3DBonusTreasure : Component
{
    public Player3DBase? target;
    public Game3DCommon? game;
    public float speedMultiplier = 1f;
    public float dropTimeOut = 3f;
    public Text? timeCounter;
    public Camera? cam;
    public Transform? startParent;
    public Vector3 startOffset;
    public float flyTimeout = 1f;
    public float flyHeight = 15f;
    public AudioClip? clipStartFly;
    public AudioClip? clipEndFly;
    /// <summary>Flight time left; no flight while it is below 0.</summary>
    public float flyTime = -1f;
    public Vector3 flyFrom;
    /// <summary>The countdown in seconds; off while it is -1.</summary>
    public float time = -1f;
    public Vector3 treasure_pos;

    CharacterController.FloatRefFn? speedFn;
    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
        StartRoutine(OnRestartDelayed());
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    IEnumerator OnRestartDelayed()
    {
        yield return Wait.EndOfFrame;
        OnRestart();
    }

    public void OnRestart()
    {
        SetStartPos();
        SelectTarget(game?.GetRandomPlayer());
    }

    void SetStartPos()
    {
        if (startParent != null)
        {
            Transform.SetParent(startParent);
            var at = startParent.Position;
            Transform.Position = new Vector3(at.X, startOffset.Y, at.Z);
        }
        Log.Info("Start Pos: {0}", Transform.Position.Y);
    }

    /// <summary>Hands the treasure to a new carrier: it flies there from where it is.</summary>
    public void SelectTarget(Player3DBase? newTarget)
    {
        speedFn ??= SpeedFn;
        if (target != null)
        {
            (target as Race3DPlayer)?.SetHaveItem(false);
            target.speed_fn -= speedFn;
        }
        target = newTarget;
        if (target == null) return;
        target.speed_fn += speedFn;
        time = -1f;
        flyTime = flyTimeout;
        flyFrom = Transform.Position;
        (target as Race3DPlayer)?.SetHaveItem(true);
        Transform.SetParent(target.Transform);
        Transform.LocalRotation = Quaternion.Identity;
        if (Time.TimeScale > 0.5f) SoundsManager.manager?.PlayOnce(clipStartFly);
    }

    void SpeedFn(ref float param) => param *= speedMultiplier;

    public override void Tick()
    {
        if (target == null) return;
        var hold = target.handR_pos;
        var at = hold;
        if (flyTime >= 0f)
        {
            flyTime -= Time.DeltaTime;
            float k = Mathx.Clamp01(flyTimeout > 0f ? flyTime / flyTimeout : 0f);
            float arc = 2f * k - 1f;
            at = Vector3.Lerp(hold, flyFrom, k);
            at.Y += flyHeight * (1f - arc * arc);
            if (flyTime < 0f) SoundsManager.manager?.PlayOnce(clipEndFly);
        }
        Transform.Position = at;
        treasure_pos = at;
        UpdateCarrier();
        if (timeCounter != null) UpdateTimer();
    }

    /// <summary>Counts the carrier's time in last place behind a leader ahead of the treasure; then the leader gets it.</summary>
    void UpdateCarrier()
    {
        if (game == null || target is not Race3DPlayer carrier) return;
        Race3DPlayer leader = carrier, last = carrier;
        float mark = treasure_pos.X;
        foreach (var p in game.AllPlayers())
        {
            if (p is not Race3DPlayer r || !r.Object.ActiveInHierarchy || r.IsDead) continue;
            float x = r.position.X;
            if (x > mark)
            {
                leader = r;
                mark = x;
            }
            if (x < last.position.X) last = r;
        }
        if (leader != carrier && last == carrier)
        {
            if (time <= 0f) time = dropTimeOut;
            else
            {
                time -= Time.DeltaTime;
                if (time <= 0f) SelectTarget(leader);
            }
        }
        else time = -1f;
    }

    void UpdateTimer()
    {
        var text = timeCounter!;
        bool show = time >= 0f;
        if (text.Object.ActiveSelf != show) text.Object.SetActive(show);
        if (!show) return;
        text.SetNumber("{0}", (int)MathF.Round(time));
        var holder = Game3DScene.level_2dholder;
        var c = cam ?? Camera.Main;
        if (holder == null || c == null || text.Transform is not RectTransform rt) return;
        if (ScreenPin.LocalPoint(c, holder, treasure_pos, out var local)) rt.AnchoredPosition = local;
    }
}
