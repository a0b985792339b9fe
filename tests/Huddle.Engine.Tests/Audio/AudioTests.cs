/*
 * Audio runs here against a silent backend that records each play instead of sounding it, while a
 * headless host steps the frames by hand. Sources pass clips to the backend that the static
 * Audio.Backend holds, and a frame step carries later mixer and listener changes to voices already
 * playing. Backend and listener volume are static and outlive a test, so the constructor installs
 * a new backend and Dispose resets both. The tests go from decibel and mixer arithmetic through
 * sources to the samples of the generated clips.
 */
namespace Huddle.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SilentAudioBackend backend = new();

    public AudioTests() => Audio.Backend = backend;

    public void Dispose()
    {
        Audio.Backend = new SilentAudioBackend();
        AudioListener.Volume = 1f;
        host.Dispose();
    }

    /// <summary>
    /// Gain is 10^(db/20), so -6.0206 dB gives 10^-0.301 = 0.5. NaN must come out as silence, since
    /// a NaN gain would spoil every product it enters.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]      // the mixer's "off"
    [InlineData(float.NaN, 0f)]
    [InlineData(40f, 10f)]       // clamped at +20 dB
    public void DecibelsMapToGain(float db, float gain)
    {
        Assert.Equal(gain, Decibels.ToLinear(db), 3);
        // Zero gain has no finite decibel value, so only positive gains are turned back. The 40 dB
        // case returns as 20 because its gain was clamped to 10.
        if (gain > 0) Assert.Equal(Math.Min(db, 20f), Decibels.FromLinear(gain), 2);
    }

    [Fact]
    public void GroupGainMultipliesUpTheTreeAndFollowsParameters()
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeMasterVolume("Master");
        var music = mixer.AddGroup("Music", "Music");
        var beds = mixer.AddGroup("Beds", null, music);
        Assert.Equal(1f, beds.Gain, 4);
        mixer.SetFloat("Music", -6.0206f);
        mixer.SetFloat("Master", -6.0206f);
        // Beds has no parameter of its own and contributes 1, so the product is 0.5 for Music
        // times 0.5 for Master.
        Assert.Equal(0.25f, beds.Gain, 3);
        mixer.SetFloat("Music", -100f);
        Assert.Equal(0f, beds.Gain);
        Assert.False(mixer.SetFloat("Nope", 0f));
        // Exactly one warning shows that the unknown name was logged and that the earlier valid
        // calls were not.
        Assert.Equal(1, host.LogCapture.Count(LogLevel.Warning));
    }

    // A long headless run plays sounds by the ten thousand: the log keeps the latest and a loop still plays.
    [Fact]
    public void SilentBackendKeepsTheLatestPlaysAndForgetsEndedVoices()
    {
        // The loop starts before all the clicks, so it is the voice most at risk if old voices
        // were dropped by age instead of by having ended.
        int loop = backend.Play(Synth.Explosion, 1f, 1f, true);
        int last = 0;
        for (int i = 0; i < 3 * SilentAudioBackend.KeptPlays; i++)
        {
            // The volume carries the play's index, which lets the last log entry be recognised
            // below.
            last = backend.Play(Synth.Click, i / 10000f, 1f, false);
            // Thirty frames are half a second of game time, which gives earlier clicks a chance to
            // end.
            if (i % 50 == 49) host.Step(30);
        }
        Assert.InRange(backend.Plays.Count, SilentAudioBackend.KeptPlays / 2, SilentAudioBackend.KeptPlays);
        Assert.Equal((3 * SilentAudioBackend.KeptPlays - 1) / 10000f, backend.Plays[^1].Volume);
        Assert.True(backend.IsPlaying(loop));
        Assert.True(backend.IsPlaying(last));
    }

    [Fact]
    public void OneShotsOverlapAndVolumesFollowMixerAndListener()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("Sfx", "Sound");
        var src = new SceneObject("S").Add(new AudioSource { Volume = 0.5f, Output = sfx });
        src.PlayOneShot(Synth.Explosion);
        src.PlayOneShot(Synth.Explosion, 0.5f);
        Assert.Equal(2, backend.Plays.Count);
        Assert.Equal([0.5f, 0.25f], backend.Plays.Select(p => p.Volume));

        mixer.SetFloat("Sound", -6.0206f);
        AudioListener.Volume = 0.5f;
        host.Step();
        // Voices are numbered from 1 in play order. The first is now 0.5 source x 0.5 group x 0.5
        // listener = 0.125, and the second is half that through its one-shot scale.
        Assert.Equal(0.125f, backend.VolumeOf(1), 3);
        Assert.Equal(0.0625f, backend.VolumeOf(2), 3);

        src.PlayOneShot(null); // nothing to play: nothing happens
        src.Enabled = false;   // disabling stops what it plays
        Assert.False(backend.IsPlaying(1));
        src.PlayOneShot(Synth.Pop);
        // Still two plays: neither the null clip nor the one asked of a disabled source reached
        // the backend.
        Assert.Equal(2, backend.Plays.Count);
    }

    [Fact]
    public void LoopingSourcePlaysOnActivationUntilStopped()
    {
        var bed = Synth.Music(MusicStyle.Calm);
        // Without this wait the start could be put off to a later frame, and Plays[0] would not
        // exist yet.
        _ = bed.Samples; // made on a worker: wait for it here
        var o = new SceneObject("M");
        var src = o.Add(new AudioSource { Clip = bed, PlayOnActivate = true });
        Assert.True(src.IsPlaying);
        Assert.True(backend.Plays[0].Loop);
        host.Step(600);
        Assert.True(src.IsPlaying);
        o.SetActive(false);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void AClipStillBeingMadeStartsWhenReadyWithoutHoldingTheFrame()
    {
        // The test completes this task itself, so it decides in which frame the samples arrive.
        var making = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("bed", making.Task) { IsLoop = true };
        var o = new SceneObject("M");
        var src = o.Add(new AudioSource { Clip = clip, PlayOnActivate = true, Volume = 0.5f });
        Assert.False(clip.IsReady);
        Assert.True(src.IsPlaying); // asked to play, so it counts as playing
        host.Step(3);
        src.PlayOneShot(clip);      // a one-shot would come late: dropped
        Assert.Empty(backend.Plays);

        making.SetResult(new float[4410]);
        host.Step();
        // The waiting start kept the source's volume, and the loop flag came from the clip.
        Assert.Equal([new SilentAudioBackend.Played("bed", 0.5f, true)], backend.Plays);
        Assert.True(src.IsPlaying);

        // Stopped, or switched off, before the samples arrive: it never starts.
        var late = new TaskCompletionSource<float[]>();
        // Two waiting starts are cancelled, one by Stop and one by deactivation. Had either
        // survived, "late" would be listed more than once.
        src.Clip = new AudioClip("late", late.Task);
        src.Play();
        src.Stop();
        src.Play();
        o.SetActive(false);
        late.SetResult(new float[10]);
        o.SetActive(true);
        host.Step(2);
        Assert.Equal(["bed", "late"], backend.Plays.Select(p => p.Clip)); // only the fresh play on activation

        // A failed task counts as ready and yields no samples, so nothing waits for it forever;
        // the error names the clip.
        var broken = new AudioClip("broken", Task.FromException<float[]>(new InvalidOperationException("no")));
        Assert.True(broken.IsReady);
        Assert.Empty(broken.Samples);
        Assert.Contains(host.LogCapture.Messages(LogLevel.Error), m => m.Contains("broken"));
    }

    public static TheoryData<string> Clips() => new() { "click", "pop", "chime", "fanfare", "hit", "whoosh", "explosion", "music_menu", "music_action", "music_calm" };

    /// <summary>
    /// Any name without an arm falls through to the calm music, so a name added to Clips needs its
    /// own arm here.
    /// </summary>
    static AudioClip ByName(string n) => n switch
    {
        "click" => Synth.Click, "pop" => Synth.Pop, "chime" => Synth.Chime, "fanfare" => Synth.Fanfare, "hit" => Synth.Hit,
        "whoosh" => Synth.Whoosh, "explosion" => Synth.Explosion, "music_menu" => Synth.Music(MusicStyle.Menu),
        "music_action" => Synth.Music(MusicStyle.Action), _ => Synth.Music(MusicStyle.Calm),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void SynthesisedClipsAreAudibleUnclippedAndLoopsHaveNoSeam(string name)
    {
        var clip = ByName(name);
        // Asking twice must give the same instance, so clips are made once and shared.
        Assert.Same(clip, ByName(name));
        var s = clip.Samples;
        // At least ten milliseconds of sound; this also guards the indexing of first and last
        // sample below.
        Assert.True(s.Length > clip.SampleRate / 100);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 0.01, $"{name} is nearly silent");
        if (clip.IsLoop)
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, "a loop must join its end to its start");
        else
            Assert.True(MathF.Abs(s[^1]) < 0.05f, "a one-shot must fade out, not stop with a click");
    }
}
