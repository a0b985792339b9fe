/*
 * Gives scene objects small behaviours: texts that rise and fade, a timed bar, spawners, a
 * material picker, terrain snapping and scrolling textures. The engine drives them through hooks
 * such as OnBegin, Tick and LateTick, while Init, Inc, Dec and Spawn wait for a caller. The popups
 * and the 2D spawner destroy their own object when done. Both spawners can parent their copies to
 * holders kept by Game3DScene, and both terrain components go through the one raycast in Terrain.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Match;

/// <summary>A screen text that rises over a 3D point and fades out on real time.</summary>
public sealed class Popup2DText : Component
{
    public Text? text;
    public Vector3 velocity = new(0, 1, 0);
    public float timeout = 1f;
    /// <summary>
    /// Share of life left, from 1 down to 0 rather than seconds; it doubles as the alpha.
    /// </summary>
    public float time = 1f;
    public Color colour = Color.White;

    public void Init(Vector3 pos, string text, Color colour)
    {
        var cam = Camera.Main;
        var parent = Object.Parent?.Transform as RectTransform;
        if (cam != null && parent != null)
        {
            // The anchored position is relative to the parent, so the world point goes through
            // screen space into the parent's local space. Without a camera or a RectTransform
            // parent the popup keeps its place but still shows the text.
            var s = cam.WorldToScreenPoint(pos);
            if (parent.ScreenToLocal(new Vector2(s.X, s.Y), out var local)) Object.Rect().AnchoredPosition = local;
        }
        if (this.text != null) this.text.Value = text;
        this.colour = colour.WithAlpha(1f);
        Apply(1f);
        time = 1f;
    }

    void Apply(float alpha)
    {
        if (text != null) text.Color = colour.WithAlpha(alpha);
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        // Dividing by timeout makes the life last timeout seconds: with 2, a 0.5 s frame takes
        // 0.25. A timeout of 0 or less takes the whole 1, so the first tick ends the popup.
        time -= timeout > 0 ? dt / timeout : 1f;
        var rect = Object.Rect();
        rect.AnchoredPosition += new Vector2(velocity.X, velocity.Y) * dt;
        Apply(Math.Max(0f, time));
        if (time <= 0f) Destroy(Object);
    }
}

/// <summary>A 3D text that rises and fades out on real time.</summary>
public sealed class Popup3DText : Component
{
    public TextMesh? text_mesh;
    public Vector3 velocity = new(0, 1, 0);
    public float timeout = 1f;
    public float time = 1f;
    public Color colour = Color.White;

    public void Init(string text, Color colour)
    {
        this.colour = colour.WithAlpha(1f);
        if (text_mesh != null)
        {
            text_mesh.Text = text;
            text_mesh.Color = this.colour;
        }
        time = 1f;
    }

    public override void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        time -= timeout > 0 ? dt / timeout : 1f;
        // Moves along all three world axes, whereas the 2D popup drops Z.
        Transform.Position += velocity * dt;
        if (text_mesh != null) text_mesh.Color = colour.WithAlpha(Math.Max(0f, time));
        if (time <= 0f) Destroy(Object);
    }
}

/// <summary>A bar that scene data fills and drains, with threshold events on the way.</summary>
public sealed class Game3DProgressBar : Component
{
    public sealed class ProgressEvent
    {
        /// <summary>
        /// Threshold on the same scale as speed, compared as value / speed: 4 with a speed of 10
        /// lies at 0.4 of the bar.
        /// </summary>
        public float value;
        public EventList action = new();
        /// <summary>
        /// Rewritten before each step: true when the bar was already past the threshold, which
        /// keeps that step from firing it.
        /// </summary>
        public bool prepared;
    }

    public Image? fill;
    public float default_value = 1f;
    /// <summary>
    /// Seconds a run from 0 to 1 takes, so a larger number makes the bar slower.
    /// </summary>
    public float speed = 10f;
    public EventList on_min = new();
    public EventList on_max = new();
    public ProgressEvent[] events_up = [];
    public ProgressEvent[] events_down = [];
    public float value;
    public bool is_paused;

    public override void OnCreate() => value = default_value;
    public void Restart() => value = default_value;
    /// <summary>
    /// A pause holds only until this runs, so whoever pauses must call SetPaused again each frame,
    /// ahead of Inc or Dec.
    /// </summary>
    public override void LateTick() => is_paused = false;
    public void SetPaused() => is_paused = true;
    public void Show() => Object.SetActive(true);
    public void Hide() => Object.SetActive(false);

    float Step => Time.DeltaTime / speed;

    public void Inc()
    {
        if (is_paused || !Object.ActiveInHierarchy) return;
        // Thresholds already behind are marked before the value moves, so a step from 0.38 to 0.42
        // fires one at 0.4, and the next step from 0.42 does not.
        foreach (var e in events_up) e.prepared = e.value / speed < value;
        value += Step;
        foreach (var e in events_up)
            if (!e.prepared && e.value / speed <= value) e.action.Invoke();
        Limits();
    }

    public void Dec()
    {
        if (is_paused || !Object.ActiveInHierarchy) return;
        // Mirrors Inc: a threshold counts as passed once the value is below it, so these events
        // fire on the way down.
        foreach (var e in events_down) e.prepared = value < e.value / speed;
        value -= Step;
        foreach (var e in events_down)
            if (!e.prepared && e.value / speed >= value) e.action.Invoke();
        Limits();
    }

    /// <summary>
    /// Each event is invoked before the clamp, so listeners read the raw value, such as -0.01, and
    /// a value they set gives way to the limit. Stepping against a full or empty bar invokes the
    /// event again. The fill image is written only here.
    /// </summary>
    void Limits()
    {
        if (value <= 0f)
        {
            Log.Info("Progress bar min value: {0}", value);
            on_min.Invoke();
            value = 0f;
        }
        else if (value >= 1f)
        {
            Log.Info("Progress bar MAX value: {0}", value);
            on_max.Invoke();
            value = 1f;
        }
        if (fill != null) fill.FillAmount = value;
    }
}

/// <summary>Puts a copy of a 2D element over its own 3D point once, then removes itself.</summary>
public sealed class Game3DSpawn2DObject : Component
{
    public Template? template;
    public Vector3 offset;
    public float autoDestroyTimeout = -1f;
    public bool stayAtPos;

    public override void OnBegin() => StartRoutine(SpawnAtEndOfFrame());

    IEnumerator SpawnAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        var holder = Game3DScene.level_2dholder;
        var cam = Camera.Main;
        // Read after the wait, so moves made earlier in the frame count.
        var at = Transform.Position + offset;
        if (template != null && holder != null && cam != null)
        {
            var copy = SceneObject.Instantiate(template, holder.Object);
            if (ScreenPin.LocalPoint(cam, holder, at, out var q)) copy.Rect().AnchoredPosition = q;
            // The copy gets the fixed point, not this object, which is gone by then.
            if (stayAtPos) copy.AddComponent<UIRectStayAt3DPos>().Init(cam, at);
            if (autoDestroyTimeout > 0f) Destroy(copy, autoDestroyTimeout);
        }
        // Reached even when a missing template, holder or camera prevented the spawn.
        Destroy(Object);
    }
}

/// <summary>
/// Copies a template on request, under this object or the level holder, and returns null without a
/// template.
/// </summary>
public sealed class SpawnObject : Component
{
    public Template? template;
    public bool local_space_spawn;
    public bool update_pos = true;
    public bool update_rotation = true;

    public SceneObject? Spawn()
    {
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template, local_space_spawn ? Object : Game3DScene.level_holder?.Object);
        // Set in world space after parenting, so the copy lands on this object whichever parent it
        // got.
        if (update_pos) copy.Transform.Position = Transform.Position;
        if (update_rotation) copy.Transform.Rotation = Transform.Rotation;
        return copy;
    }
}

public sealed class RandomMaterial : Component
{
    public Material[] materials = [];
    public MeshRenderer? _renderer;

    public override void OnBegin()
    {
        _renderer = GetComponent<MeshRenderer>();
        ResetMaterial();
    }

    /// <summary>
    /// Can be called again for a new draw, which may give the same material; an empty list keeps
    /// the current one.
    /// </summary>
    public void ResetMaterial()
    {
        if (_renderer != null && materials.Length > 0) _renderer.Material = materials[Rand.Int(0, materials.Length - 1)];
    }
}

static class Terrain
{
    /// <summary>
    /// The ray starts 10 above the object, so a range of 50 reaches 40 below it and 20 reaches 10
    /// below. It tests only the given collider, and a miss leaves the position alone.
    /// </summary>
    public static void Place(Transform t, Collider3D? terrain, Vector3 offset, float range)
    {
        if (terrain == null) return;
        var ray = new Ray(t.Position + new Vector3(0, 10, 0), -Vector3.UnitY);
        if (terrain.Raycast(ray, range, out var hit)) t.Position = hit.Point + offset;
    }

    public static Collider3D? Find() => SceneObject.FindFirst<MeshCollider3D>();
}

/// <summary>
/// Snaps again every LateTick, after the frame's Tick moves; a collider set beforehand is kept over
/// the searched one.
/// </summary>
public sealed class Game3DStayOnTerrain : Component
{
    public Vector3 offset;
    public Collider3D? terrainCollider;

    public override void OnBegin() => terrainCollider ??= Terrain.Find();
    public override void LateTick() => Terrain.Place(Transform, terrainCollider, offset, 50f);
}

/// <summary>
/// Snaps only when Init is called, for objects that need no following.
/// </summary>
public sealed class Game3DInitOnTerrain : Component
{
    public Vector3 offset;
    public Collider3D? terrainCollider;

    public void Init()
    {
        terrainCollider ??= Terrain.Find();
        Terrain.Place(Transform, terrainCollider, offset, 20f);
    }
}

public sealed class SlideTextureOffset : Component
{
    public Vector2 scroll_speed = new(1, 1);
    public MeshRenderer? rend;

    public override void OnBegin() => rend = GetComponent<MeshRenderer>();

    public override void Tick()
    {
        // Computed from the scene's age instead of added up, so equal speeds stay in step: (1, 1)
        // after 2.5 s gives (2.5, 2.5).
        rend?.Material.SetTextureOffset(Material.MainTexture, scroll_speed * (float)Time.TimeSinceSceneLoad);
    }
}

public sealed class SlideTextureOffsetPos : Component
{
    public Vector2 scroll_speed = new(1, 1);
    public Vector2 scroll_multiplier;
    public MeshRenderer? rend;

    public override void OnBegin() => rend = GetComponent<MeshRenderer>();

    public override void Tick()
    {
        var p = Transform.Position;
        // World X shifts the first texture axis and world Z the second: at X = 5 a multiplier of
        // 0.1 adds 0.5.
        var o = scroll_speed * (float)Time.TimeSinceSceneLoad + new Vector2(p.X * scroll_multiplier.X, p.Z * scroll_multiplier.Y);
        rend?.Material.SetTextureOffset(Material.MainTexture, o);
    }
}
