using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Sports2D.BallSnake;

/// <summary>A coin that waits, then flies to the scoring seat's cannon and rings when it lands.</summary>
public sealed class BallsCCoin : Component
{
    public Vector3 target;
    public float speed = 45f;
    public AudioClip? clip_done;
    public Image? ps;
    public float delay = -1f;
    /// <summary>The collapsed ball's colour: the coin's rim starts in it.</summary>
    public Color color = Color.White;

    public override void OnBegin()
    {
        if (ps != null) ps.Color = color;
    }

    public override void Tick()
    {
        if (delay > 0f)
        {
            delay -= Time.UnscaledDeltaTime;
            return;
        }
        var p = Transform.Position;
        Transform.Position = Mathx.MoveTowards(p, target, speed * Time.DeltaTime);
        if (ps != null) ps.Color = Color.Lerp(ps.Color, Color.FromHex("#FFD23F"), 0.1f);
        if (Vector3.DistanceSquared(Transform.Position, target) < 0.1f)
        {
            SoundsManager.manager?.PlayOnce(clip_done, 0.4f);
            Enabled = false;
            Object.SetActive(false);
            Destroy(Object, 2f);
        }
    }
}

/// <summary>The burst of one collapsed ball: a ring in its colour that grows and fades, with a pop after its delay.</summary>
public sealed class BallsCCollapseEffect : Component
{
    public float speed = 45f;
    public List<Vector3> positions = [];
    public Image? ps;
    public AudioClip? sound_effect;
    public Color color = Color.White;
    /// <summary>The start delay of the burst, seconds.</summary>
    public float delay;
    public float t = -1f;
    public float life = 0.45f;
    float age;

    public override void OnBegin()
    {
        t = 2f * delay;
        age = -delay;
        if (ps != null) ps.Color = color.WithAlpha(0f);
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        if (t >= 0f)
        {
            t -= dt;
            if (t <= 0f)
            {
                SoundsManager.manager?.PlayOnce(sound_effect, 0.5f);
                t = -1f;
            }
        }
        age += dt;
        if (ps == null || age < 0f) return;
        float k = Mathx.Clamp01(age / life);
        float s = 1f + 1.2f * k;
        ps.Transform.LocalScale = new Vector3(s, s, 1f);
        ps.Color = color.WithAlpha(1f - k);
    }
}

/// <summary>Removes its object when the ball snake game restarts (bullets, bursts and coins left over).</summary>
public sealed class BallDestroyOnRestart : Component
{
    bool listening;

    public override void OnBegin()
    {
        GameBalls.on_restart += OnRestart;
        listening = true;
    }

    public override void OnRemoved()
    {
        if (listening) GameBalls.on_restart -= OnRestart;
        listening = false;
    }

    void OnRestart() => Destroy(Object);
}

/// <summary>A bullet's burst: a disc that grows and fades on real time.</summary>
public sealed class BallBurst : Component
{
    public Image? image;
    public Color colour = Color.White;
    public float life = 0.35f;
    public float grow = 1.6f;
    float age;

    public override void Tick()
    {
        age += Time.UnscaledDeltaTime;
        if (image == null) return;
        float k = Mathx.Clamp01(age / life);
        float s = 0.6f + grow * k;
        Transform.LocalScale = new Vector3(s, s, 1f);
        image.Color = colour.WithAlpha(1f - k);
    }
}
