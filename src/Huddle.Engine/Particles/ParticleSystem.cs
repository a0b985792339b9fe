using System.Numerics;

namespace Huddle.Engine;

/// <summary>A value drawn uniformly between Min and Max each time it is used (a constant when they are equal).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Draw() => Min == Max ? Min : Rand.Float(Min, Max);
}

/// <summary>A burst of particles at a time (seconds) into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum EmitShape { Sphere, Cone }

/// <summary>
/// Particles emitted from the object's position, moving in world space, drawn by the renderer as camera-facing
/// billboards. Emission comes from a rate per second and bursts at times in each cycle of Duration seconds.
/// Runs on scaled time unless told to use real time. No allocation while it runs.
/// </summary>
public sealed class ParticleSystem : Component, IBillboardSource
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    Particle[] particles = new Particle[64];
    int count;
    bool playing, emitting;
    float cycleTime, rateCarry;
    int maxParticles = 1000;

    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnActivate { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second each particle turns.</summary>
    public MinMax Spin { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Times the world's gravity (−9.81 along Y, or the 3D world's setting).</summary>
    public float GravityModifier { get; set; }
    public EmitShape Shape { get; set; } = EmitShape.Cone;
    /// <summary>Half-angle of the cone around the object's forward axis, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start this far from the centre, at most.</summary>
    public float Radius { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Fades each particle's alpha to zero over its life.</summary>
    public bool FadeOut { get; set; }

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 0, 100_000);
    }

    /// <summary>Between Play and Stop, and for a one-shot system until its cycle ended and its last particle died.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public int ParticleCount => count;

    public void Play()
    {
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
        for (int i = 0; i < Bursts.Count; i++) if (Bursts[i].Time <= 0f) Emit(Bursts[i].Count);
    }

    /// <summary>Stops emitting; the living particles play out.</summary>
    public void Stop()
    {
        emitting = false;
        playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        if (count + n > particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(particles.Length * 2, count + n), Math.Max(maxParticles, 1)));
        var t = OwnerOrNull != null ? Transform : null;
        var origin = t?.Position ?? Vector3.Zero;
        var rot = t?.Rotation ?? Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            var dir = Direction(rot);
            ref var p = ref particles[count++];
            p.Position = origin + (Radius > 0f ? dir * Rand.Float(0f, Radius) : Vector3.Zero);
            p.Velocity = dir * StartSpeed.Draw();
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.Draw());
            p.Size = StartSize.Draw();
            p.Rotation = StartRotation.Draw();
            p.Spin = Spin.Draw();
            p.Color = StartColor;
        }
    }

    Vector3 Direction(Quaternion rot)
    {
        if (Shape == EmitShape.Sphere)
        {
            // Uniform on the sphere.
            float z = Rand.Float(-1f, 1f), a = Rand.Float(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        float half = Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        float cz = Rand.Float(MathF.Cos(half), 1f), ang = Rand.Float(0f, MathF.Tau), s = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        return Vector3.Transform(new Vector3(s * MathF.Cos(ang), s * MathF.Sin(ang), cz), rot);
    }

    public override void OnActivated()
    {
        RenderLists.Billboards.Add(this);
        if (PlayOnActivate) Play();
    }

    public override void OnDeactivated()
    {
        RenderLists.Billboards.Remove(this);
        Stop();
        Clear();
    }

    public override void Tick() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Moves the system on by dt seconds: emission, then ageing and motion of every particle.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (emitting) EmitFor(dt);

        var g = (Physics3DWorld.Existing?.Gravity ?? new Vector3(0, -9.81f, 0)) * GravityModifier;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (playing && !emitting && count == 0) playing = false;
    }

    const float Slack = 1e-4f;

    void EmitFor(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float remaining = dt;
        for (int guard = 0; remaining > 0f && emitting && guard < 16; guard++)
        {
            float from = cycleTime;
            float step = MathF.Min(remaining, duration - from);
            float to = from + step;
            // A hair of tolerance so that steps adding up to a burst's time do not miss it by rounding.
            for (int i = 0; i < Bursts.Count; i++)
                if (Bursts[i].Time > from + Slack && Bursts[i].Time <= to + Slack) Emit(Bursts[i].Count);
            rateCarry += RateOverTime * step;
            int n = (int)(rateCarry + Slack);
            if (n > 0)
            {
                rateCarry -= n;
                Emit(n);
            }
            cycleTime = to;
            remaining -= step;
            if (cycleTime < duration) break;
            if (!Loop)
            {
                emitting = false;
                break;
            }
            // A new cycle: its bursts at time 0 go off at once.
            cycleTime = 0f;
            for (int i = 0; i < Bursts.Count; i++) if (Bursts[i].Time <= 0f) Emit(Bursts[i].Count);
        }
    }

    // Drawing ------------------------------------------------------------------------------------------------

    public bool IsVisible => count > 0 && IsActiveAndEnabled;
    public int BillboardCount => count;

    public Billboard GetBillboard(int index)
    {
        if ((uint)index >= (uint)count) return default;
        ref var p = ref particles[index];
        var c = FadeOut ? p.Color.WithAlpha(p.Color.A * (1f - p.Age / p.Lifetime)) : p.Color;
        return new Billboard(p.Position, p.Size, c, p.Rotation);
    }
}
