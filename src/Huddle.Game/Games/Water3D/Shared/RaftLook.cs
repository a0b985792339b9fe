using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>The water shelf's pictures, materials and sounds, all made in code.</summary>
public static class RaftLook
{
    public static readonly Color Sky = Color.FromHex("#8FD3F4");
    public static readonly Color Wood = Color.FromHex("#A8743F");
    public static readonly Color WoodDark = Color.FromHex("#7A4F26");
    public static readonly Color Rope = Color.FromHex("#E2CFA0");
    /// <summary>The sandy riverbed as it shows through the water: the ground's sand band at its mean darkening.</summary>
    public static readonly Color Bed = Color.Lerp(Color.FromHex("#C9B07A"), Color.Black, 0.06f);

    /// <summary>The ground's bands by the profile's v: sandy riverbed, muddy bank, grass on top.</summary>
    public static readonly Texture Ground = Texture.Generate("water3d/ground", 64, 128, (u, v) =>
    {
        float n = Noise(u * 9f, v * 23f);
        Color c = v < 0.32f ? Color.FromHex("#C9B07A") : v < 0.62f ? Color.FromHex("#8A6A43") : Color.FromHex("#5FAE4A");
        if (v >= 0.62f && v < 0.68f) c = Color.FromHex("#7A9A3A");
        return Color.Lerp(c, Color.Black, 0.12f * n);
    });

    /// <summary>Light ripple lines on clear water; the two layers scroll across each other on world x and z.</summary>
    public static readonly Texture Ripples = Texture.Generate("water3d/ripples", 128, 128, (u, v) =>
    {
        float a = MathF.Sin((u * 2f + MathF.Sin(v * MathF.PI * 4f) * 0.15f) * MathF.PI * 6f);
        float b = MathF.Sin((v * 2f + MathF.Sin(u * MathF.PI * 2f) * 0.2f) * MathF.PI * 4f);
        float k = MathF.Max(0f, a * b);
        return Color.Lerp(new Color(0.8f, 0.86f, 0.92f), Color.White, k);
    });

    static float Noise(float x, float y)
    {
        float s = MathF.Sin(x * 12.9898f + y * 78.233f) * 43758.547f;
        return s - MathF.Floor(s);
    }

    public static Material GroundMaterial() => new("RiverGround") { Texture = Ground };

    /// <summary>The water: its own shader scrolls two layers of ripples on world x and z, blended over the riverbed.</summary>
    public static Material WaterMaterial()
    {
        var m = new Material("RiverWater")
        {
            Texture = Ripples, Color = new Color(0.15f, 0.4f, 0.62f, 0.72f), Transparent = true, Shader = Material.WaterShader,
        };
        m.SetTextureScale(Material.MainTexture, new Vector2(0.045f, 0.045f));
        return m;
    }

    /// <summary>The cross-section of riverbed and banks: the bed under the water, a bank rising past the border, a flat top.</summary>
    public static SR3DTrackProfile GroundProfile() => new()
    {
        points = [new(-6, 0, 0.05f), new(-1, 0.35f, 0.25f), new(2, 1.2f, 0.45f), new(5, 1.75f, 0.6f), new(8, 1.9f, 0.7f), new(40, 2.0f, 0.95f)],
        heightMultipliers = [0, 0.3f, 1, 1, 1, 1],
    };

    public static readonly AudioClip Stroke = Splash("water3d/stroke", 0.22f, 900f, 0.55f);
    public static readonly AudioClip StrokeDeep = Splash("water3d/stroke2", 0.28f, 600f, 0.6f);
    public static readonly AudioClip Checkpoint = Synth.Chime;

    /// <summary>A splash: noise through a falling low-pass, with a quick swell and a long tail.</summary>
    static AudioClip Splash(string name, float seconds, float cutoff, float gain)
    {
        int rate = AudioClip.DefaultSampleRate, n = (int)(seconds * rate);
        var s = new float[n];
        uint seed = 0x9E3779B9u;
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 8) / 8388608f - 1f;
            float t = i / (float)n;
            float fc = cutoff * (1f - 0.7f * t);
            float k = 1f - MathF.Exp(-2f * MathF.PI * fc / rate);
            y += (white - y) * k;
            float env = MathF.Min(1f, t * 25f) * MathF.Pow(1f - t, 2.2f);
            s[i] = y * env * gain * 2.2f;
        }
        return new AudioClip(name, s, rate);
    }

    /// <summary>A paddle: a pole with a blade at its lower end.</summary>
    public static readonly Template Paddle = new("Paddle", () =>
    {
        var o = new SceneObject("Paddle");
        var wood = new Material("Paddle") { Color = Color.FromHex("#D9A45B") };
        var pole = new SceneObject("Pole", o);
        pole.Transform.LocalPosition = new Vector3(0, -0.2f, 0.15f);
        pole.Transform.LocalRotation = Rotation.Euler(70f, 0, 0);
        pole.Transform.LocalScale = new Vector3(0.09f, 0.09f, 1.7f);
        pole.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), wood));
        var blade = new SceneObject("Blade", o);
        blade.Transform.LocalPosition = new Vector3(0, -0.95f, 0.42f);
        blade.Transform.LocalRotation = Rotation.Euler(70f, 0, 0);
        blade.Transform.LocalScale = new Vector3(0.32f, 0.05f, 0.5f);
        blade.Add(new MeshRenderer(Primitives.Get(PrimitiveType.Box), new Material("Blade") { Color = Color.FromHex("#B5452F") }));
        return o;
    });

    /// <summary>A white splash at a paddle, played by each stroke.</summary>
    public static ParticleSystem SplashAt(SceneObject parent, Vector3 at)
    {
        var o = new SceneObject("Splash", parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Rotation.Euler(-90f, 0, 0);
        var ps = o.Add(new ParticleSystem
        {
            Loop = false, PlayOnActivate = false, Duration = 0.3f, RateOverTime = 0f, StartLifetime = new MinMax(0.35f, 0.6f),
            StartSpeed = new MinMax(2.5f, 5f), StartSize = new MinMax(0.35f, 0.7f), StartColor = new Color(0.92f, 0.97f, 1f, 0.9f),
            ConeAngle = 35f, GravityModifier = 1.2f, FadeOut = true,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        return ps;
    }
}

/// <summary>A rower leans into each stroke: its model tips forward and back over a short swing.</summary>
public sealed class SR3DRowerLean : Component
{
    public SR3DPlayer? rower;
    public Transform? model;
    public float swing = 0.35f;
    public float angle = 12f;
    float t = -1f;
    Action<bool>? onStroke;

    public override void OnBegin()
    {
        onStroke ??= _ => t = 0f;
        if (rower != null) rower.onStroke += onStroke;
    }

    public override void OnRemoved()
    {
        if (rower != null && onStroke != null) rower.onStroke -= onStroke;
    }

    public override void LateTick()
    {
        if (model == null) return;
        float pitch = 0f;
        if (t >= 0f)
        {
            t += Time.DeltaTime / swing;
            pitch = t >= 1f ? 0f : MathF.Sin(t * MathF.PI) * angle;
            if (t >= 1f) t = -1f;
        }
        model.LocalRotation = Rotation.Euler(pitch, 0f, 0f);
    }
}
