/*
 * Turns a seat's button, or a bot's decision, into thrown knives. ShooterGame.Tick calls SetInput
 * or SetAIInput for a playing seat; both end in the same press detection, which only sets an
 * animation trigger. ShooterAnimationEvent passes the animation's events back, and ThrowKnife then
 * asks the game to create the knife. Restart must run before play, since it sets the start_pos
 * that the aim test and LateTick read.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;
using Huddle.Game.Shell.Sound;
using Huddle.Game.Shell.Widgets;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>
/// One seat's thrower on its lane. A press starts the throw animation; the knife leaves the hand at the
/// animation's event. A bot waits until a barrel is predicted on its lane, then throws after its reaction delay.
/// </summary>
public sealed class ShooterPlayer : Component
{
    public Animator? anims;
    public int player_id;
    public int line_id;
    /// <summary>
    /// ShooterGame sets this to its score check; a knife invokes it after adding its points, as the
    /// scores setter only updates the text.
    /// </summary>
    public Action? on_scored;
    public EmotionIcon? emotion_icon;
    public Sprite[]? emotion_happy;
    public Sprite[]? emotion_angry;
    public bool old_input;
    public ShooterGame? game;
    public Vector3 start_pos;
    public AudioClip?[] clip_fire = [];
    public Text? scores_text;
    public Sprite[] knife_sprites = [];
    public int knife_id;
    public Image? knife_img;
    public bool ai_fire_ready;
    public float ai_lag_time = -1f;

    int _scores;

    public int scores
    {
        get => _scores;
        set
        {
            _scores = value;
            scores_text?.SetNumber("{0}", value);
        }
    }

    public override void OnBegin() => game ??= SceneObject.FindFirst<ShooterGame>();

    public void SetPlayerId(int id) => player_id = id;

    public void Restart(int line)
    {
        game ??= SceneObject.FindFirst<ShooterGame>();
        line_id = line;
        start_pos = ShooterGame.GetStartPos(line);
        Transform.LocalPosition = start_pos;
        Enabled = true;
        scores = 0;
        emotion_icon?.SetIcon(null);
        ai_fire_ready = false;
        ai_lag_time = -1f;
        SelectKnife();
        if (anims != null)
        {
            // A trigger left set from the last round would otherwise start a throw at once.
            anims.ResetTrigger("fire");
            anims.Play("top_idle", 0, Rand.Value);
        }
        Object.SetActive(true);
    }

    public void Hide() => Object.SetActive(false);

    public void HideEmotions() => emotion_icon?.Object.SetActive(false);

    public void SetInput(bool input)
    {
        if (Time.TimeScale >= 0.1f && input && !old_input) PrepareThrow();
        // Stored even while time is stopped, so a button held through a pause does not throw when
        // play resumes.
        old_input = input;
    }

    public void SetAIInput()
    {
        if (!ai_fire_ready)
        {
            if (game != null && game.CheckAIInput(start_pos)) SetAIFireReady();
            if (!ai_fire_ready)
            {
                // Releases the bot's button, so that its next true counts as a new press.
                SetInput(false);
                return;
            }
        }
        // Also runs in the frame the aim is taken, so a delay drawn at zero or below, as hard's -1
        // to -0.2, is over at once.
        ai_lag_time -= Time.DeltaTime;
        if (ai_lag_time <= 0f)
        {
            ai_fire_ready = false;
            ai_lag_time = -1f;
            SetInput(true);
        }
        else SetInput(false);
    }

    void SetAIFireReady()
    {
        ai_fire_ready = true;
        float easy = Rand.Float(2.2f, 4f), normal = Rand.Float(0f, 0.5f), hard = Rand.Float(-1f, -0.2f);
        ai_lag_time = Match2D.SetupOf(game).Pick(player_id, easy, normal, hard);
    }

    void PrepareThrow() => anims?.SetTrigger("fire");

    /// <summary>The animation's release: the knife in hand flies, and the next one is picked.</summary>
    public void ThrowKnife()
    {
        // Must come before SelectKnife, so that the flying knife has the picture of the one in
        // hand; with no sprites it gets null.
        game?.ThrowKnife(player_id, knife_id < knife_sprites.Length ? knife_sprites[knife_id] : null);
        if (clip_fire.Length > 0) SoundsManager.manager?.PlayOnce(clip_fire[Rand.Index(clip_fire.Length)], 0.6f);
        SelectKnife();
    }

    /// <summary>The animation's end of the swing: a press during the throw does not queue another.</summary>
    public void ResetTrigger() => anims?.ResetTrigger("fire");

    void SelectKnife()
    {
        // Index 0 also takes part in the 30% draw: with four equally likely sprites it comes up
        // 0.7 + 0.3 / 4 = 77.5% of the time.
        knife_id = knife_sprites.Length > 0 && Rand.Chance(0.3f) ? Rand.Index(knife_sprites.Length) : 0;
        if (knife_img != null && knife_id < knife_sprites.Length) knife_img.Sprite = knife_sprites[knife_id];
    }

    public void SetEmotionHappy() => ShowEmotion(emotion_happy);

    public void SetEmotionAngry() => ShowEmotion(emotion_angry);

    void ShowEmotion(Sprite[]? set)
    {
        if (emotion_icon == null || set == null || set.Length == 0) return;
        var s = set[Rand.Index(set.Length)];
        if (emotion_icon.no_emotion) emotion_icon.SetIcon(s);
        else emotion_icon.ReplaceIcon(s);
    }

    public override void LateTick()
    {
        float m = game != null ? game.scale_multiplier : 1f;
        var p = Transform.LocalPosition;
        // Scales the stored lane height rather than the current one, or the factor would compound
        // every frame: lane 3 at 135 is drawn at 155.25 when the factor is 1.15.
        Transform.LocalPosition = new Vector3(p.X, start_pos.Y * m, p.Z);
    }
}

/// <summary>Relays the throw animation's events to its thrower.</summary>
public sealed class ShooterAnimationEvent : Component, IAnimationEventReceiver
{
    public ShooterPlayer? player;

    public void ThrowKnife() => player?.ThrowKnife();

    public void ResetTrigger() => player?.ResetTrigger();

    public void OnAnimationEvent(string name)
    {
        // The names must match the animation's events exactly; other names are ignored.
        if (name == "ThrowKnife") ThrowKnife();
        else if (name == "ResetTrigger") ResetTrigger();
    }
}
