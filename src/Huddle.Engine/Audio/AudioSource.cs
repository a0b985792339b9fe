namespace Huddle.Engine;

/// <summary>
/// What plays sounds. The desktop host installs one over the audio device (silent when there is none);
/// headless runs use <see cref="SilentAudioBackend"/>. Voice ids are never 0; 0 means nothing plays.
/// </summary>
public interface IAudioBackend
{
    bool DeviceAvailable { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Stop(int voice);
    bool IsPlaying(int voice);
}

/// <summary>No device: voices "play" for their clip's length on real time, so code paths behave as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public readonly record struct Played(string Clip, float Volume, bool Loop);

    readonly Dictionary<int, (double end, float volume)> voices = new();
    int next;

    public bool DeviceAvailable => false;
    /// <summary>The plays, in order, for tests: the latest <see cref="KeptPlays"/> of them at most.</summary>
    public List<Played> Plays { get; } = new();

    // A long headless run (a bench, a soak) would otherwise grow the log and the voices nobody asks about
    // without end, and count that as the game's allocation.
    public const int KeptPlays = 4096;
    const int VoicesBeforePrune = 256;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Plays.Count >= KeptPlays) Plays.RemoveRange(0, KeptPlays / 2);
        Plays.Add(new Played(clip.Name, volume, loop));
        double now = Runtime.Current != null ? Time.UnscaledTime : 0;
        if (voices.Count >= VoicesBeforePrune)
            foreach (var (id, v) in voices)
                if (v.end <= now) voices.Remove(id);
        voices[++next] = (loop ? double.PositiveInfinity : now + clip.Length / MathF.Max(pitch, 0.01f), volume);
        return next;
    }

    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.volume : 0f;
    public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) voices[voice] = (v.end, volume); }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        if ((Runtime.Current != null ? Time.UnscaledTime : 0) < v.end) return true;
        voices.Remove(voice);
        return false;
    }
}

/// <summary>The audio backend in use.</summary>
public static class Audio
{
    static IAudioBackend detached = new SilentAudioBackend();

    /// <summary>The current runtime's backend (each runtime starts silent).</summary>
    public static IAudioBackend Backend
    {
        get => Runtime.Current?.AudioBackend ?? detached;
        set
        {
            var b = value ?? new SilentAudioBackend();
            if (Runtime.Current is { } r) r.AudioBackend = b;
            else detached = b;
        }
    }
}

/// <summary>
/// Plays clips: one main clip (looping or not) through <see cref="Play"/>, and overlapping one-shots through
/// <see cref="PlayOneShot"/>. Volume follows the source, its mixer group and the listener every frame.
/// Disabling the source stops what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnActivate;
    public bool Mute;
    public AudioMixerGroup? Output;

    int mainVoice;
    /// <summary>The clip asked to play while its samples were still being made; it starts once they are ready.</summary>
    AudioClip? waiting;
    readonly List<(int voice, float scale)> oneShots = new();

    /// <summary>True also while the clip it was asked to play is still being made.</summary>
    public bool IsPlaying => waiting != null || (mainVoice != 0 && Audio.Backend.IsPlaying(mainVoice));

    /// <summary>Volume after mute, mixer group and listener.</summary>
    public float EffectiveVolume => Mute ? 0f : Math.Max(0f, Volume) * (Output?.Gain ?? 1f) * AudioListener.Volume;

    public override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    public override void OnDeactivated() => StopAll();

    public void Play()
    {
        Stop();
        if (Clip == null || !IsActiveAndEnabled) return;
        if (!Clip.IsReady) { waiting = Clip; return; }
        mainVoice = Audio.Backend.Play(Clip, EffectiveVolume, Pitch, Loop || Clip.IsLoop);
    }

    public void Stop()
    {
        waiting = null;
        if (mainVoice != 0) Audio.Backend.Stop(mainVoice);
        mainVoice = 0;
    }

    /// <summary>Plays a clip once over whatever plays; a missing clip, or one still being made, does nothing (late would be out of time).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled || !clip.IsReady) return;
        int v = Audio.Backend.Play(clip, EffectiveVolume * volumeScale, Pitch, false);
        if (v != 0) oneShots.Add((v, volumeScale));
    }

    void StopAll()
    {
        Stop();
        foreach (var (v, _) in oneShots) Audio.Backend.Stop(v);
        oneShots.Clear();
    }

    public override void LateTick()
    {
        var b = Audio.Backend;
        float vol = EffectiveVolume;
        if (waiting != null && waiting.IsReady)
        {
            var clip = waiting;
            waiting = null;
            mainVoice = b.Play(clip, vol, Pitch, Loop || clip.IsLoop);
        }
        else if (mainVoice != 0)
        {
            if (b.IsPlaying(mainVoice)) { b.SetVolume(mainVoice, vol); b.SetPitch(mainVoice, Pitch); }
            else mainVoice = 0;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = oneShots[i];
            if (b.IsPlaying(v)) b.SetVolume(v, vol * scale);
            else oneShots.RemoveAt(i);
        }
    }
}
