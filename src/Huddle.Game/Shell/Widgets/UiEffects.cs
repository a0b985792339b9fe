using System.Collections;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Shell.Widgets;

/// <summary>Something that plays a one-shot visual effect (a particle burst).</summary>
public interface IPlayableEffect
{
    void Play();
}

/// <summary>Shared pieces of the ping-pong effects.</summary>
static class Bounce
{
    /// <summary>The phase at which the blend sits on the "from" value.</summary>
    public const float StartPhase = -1.5707964f;

    public static float Factor(float phase) => MathF.Sin(phase) * 0.5f + 0.5f;

    public static float Delta(bool unscaled) => unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
}

/// <summary>Swings a graphic's colour between two colours.</summary>
public sealed class BounceColors : Component
{
    public Graphic? _renderer;
    public Color clr_from = Color.Red;
    public Color clr_to = Color.White;
    public float speed = 1f;
    public bool unscaled_dt;
    public bool revert_colors_on_disable;
    public bool get_start_colour_from_renderer;
    public bool useCustomStartTime;
    public float customStartTime;
    public float time;

    public override void OnActivated() => time = useCustomStartTime ? customStartTime : Bounce.StartPhase;

    public override void OnBegin()
    {
        _renderer ??= GetComponent<Graphic>();
        if (get_start_colour_from_renderer && _renderer != null) clr_from = _renderer.Color;
        Apply();
    }

    public override void Tick()
    {
        time += Bounce.Delta(unscaled_dt) * speed;
        Apply();
    }

    public override void OnDeactivated()
    {
        if (revert_colors_on_disable) SetColour(clr_to);
    }

    public void ResetToDefaults() => SetColour(clr_from);

    void Apply() => SetColour(Color.Lerp(clr_from, clr_to, Bounce.Factor(time)));

    void SetColour(Color c)
    {
        if (_renderer != null) _renderer.Color = c;
    }
}

/// <summary>Swings a colour property of one of a renderer's materials between two colours.</summary>
public sealed class BounceMaterialColour : Component
{
    public string colour_property = Material.MainColor;
    public int material_index;
    public Color clr_from = Color.Red;
    public Color clr_to = Color.White;
    public float speed = 1f;
    public float time;
    public bool unscaled_dt;
    public bool revert_colors_on_disable;
    /// <summary>Kept for the editor data; nothing reads it.</summary>
    public bool get_start_colour_from_renderer;
    public MeshRenderer? _renderer;

    bool badIndexReported;

    public override void OnActivated() => time = Bounce.StartPhase;

    public override void OnBegin()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        Apply();
    }

    public override void Tick()
    {
        time += Bounce.Delta(unscaled_dt) * speed;
        Apply();
    }

    public override void OnDeactivated()
    {
        if (revert_colors_on_disable) SetColour(clr_to);
    }

    public void ResetToDefaults() => SetColour(clr_from);

    void Apply() => SetColour(Color.Lerp(clr_from, clr_to, Bounce.Factor(time)));

    void SetColour(Color c)
    {
        if (_renderer == null) return;
        Material? m;
        if (material_index <= 0) m = _renderer.Material;
        else if (material_index < _renderer.Materials.Length) m = _renderer.Materials[material_index];
        else
        {
            // Reported once: this runs every frame.
            if (!badIndexReported) Log.Error("{0}: material {1} of {2} not found", Name, material_index, _renderer.Materials.Length);
            badIndexReported = true;
            return;
        }
        m?.SetColor(colour_property, c);
    }
}

/// <summary>Swings the local scale between two sizes, optionally stopping at a given phase.</summary>
public sealed class BounceSize : Component
{
    public Vector3 scale_from = Vector3.One;
    public Vector3 scale_to = new(2f, 2f, 2f);
    public float speed = 1f;
    public float time;
    public float max_time = -1f;
    public bool unscaled_dt;

    public override void OnActivated() => time = Bounce.StartPhase;

    public override void OnBegin() => Apply();

    public override void Tick()
    {
        time += Bounce.Delta(unscaled_dt) * speed;
        if (max_time > 0f && time > max_time)
        {
            time = max_time;
            // Disabling resets the scale; the apply below puts the stopping size back.
            Enabled = false;
        }
        Apply();
    }

    public override void OnDeactivated() => Transform.LocalScale = scale_from;

    public void ResetToDefaults() => Transform.LocalScale = scale_from;

    void Apply() => Transform.LocalScale = Vector3.Lerp(scale_from, scale_to, Bounce.Factor(time));
}

/// <summary>Fades a renderer's colour property in from transparent black or out to it, on real time.</summary>
public sealed class EffectFadeRendererColor : Component
{
    public float speed = 1f;
    public string colour_property = Material.MainColor;
    public bool hide_on_startup;
    public float time;
    public MeshRenderer? _renderer;
    public Color color_base;
    public Color color_from;
    public Color color_to;

    bool inited;

    public override void OnBegin()
    {
        // A Show or Hide that came before the first frame has already set up and must keep running.
        if (inited) return;
        Init();
        Enabled = false;
    }

    void Init()
    {
        inited = true;
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        color_base = _renderer.Material.GetColor(colour_property);
        if (hide_on_startup) _renderer.Material.SetColor(colour_property, color_base * 0f);
    }

    public void Show() => Fade(color_base * 0f, null);

    public void Hide() => Fade(null, color_base * 0f);

    void Fade(Color? from, Color? to)
    {
        if (!inited) Init();
        time = 0f;
        color_from = from ?? color_base;
        color_to = to ?? color_base;
        Enabled = true;
    }

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime * speed;
        if (_renderer == null)
        {
            Enabled = false;
            return;
        }
        _renderer.Material.SetColor(colour_property, Color.Lerp(color_from, color_to, Mathx.Clamp01(time)));
        if (time > 1f) Enabled = false;
    }
}

/// <summary>Blinks a set of objects a few times (hidden for the first half of each period), on real time.</summary>
public sealed class FlashImg : Component
{
    public int flash_count = 3;
    public float flash_period = 0.2f;
    public SceneObject?[] objects = [];
    public float t = -1f;
    public int c = -1;

    public void DoFlash()
    {
        t = 1f;
        c = flash_count;
    }

    public override void Tick()
    {
        if (t < 0f) return;
        t -= Time.UnscaledDeltaTime / flash_period;
        bool show = t < 0.5f;
        foreach (var o in objects)
            if (o != null && o.IsAlive) o.SetActive(show);
        if (t <= 0f)
        {
            c--;
            if (c > 0) t = 1f;
        }
    }
}

/// <summary>Pulses a text between its normal and highlighted colours for a while, on real time.</summary>
public sealed class FlashText : Component
{
    public Graphic? text;
    public Color clr_normal;
    public Color clr_highlighted;
    public float flash_period = 1f;
    public float flash_time = 5f;
    public float time = -1f;

    public void DoFlash()
    {
        time = flash_time;
        Object.SetActive(true);
    }

    public override void Tick()
    {
        if (time < 0f) return;
        time -= Time.UnscaledDeltaTime;
        if (text == null) return;
        text.Color = time < 0f
            ? clr_normal
            : Color.Lerp(clr_normal, clr_highlighted, MathF.Sin(time * flash_period * MathF.PI) * 0.5f + 0.5f);
    }
}

/// <summary>Makes an image glow up and back once every period, on real time.</summary>
public sealed class BlinkImages : Component
{
    public Graphic? image;
    public float period = 10f;
    public float flash = 1f;
    public float timer_period;
    public float timer_flash;
    public Color clr_normal;
    public Color clr_highlighted;

    public override void OnBegin()
    {
        if (image != null) clr_normal = image.Color;
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        timer_period += dt / period;
        if (timer_period <= 1f) return;
        timer_flash += dt / flash;
        var colour = Color.Lerp(clr_normal, clr_highlighted, MathF.Sin(timer_flash * MathF.PI));
        if (timer_flash > 1f)
        {
            timer_period = 0f;
            timer_flash = 0f;
            colour = clr_normal;
        }
        if (image != null) image.Color = colour;
    }
}

/// <summary>Puts a light stripe on a button that sweeps across it now and then; the button clips it.</summary>
public sealed class BlinkButtonEffect : Component
{
    public Template? blink_effect;
    public float width = 100f;
    public BlinkButtonEffectImage? effect;

    public override void OnBegin()
    {
        if (GetComponent<Mask>() == null) Object.Add(new Mask());
        if (blink_effect == null)
        {
            Log.Error("{0}: no shine template", Name);
            return;
        }
        // Measured before the stripe is added, so its own width does not count as the button's.
        float measured = (Transform as RectTransform)?.GetBoundsWithChildren().Width ?? 0f;
        var copy = Instantiate(blink_effect, Object);
        effect = copy.GetComponent<BlinkButtonEffectImage>();
        if (effect == null)
        {
            Log.Error("{0}: the shine template has no stripe", Name);
            return;
        }
        if (width <= 0f)
        {
            effect.width = measured;
            Log.Info("Button width: {0}", measured);
        }
        else effect.width = width;
    }
}

/// <summary>The stripe of a button shine: rests for a random idle time, then crosses the button on real time.</summary>
public sealed class BlinkButtonEffectImage : Component
{
    public float idle_time_min = 5f;
    public float idle_time_max = 5f;
    public float work_time = 1f;
    public RectTransform? rct_transform;
    public float time = -1f;
    public float width = 200f;
    public float self_width = 200f;

    public override void OnBegin()
    {
        rct_transform ??= Transform as RectTransform;
        if (rct_transform != null) rct_transform.AnchoredPosition = new Vector2(-self_width, rct_transform.AnchoredPosition.Y);
        ResetIdleTime();
    }

    public void ResetIdleTime() => time = -Rand.Float(idle_time_min, idle_time_max);

    public override void Tick()
    {
        time += Time.UnscaledDeltaTime;
        if (time < 0f) return;
        if (rct_transform != null && work_time > 0f)
        {
            float x = time * (self_width + width) / work_time - 0.5f * self_width;
            rct_transform.AnchoredPosition = new Vector2(x, rct_transform.AnchoredPosition.Y);
        }
        if (time >= work_time) ResetIdleTime();
    }
}

/// <summary>A particle burst on one button.</summary>
public sealed class ButtonEffect : Component
{
    public IPlayableEffect? ps;
    public bool played;

    public void DoEffect()
    {
        if (ps != null) ps.Play();
        else Log.Warning("{0}: no particle effect", Name);
        played = true;
    }
}

/// <summary>Puts a particle burst on every button below it and plays them one by one or as a sweeping wave.</summary>
public sealed class ButtonEffectGradient : Component
{
    const float SnakeStepSeconds = 0.2f;
    const float WaveStepSeconds = 0.1f;
    const int WaveSteps = 20;

    public Template? effect_template;
    public Vector3 min;
    public Vector3 max;
    public ButtonEffect[] effects = [];

    public override void OnBegin()
    {
        var buttons = GetComponentsInChildren<Button>();
        if (buttons.Count == 0)
        {
            Log.Error("No buttons found");
            return;
        }
        if (effect_template == null)
        {
            Log.Error("{0}: no effect template", Name);
            return;
        }
        var made = new List<ButtonEffect>();
        bool first = true;
        foreach (var b in buttons)
        {
            var copy = Instantiate(effect_template, b.Object);
            copy.Transform.LocalPosition = Vector3.Zero;
            var p = copy.Transform.Position;
            if (first)
            {
                min = max = p;
                first = false;
            }
            else
            {
                min = new Vector3(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), min.Z);
                max = new Vector3(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), max.Z);
            }
            var e = copy.GetComponent<ButtonEffect>();
            if (e != null) made.Add(e);
            else Log.Error("{0}: the effect template has no ButtonEffect", Name);
        }
        effects = made.ToArray();
    }

    /// <summary>Plays every effect in order, a fixed real-time step apart.</summary>
    public void DoSnake() => StartRoutine(Snake());

    IEnumerator Snake()
    {
        foreach (var e in effects.ToArray())
        {
            if (e != null && e.IsAlive) e.DoEffect();
            yield return Wait.RealSeconds(SnakeStepSeconds);
        }
    }

    /// <summary>Plays the effects as a front sweeps over them, in twenty steps of scaled time.</summary>
    public void DoWaveLeftTop() => StartRoutine(WaveLeftTop());

    IEnumerator WaveLeftTop()
    {
        float p = MathF.Min(min.X, min.Y);
        float s = MathF.Max(max.X - min.X, max.Y - min.Y) / WaveSteps;
        float m = MathF.Max(max.X, max.Y);
        var list = effects.ToArray();
        foreach (var e in list)
            if (e != null) e.played = false;
        while (p <= m)
        {
            Log.Info("P: {0}", p);
            foreach (var e in list)
                if (e != null && e.IsAlive && !e.played && e.Transform.Position.Y >= -p) e.DoEffect();
            yield return Wait.Seconds(WaveStepSeconds);
            // All effects in one spot give no step: one pass is the whole wave.
            if (!(s > 0f)) yield break;
            p += s;
        }
    }
}

/// <summary>Fades its picture out (or in) over a given time, on real time, and holds the end alpha.</summary>
public sealed class SlowlyHideImage : Component
{
    public float time = -1f;
    public float hide_time = -1f;
    public bool is_hide = true;
    public Image? img;

    public override void OnBegin() => img ??= GetComponent<Image>();

    public void Hide(float target_time)
    {
        time = 1f;
        hide_time = target_time;
    }

    public override void Tick()
    {
        if (time < 0f) return;
        // A zero or negative duration ends the fade at once instead of running it backwards.
        time = hide_time > 0f ? MathF.Max(0f, time - Time.UnscaledDeltaTime / hide_time) : 0f;
        if (img != null) img.Color = img.Color.WithAlpha(is_hide ? time : 1f - time);
    }
}

/// <summary>Shows its frames one after another in a loop, each for <c>speed</c> seconds.</summary>
public sealed class ImgFrameAnimation : Component
{
    public Sprite?[] frames = [];
    public float speed = 1f;
    public int cur_frame;
    public float time;
    public bool unscaled_time;
    public Image? img;

    public override void OnBegin()
    {
        img ??= GetComponent<Image>();
        if (frames.Length == 0)
        {
            Log.Error("{0}: no frames to animate", Name);
            return;
        }
        Show(0);
    }

    public override void Tick()
    {
        if (frames.Length == 0) return;
        time -= unscaled_time ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (time >= 0f) return;
        time += speed;
        cur_frame = (((cur_frame + 1) % frames.Length) + frames.Length) % frames.Length;
        Show(cur_frame);
    }

    void Show(int index)
    {
        if (img != null) img.Sprite = frames[index];
    }
}

/// <summary>Marks an image that has picture variants in the editor data; it has no behaviour.</summary>
public sealed class ImgVariants : Component
{
}

/// <summary>Plays an engine particle system as a button effect.</summary>
public sealed class ParticleEffect(ParticleSystem system) : IPlayableEffect
{
    public void Play() => system.Play();
}

/// <summary>A number on screen that counts toward its new value on real time (gold counters).</summary>
public static class CountingNumber
{
    /// <summary>Each change takes at most two thirds of a second.</summary>
    public static float SpeedFor(int target, float shown) => MathF.Max(1.5f * MathF.Abs(target - shown), 1f);

    /// <summary>Moves the shown value a frame toward the target; true when the whole number shown changed.</summary>
    public static bool Step(ref float shown, ref int shownInt, int target, float speed)
    {
        if (shownInt == target) return false;
        shown = Mathx.MoveTowards(shown, target, speed * Time.UnscaledDeltaTime);
        int now = (int)MathF.Round(shown);
        if (now == shownInt) return false;
        shownInt = now;
        return true;
    }
}
