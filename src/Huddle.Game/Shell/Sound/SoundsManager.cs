using System.Collections;
using Huddle.Engine;
using Huddle.Game.Common;

namespace Huddle.Game.Shell.Sound;

/// <summary>
/// The game's mixer: "General" over "Music" and "Effects", each with a volume parameter (0 plays, -100 silences).
/// General follows the read-only "sound_general"; the settings window's two buttons store "sound_music" and
/// "sound_effects".
/// </summary>
public static class GameAudio
{
    public const string MusicParameter = "Music";
    public const string GeneralParameter = "General";
    public const string EffectsParameter = "Effects";
    public const string MusicKey = "sound_music";
    public const string GeneralKey = "sound_general";
    public const string EffectsKey = "sound_effects";

    static AudioMixer? mixer;
    static AudioMixerGroup? music, general, effects;

    public static AudioMixer Mixer
    {
        get
        {
            if (mixer == null)
            {
                mixer = new AudioMixer("Game");
                general = mixer.AddGroup("General", GeneralParameter);
                music = mixer.AddGroup("Music", MusicParameter, general);
                effects = mixer.AddGroup("Effects", EffectsParameter, general);
            }
            return mixer;
        }
    }

    public static AudioMixerGroup MusicGroup { get { _ = Mixer; return music!; } }
    public static AudioMixerGroup GeneralGroup { get { _ = Mixer; return general!; } }
    public static AudioMixerGroup EffectsGroup { get { _ = Mixer; return effects!; } }

    /// <summary>Sets the three switches from the store (never set = on); writes nothing.</summary>
    public static void ApplyStored()
    {
        static float Db(string key) => PlayerData.GetInt(key, 0) >= 0 ? 0f : -100f;
        Mixer.SetFloat(GeneralParameter, Db(GeneralKey));
        Mixer.SetFloat(MusicParameter, Db(MusicKey));
        Mixer.SetFloat(EffectsParameter, Db(EffectsKey));
    }

    internal static void Reset() { mixer = null; music = general = effects = null; }
}

/// <summary>The scene's sound service: one-shot sounds, clicks and the window sound. Callers skip sounds when there is none.</summary>
public sealed class SoundsManager : Component
{
    public AudioSource? interface_sounds;
    public AudioClip? interface_click = Synth.Click;
    public AudioClip? interface_window_show = Synth.Pop;
    static SoundsManager? _manager;

    /// <summary>The current service, or null (a destroyed one counts as none).</summary>
    public static SoundsManager? manager => _manager != null && _manager.IsAlive ? _manager : null;

    public override void OnCreate()
    {
        _manager = this;
        // Every scene starts with the stored switches, not only once the settings window has been opened.
        GameAudio.ApplyStored();
        if (interface_sounds == null)
        {
            interface_sounds = GetComponent<AudioSource>() ?? Object.Add(new AudioSource());
            interface_sounds.Output ??= GameAudio.EffectsGroup;
        }
    }

    public override void OnRemoved()
    {
        if (_manager == this) _manager = null;
    }

    public void PlayOnce(AudioClip? clip) => PlayOnce(clip, 1f);

    public void PlayOnce(AudioClip? clip, float volume)
    {
        if (clip == null || interface_sounds == null) return;
        interface_sounds.PlayOneShot(clip, volume);
    }

    public void PlayOnce(AudioClip[]? clips) => PlayOnce(clips, 1f);

    public void PlayOnce(AudioClip[]? clips, float volume)
    {
        if (clips == null || clips.Length == 0) return;
        PlayOnce(clips[Rand.Index(clips.Length)], volume);
    }

    public void PlayClick() => PlayOnce(interface_click);
    public void PlayWindowShow() => PlayOnce(interface_window_show);

    internal static void ResetForTests() => _manager = null;
}

/// <summary>A sound on/off button: switches a mixer parameter and remembers the state (1 on, -1 off, never set = on).</summary>
public sealed class BtnSoundSettings : Component
{
    public AudioMixer? mixer;
    public string volume_key = "Music";
    public string settings_key = "sound_music";
    public SceneObject? btn_enabled;
    public SceneObject? btn_disabled;
    public bool is_enabled;

    public override void OnBegin() => ToggleSound(PlayerData.GetInt(settings_key, 0) >= 0);

    public void ToggleSound(bool enable)
    {
        is_enabled = enable;
        (mixer ?? GameAudio.Mixer).SetFloat(volume_key, enable ? 0f : -100f);
        PlayerData.SetInt(settings_key, enable ? 1 : -1);
        btn_enabled?.SetActive(enable);
        btn_disabled?.SetActive(!enable);
    }

    public void Toggle() => ToggleSound(!is_enabled);
}

/// <summary>Applies the stored general sound setting to a mixer parameter; stores nothing.</summary>
public sealed class SoundToggler : Component
{
    public AudioMixer? mixer;
    public string volume_key = "Music";

    public override void OnBegin() => ToggleSound(PlayerData.GetInt(GameAudio.GeneralKey, 0) >= 0);

    public void ToggleSound(bool enable) => (mixer ?? GameAudio.Mixer).SetFloat(volume_key, enable ? 0f : -100f);
}

/// <summary>The click sound of a button, and a click raised one frame-end later.</summary>
public sealed class ButtonClickSound : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => SoundsManager.manager?.PlayClick();

    public void TryButtonClick()
    {
        var button = GetComponent<Button>();
        if (button != null) StartRoutine(ClickAtEndOfFrame(button));
    }

    static IEnumerator ClickAtEndOfFrame(Button button)
    {
        yield return Wait.EndOfFrame;
        button.OnClick.Invoke();
    }
}

/// <summary>Silences a sound source while the game is paused.</summary>
public sealed class MuteAudioOnPause : Component
{
    public AudioSource? audioSource;
    public bool isMuted;

    public override void OnBegin()
    {
        audioSource = GetComponent<AudioSource>();
        Mute(false);
    }

    public override void Tick()
    {
        if (Time.IsPaused && !isMuted) Mute(true);
        else if (!Time.IsPaused && isMuted) Mute(false);
    }

    public void Mute(bool muteState)
    {
        isMuted = muteState;
        if (audioSource != null) audioSource.Enabled = !muteState;
    }
}
