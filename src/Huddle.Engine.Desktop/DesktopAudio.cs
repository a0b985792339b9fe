/*
 * Plays clips through raylib and gives the caller integer voice ids to steer them by. Play sends a
 * looping clip to PlayLoop or picks a voice from the clip's pool, and both routes record the new
 * id in byId, where SetVolume, SetPitch, Stop and IsPlaying look it up. An id that is 0, stopped
 * or replaced by a later play is not found there, so those calls do nothing or answer false.
 * Dispose stops the loops and unloads the sounds before it closes the device.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Huddle.Engine;
using Raylib_cs;

namespace Huddle.Engine.Desktop;

/// <summary>
/// Sound through raylib. One-shots play from a pool of sound aliases per clip so plays overlap; loops are
/// music streams of an in-memory WAV, which loop without a gap. With no audio device every call is a
/// silent no-op (logged once at start).
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 6;

    /// <summary>
    /// Voices[0] plays Source itself and later entries are aliases sharing its sample data. An id
    /// of 0 marks a voice not played yet.
    /// </summary>
    sealed class ClipVoices
    {
        public Sound Source;
        public readonly List<(int id, Sound alias)> Voices = new();
        public int Next;
    }

    /// <summary>
    /// Keyed by clip instance: a clip is converted once, on its first one-shot, and kept until
    /// Dispose, so later changes to its samples are not heard in one-shots.
    /// </summary>
    readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>A music stream reads its WAV from memory while it plays, so that memory is native and freed with the stream.</summary>
    readonly Dictionary<int, (Sound sound, bool isMusic, Music music, nint wav)> byId = new();
    /// <summary>
    /// PlayLoop adds an id here and to byId, and Stop removes it from both, which lets Update index
    /// byId without a check.
    /// </summary>
    readonly List<int> musicIds = new();
    /// <summary>
    /// Raised before use and shared by one-shots and loops, so the first id is 1 and 0 is left to
    /// mean that nothing was started.
    /// </summary>
    int nextId;

    public bool DeviceAvailable { get; }

    public DesktopAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            DeviceAvailable = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            DeviceAvailable = false;
        }
        if (!DeviceAvailable) Log.Info("No audio device: the game runs silent");
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!DeviceAvailable || clip.Samples.Length == 0) return 0;
        if (loop) return PlayLoop(clip, volume, pitch);
        if (!clips.TryGetValue(clip, out var cv))
        {
            cv = new ClipVoices { Source = LoadSound(clip) };
            clips[clip] = cv;
        }
        // A free voice of this clip, else a new one, else the oldest is cut off.
        (int id, Sound alias) voice = default;
        int found = -1;
        for (int i = 0; i < cv.Voices.Count; i++)
            if (!Raylib.IsSoundPlaying(cv.Voices[i].alias)) { found = i; break; }
        if (found < 0 && cv.Voices.Count < VoicesPerClip)
        {
            cv.Voices.Add((0, cv.Voices.Count == 0 ? cv.Source : Raylib.LoadSoundAlias(cv.Source)));
            found = cv.Voices.Count - 1;
        }
        // Reached only when all six voices are busy; Next steps from 0 to 5 and wraps, so a burst
        // of plays cuts off a different voice each time.
        if (found < 0) { found = cv.Next; cv.Next = (cv.Next + 1) % cv.Voices.Count; }
        voice = cv.Voices[found];
        // The voice's former id is forgotten, so a caller still holding it cannot change or stop
        // the sound that now uses the voice.
        if (voice.id != 0) byId.Remove(voice.id);
        int id = ++nextId;
        cv.Voices[found] = (id, voice.alias);
        byId[id] = (voice.alias, false, default, 0);
        Raylib.StopSound(voice.alias);
        Raylib.SetSoundVolume(voice.alias, volume);
        Raylib.SetSoundPitch(voice.alias, MathF.Max(pitch, 0.05f));
        Raylib.PlaySound(voice.alias);
        return id;
    }

    static Sound LoadSound(AudioClip clip)
    {
        var pcm = ToPcm16(clip);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    static short[] ToPcm16(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        // Clamping prevents 16-bit overflow: 1.5 is cut to 1 and gives 32767, -1 gives -32767, and
        // 0.5 gives 16383 as the cast drops the fraction.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    int PlayLoop(AudioClip clip, float volume, float pitch)
    {
        var samples = clip.Samples;
        int size = 44 + samples.Length * 2;
        byte* wav = (byte*)NativeMemory.Alloc((nuint)size);
        WriteWav(new Span<byte>(wav, size), samples, clip.SampleRate);
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, size);
        // A frame count of 0 is taken as a failed load; no id holds the buffer yet, so it must be
        // freed here.
        if (music.FrameCount == 0)
        {
            NativeMemory.Free(wav);
            Log.Warning("Loop {0} could not be streamed", clip.Name);
            return 0;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, MathF.Max(pitch, 0.05f));
        Raylib.PlayMusicStream(music);
        int id = ++nextId;
        byId[id] = (default, true, music, (nint)wav);
        musicIds.Add(id);
        return id;
    }

    /// <summary>A 16-bit mono WAV file.</summary>
    static void WriteWav(Span<byte> to, float[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(to);
        // The RIFF size leaves out the file's first 8 bytes: 100 samples make 200 data bytes, so
        // 236 in a file of 244.
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(to[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(to[20..], 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(to[22..], 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(to[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(to[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(to[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(to[34..], 16);
        "data"u8.CopyTo(to[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[40..], dataBytes);
        var pcm = to[44..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f));
    }

    public void SetVolume(int voice, float volume)
    {
        if (!byId.TryGetValue(voice, out var v)) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, volume); else Raylib.SetSoundVolume(v.sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!byId.TryGetValue(voice, out var v)) return;
        pitch = MathF.Max(pitch, 0.05f);
        if (v.isMusic) Raylib.SetMusicPitch(v.music, pitch); else Raylib.SetSoundPitch(v.sound, pitch);
    }

    public void Stop(int voice)
    {
        if (!byId.TryGetValue(voice, out var v)) return;
        byId.Remove(voice);
        if (v.isMusic)
        {
            // The stream reads from the WAV buffer, so it is unloaded before the buffer is freed.
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            NativeMemory.Free((void*)v.wav);
            musicIds.Remove(voice);
        }
        else Raylib.StopSound(v.sound);
    }

    public bool IsPlaying(int voice)
    {
        // A one-shot that has run out keeps its entry until its voice is reused, so raylib is
        // asked for the real state.
        if (!byId.TryGetValue(voice, out var v)) return false;
        return v.isMusic ? Raylib.IsMusicStreamPlaying(v.music) : Raylib.IsSoundPlaying(v.sound);
    }

    /// <summary>Feeds the streams; once a frame.</summary>
    public void Update()
    {
        if (!DeviceAvailable) return;
        foreach (var id in musicIds) Raylib.UpdateMusicStream(byId[id].music);
    }

    public void Dispose()
    {
        if (!DeviceAvailable) return;
        // Stop removes from musicIds, so the loop walks a copy.
        foreach (var id in musicIds.ToArray()) Stop(id);
        foreach (var cv in clips.Values)
        {
            // Starts at 1 because voice 0 is Source, which is unloaded last as the aliases use its
            // samples.
            for (int i = 1; i < cv.Voices.Count; i++) Raylib.UnloadSoundAlias(cv.Voices[i].alias);
            Raylib.UnloadSound(cv.Source);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
