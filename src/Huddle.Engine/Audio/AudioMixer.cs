namespace Huddle.Engine;

/// <summary>
/// A tree of groups whose volumes are named decibel parameters ("Music" = 0 plays, -100 silences). A source
/// sends into a group; its gain is the product of the groups' gains up to the master.
/// </summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, float> parameters = new();
    readonly List<AudioMixerGroup> groups = new();

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, null);
        groups.Add(Master);
    }

    /// <summary>A group under a parent (the master when none), its volume exposed as a parameter when named.</summary>
    public AudioMixerGroup AddGroup(string name, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? Master, volumeParameter);
        groups.Add(g);
        if (volumeParameter != null) parameters.TryAdd(volumeParameter, 0f);
        return g;
    }

    /// <summary>Exposes the master's volume under a parameter name.</summary>
    public void ExposeMasterVolume(string parameter)
    {
        Master.VolumeParameter = parameter;
        parameters.TryAdd(parameter, 0f);
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => g.Name == name);

    /// <summary>Sets an exposed parameter in dB; an unknown name is logged and ignored.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!parameters.ContainsKey(name))
        {
            Log.Warning("Mixer {0} has no parameter {1}", Name, name);
            return false;
        }
        parameters[name] = float.IsFinite(db) ? db : Decibels.Silence;
        return true;
    }

    public bool GetFloat(string name, out float db) => parameters.TryGetValue(name, out db);

    internal float ParameterDb(string? name) => name != null && parameters.TryGetValue(name, out var v) ? v : 0f;
}

public sealed class AudioMixerGroup
{
    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public string? VolumeParameter { get; internal set; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        VolumeParameter = volumeParameter;
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= Decibels.ToLinear(Mixer.ParameterDb(x.VolumeParameter));
            return g;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}

/// <summary>The listener: master volume over everything, and a global pause.</summary>
public static class AudioListener
{
    static float detached = 1f;

    public static float Volume
    {
        get => Runtime.Current?.ListenerVolume ?? detached;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Runtime.Current is { } r) r.ListenerVolume = v;
            else detached = v;
        }
    }
}
