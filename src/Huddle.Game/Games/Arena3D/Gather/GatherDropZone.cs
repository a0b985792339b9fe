/*
 * Turns deliveries into points, reactions and pauses of the ring. When a player carrying a ball
 * enters a zone, the zone takes the ball, credits its own owner, plays the owner's reaction and
 * raises on_freeze. The rotator subscribes to that event on the zones beneath it when it is
 * created, and answers by stopping the ring and later reversing it. Zone and rotator keep separate
 * countdowns, where a negative value means nothing is pending, and both are cleared when the scene
 * restarts.
 */
using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Arena3D.Gather;

/// <summary>
/// A seat's drop zone on the ring: whatever ball a carrier brings in scores for the zone's owner, good or bad.
/// The owner's character stands on it, cheers a good item, falls over a bad one and gets up again two seconds later.
/// </summary>
public sealed class GatherDropZone : Component
{
    public delegate void FreezeFn(float time);

    public int player_id;
    public Game3DCommon? game;
    public CustomCharacterPreview? preview_model;
    public CharacterColours? colours;
    public BounceMaterialColour? hl_zone;
    public AudioClip[] clip_scored_good = [];
    public AudioClip[] clip_scored_bad = [];
    public FreezeFn? on_freeze;
    public float timer = -1f;

    public CustomCharacterPreview? model => preview_model;

    Game3DScene.RestartFn? onRestart;

    public override void OnBegin()
    {
        var c = (colours ?? CharacterColours.Default).GetClothColor(player_id);
        if (hl_zone != null)
        {
            hl_zone.clr_from = c;
            hl_zone.clr_to = c.WithAlpha(0.5f);
        }
        StartRoutine(ColourCharacter(c.WithAlpha(0.5f)));
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    /// <summary>
    /// Reads preview_model only after the wait, so a preview assigned later in the same frame is
    /// coloured too.
    /// </summary>
    IEnumerator ColourCharacter(Color c)
    {
        yield return Wait.EndOfFrame;
        preview_model?.SetClothColor(c);
    }

    void OnRestart() => timer = -1f;

    public void BlockRotation(float block_time) => on_freeze?.Invoke(block_time);

    public override void OnZoneEnter(Collider3D other)
    {
        var player = other.Object.GetComponent<GatherPlayer>();
        if (player == null || !player.have_ball) return;
        var ball = player.ThrowBall(false, false);
        if (ball == null) return;
        // Must be read before RespawnBall, which clears the item. A ball without an item counts as
        // 0 and so as a bad one.
        int value = ball.item_scores;
        game?.AddPlayersScores(player_id, value);
        var m = preview_model?.model;
        m?.AnimatorSetLayerWeight(1, 0f);
        if (value <= 0)
        {
            m?.AnimatorPlay("death", 0, 0f);
            Play(clip_scored_bad);
            timer = 2f;
        }
        else
        {
            m?.AnimatorPlay("jump", 0, 0f);
            Play(clip_scored_good);
            // Cancels a get-up still pending from an earlier bad item, which would otherwise cut
            // into the jump.
            timer = -1f;
        }
        on_freeze?.Invoke(2f);
        // Comes last because delivering the final good ball can end the game from inside this
        // call, and the points must be counted by then.
        ball.RespawnBall();
    }

    static void Play(AudioClip[] clips)
    {
        if (clips.Length > 0) SoundsManager.manager?.PlayOnce(clips[Rand.Index(clips.Length)]);
    }

    public override void Tick()
    {
        if (timer < 0f) return;
        // Runs on unscaled time, so the owner gets up even while the game is slowed. The early
        // return above makes the get-up play once.
        timer -= Time.UnscaledDeltaTime;
        if (timer < 0f) preview_model?.model?.AnimatorPlay("resurrection", 0, 0f);
    }
}

/// <summary>
/// The ring the drop zones ride on: it turns slowly, and every delivery stops it for two seconds (the latest
/// request decides when it goes on), after which it turns the other way. The zones' characters run along with it.
/// </summary>
public sealed class GatherDropZoneRotator : Component
{
    /// <summary>
    /// Degrees per second, with the sign as direction: 10 is a full turn in 36 seconds. The sign
    /// flips after each pause and is not reset by a restart.
    /// </summary>
    public float speed = 10f;
    public GatherDropZone[] zones = [];
    public float angle;
    public float time = -1f;

    Game3DScene.RestartFn? onRestart;
    GatherDropZone.FreezeFn? onFreeze;

    public override void OnCreate()
    {
        zones = [.. GetComponentsInChildren<GatherDropZone>(true)];
        onFreeze ??= OnFreeze;
        foreach (var z in zones) z.on_freeze += onFreeze;
        onRestart ??= OnRestart;
        Game3DScene.on_restart += onRestart;
    }

    public override void OnRemoved()
    {
        if (onRestart != null) Game3DScene.on_restart -= onRestart;
    }

    public void OnRestart()
    {
        time = -1f;
        TurnCharacters(MathF.Sign(speed) * -90f);
        StartRoutine(SetRunning(true));
    }

    public void OnFreeze(float t)
    {
        // Only a request longer than the time left counts: 2 seconds replaces a remaining 1.4,
        // while a shorter one is ignored.
        if (!(t > time)) return;
        // Only the request that begins a pause halts the characters; later ones merely extend it.
        if (time < 0f)
        {
            StartRoutine(SetRunning(false));
            TurnCharacters(0f);
        }
        time = t;
    }

    public override void Tick()
    {
        if (time >= 0f)
        {
            time -= Time.DeltaTime;
            if (time < 0f)
            {
                // Reversed before the characters are turned, since their yaw is taken from the new
                // sign.
                speed = -speed;
                TurnCharacters(MathF.Sign(speed) * -90f);
                StartRoutine(SetRunning(true));
            }
            return;
        }
        angle += speed * Time.DeltaTime;
        Transform.LocalRotation = Rotation.Yaw(angle);
    }

    public bool IsFrozen => time >= 0f;

    void TurnCharacters(float yaw)
    {
        foreach (var z in zones) z.preview_model?.SetYRotation(yaw);
    }

    IEnumerator SetRunning(bool running)
    {
        // Waits for the end of the frame before setting the flag; zones without a preview or model
        // are skipped.
        yield return Wait.EndOfFrame;
        foreach (var z in zones) z.preview_model?.model?.AnimatorSetBool("running", running);
    }
}
