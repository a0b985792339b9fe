/*
 * Small components that scenes attach to objects to raise event lists, pick things at random,
 * adapt the layout to the screen's shape and hold objects in place. The engine drives them through
 * OnCreate, OnBegin, OnActivated, Tick and LateTick; their other public methods are there to be
 * called from events or code. They keep their state per instance and mostly work alone. The three
 * ratio components share CanvasRatio.Of, and groups are switched through LevelSelection.ShowGroup.
 */
using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Common;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Shell.Flow;

/// <summary>The wait step's predicate under the name scene code uses (the engine calls it Condition).</summary>
public static class WaitWhileNames
{
    extension(WaitWhile wait)
    {
        public Func<bool> m_Predicate => wait.Condition;
    }
}

/// <summary>Raises event lists on start, activation, deactivation and after a timeout.</summary>
public sealed class DoActionOnEvent : Component
{
    public readonly EventList on_start = new();
    public readonly EventList on_enable = new();
    public readonly EventList on_disable = new();
    public float timeout;
    public bool unscaledtime;
    public bool reset_time_when_enabled;
    public readonly EventList on_timeout = new();
    /// <summary>
    /// Seconds left on the countdown; zero or less means it is stopped.
    /// </summary>
    public float time;
    public bool is_visible;
    public bool is_destroying;

    public override void OnBegin()
    {
        on_start.Invoke();
        // Loaded after on_start, so a listener there that calls SetTimeout sets the length of this
        // countdown.
        time = timeout;
    }

    public override void OnActivated()
    {
        // is_visible is set only after the event, so a repeated activation without a deactivation
        // between raises nothing, though it can still reload the timer.
        if (!is_visible) on_enable.Invoke();
        if (reset_time_when_enabled) time = timeout;
        is_visible = true;
    }

    public override void OnDeactivated()
    {
        // Stays silent during removal, provided OnRemoved has run before this.
        if (is_visible && !is_destroying) on_disable.Invoke();
        is_visible = false;
    }

    public override void OnRemoved() => is_destroying = true;

    public override void Tick()
    {
        // A stopped timer returns here, which makes on_timeout fire once per countdown, on the
        // tick that crosses zero. With 0.05 left and ticks of 0.02 it goes 0.03, 0.01, -0.01 and
        // fires on the third. A timeout of zero or less never fires from here. A listener may call
        // ResetTimer to repeat.
        if (time <= 0f) return;
        time -= unscaledtime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (time <= 0f) on_timeout.Invoke();
    }

    public void ResetTimer() => time = timeout;
    /// <summary>
    /// Changes only the length for the next reload; a running countdown keeps its time until
    /// ResetTimer.
    /// </summary>
    public void SetTimeout(float t) => timeout = t;
    /// <summary>
    /// Raises the event at once and leaves the countdown running, so Tick can still raise it again.
    /// </summary>
    public void OnTimeOut() => on_timeout.Invoke();
    public void PlayOnce(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
    public void DoButtonClick(Button? btn) => btn?.OnClick.Invoke();
    public void DestroySelf() => Destroy(Object);
}

/// <summary>Raises one of its event lists, chosen at random.</summary>
public sealed class DoRandomAction : Component
{
    public EventList?[]? events;

    public void DoAction()
    {
        if (events == null || events.Length == 0) return;
        // A null entry keeps its share of the draw; when it is picked, nothing happens.
        events[Rand.Index(events.Length)]?.Invoke();
    }
}

public sealed class ExecuteButtonOnClick : Component
{
    public Button? btn;
    public void SetButton(Button? target) => btn = target;
    /// <summary>
    /// Raises the button's click list directly, without a press on the button.
    /// </summary>
    public void ExecuteOnClick() => btn?.OnClick.Invoke();
}

/// <summary>Raises its event at the end of the next frame.</summary>
public sealed class ExecuteInEndOfFrame : Component
{
    public readonly EventList on_end_of_frame = new();

    public void Execute()
    {
        // A request on an inactive object is dropped, not kept for later. Each accepted call
        // starts its own routine, so two calls raise the event twice.
        if (!Object.ActiveInHierarchy) return;
        StartRoutine(Later());
    }

    IEnumerator Later()
    {
        // The first wait ends with the current frame, the second with the next one.
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        on_end_of_frame.Invoke();
    }
}

/// <summary>Relays a clip's events to event lists.</summary>
public sealed class AnimationEvents : Component
{
    public readonly EventList onEvent = new();
    public readonly EventList onEvent2 = new();
    public void ExecuteOnEvent() => onEvent.Invoke();
    public void ExecuteOnEvent2() => onEvent2.Invoke();
    public void PlayClip(AudioClip? clip) => SoundsManager.manager?.PlayOnce(clip);
}

/// <summary>A two-state switch that raises the event list of its state.</summary>
public sealed class TVBoxSwitcher : Component
{
    public bool stateEnabled = true;
    public readonly EventList onStateEnabled = new();
    public readonly EventList onStateDisabled = new();

    public void SwitchState()
    {
        stateEnabled = !stateEnabled;
        // The state flips even while the object is inactive, but Refresh then raises nothing; call
        // Refresh after activation to bring listeners up to date.
        Refresh();
    }

    public void Refresh()
    {
        if (!IsAlive || !Object.ActiveInHierarchy) return;
        if (stateEnabled) onStateEnabled.Invoke();
        else onStateDisabled.Invoke();
    }
}

/// <summary>Keeps the world rotation fixed, whatever the parent does.</summary>
public sealed class FixedRotation : Component
{
    public float angle;
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>
    /// Overwrites a rotation set before the start; one assigned afterwards is held.
    /// </summary>
    public override void OnBegin() => rotation = Quaternion.Identity;

    public override void LateTick() => Transform.Rotation = rotation;
}

public sealed class SetRandomRotationY : Component
{
    public bool isDescreteRotation;

    public override void OnBegin() => SetRandomRotation();

    public void SetRandomRotation()
    {
        var e = Transform.LocalEulerAngles;
        // Discrete mode gives quarter turns, so a draw of 2 means 180 degrees. X and Z keep their
        // angles.
        float y = isDescreteRotation ? Rand.Int(0, 3) * 90f : Rand.Float(0f, 360f);
        Transform.LocalEulerAngles = new Vector3(e.X, y, e.Z);
    }
}

/// <summary>Shows one of its objects at random, optionally next to a stored index.</summary>
public sealed class RandomVisibleObject : Component
{
    public string key = "";
    public SceneObject?[] objects = [];

    public void ShowRandomObject()
    {
        int n = objects.Length;
        if (n == 0) return;
        int chosen;
        if (key.Length == 0) chosen = Rand.Int(0, n - 1);
        else
        {
            // The stored index is only read here; without one, a random index takes its place.
            int s = Settings.HasKey(key) ? PlayerData.GetInt(key, 0) : Rand.Int(0, n - 1);
            int u = Rand.Int(0, n - 1);
            // Steps from s by u - 1, wrapping round. With n = 4 and s = 2, u = 0 gives 5 % 4 = 1,
            // u = 1 gives 2 and u = 3 gives 0. The second modulo brings a negative stored value
            // back into range.
            chosen = (((s + n + u - 1) % n) + n) % n;
        }
        // If the chosen slot is empty or its object is dead, all the others are still hidden and
        // nothing shows.
        for (int i = 0; i < n; i++)
            if (objects[i] != null && objects[i]!.IsAlive) objects[i]!.SetActive(i == chosen);
    }
}

/// <summary>Deals its children's recorded positions out again in random order.</summary>
public sealed class RandomizeChildPositions : Component
{
    public Vector3[] childPositions = [];

    public override void OnCreate()
    {
        var kids = Object.Children;
        childPositions = new Vector3[kids.Count];
        // World positions, taken once at creation; later shuffles deal from these, not from where
        // the children stand now.
        for (int i = 0; i < kids.Count; i++) childPositions[i] = kids[i].Transform.Position;
    }

    public void RandomizePositions()
    {
        // A copy, since dealing empties the list and the recorded positions must last for the next
        // shuffle.
        var list = new List<Vector3>(childPositions);
        var kids = Object.Children;
        while (list.Count > 0)
        {
            int at = Rand.Index(list.Count);
            // Taken before the removal, so it runs from the last child to the first. With three,
            // child 2 draws from three places, child 1 from two and child 0 gets the last.
            int child = list.Count - 1;
            // If children have gone since the recording, the surplus positions are discarded;
            // children beyond the recorded count stay put.
            if (child < kids.Count) kids[child].Transform.Position = list[at];
            list.RemoveAt(at);
        }
    }
}

/// <summary>Shows the children whose probability range holds a random draw.</summary>
public sealed class ShowRandomChild : Component
{
    public sealed class ObjGroup
    {
        /// <summary>
        /// A relative weight; the weights need not add up to 1.
        /// </summary>
        public float prob = 1f;
        public float minProb;
        public float maxProb;
        public SceneObject? obj;
    }

    public ObjGroup?[] objects = [];
    public float totalProb = -1f;

    /// <summary>Computes the ranges, as the editor does when the data is edited.</summary>
    public void ComputeRanges()
    {
        // Lays the weights end to end. Weights 1 and 3 give ranges 0 to 1 and 1 to 4 with a total
        // of 4, so the second is drawn three times as often. Run it again after changing groups or
        // weights, and before the first draw, which reads totalProb.
        float total = 0f;
        foreach (var g in objects)
        {
            if (g == null) continue;
            g.minProb = total;
            total += g.prob;
            g.maxProb = total;
        }
        totalProb = total;
    }

    public override void OnActivated() => ResetChildStates();

    public void ResetChildStates() => Show(Rand.Float(0f, totalProb));

    internal void Show(float r)
    {
        // Both ends belong to a range, so a draw exactly on a border shows both neighbours: r = 1
        // in the ranges 0 to 1 and 1 to 4.
        foreach (var g in objects)
            if (g?.obj != null) g.obj.SetActive(g.minProb <= r && r <= g.maxProb);
    }
}

public sealed class ShowWhenScrollNotBottom : Component
{
    public SceneObject? target;
    /// <summary>
    /// Hidden at 0.1 and below, so the target goes shortly before Y reaches 0.
    /// </summary>
    public void OnScrollChanged(Vector2 pos) => target?.SetActive(pos.Y > 0.1f);
}

public sealed class TransformFunctions : Component
{
    /// <summary>
    /// Vector3 is a struct and the property hands out a copy, so one axis changes only by assigning
    /// a whole vector.
    /// </summary>
    public void SetLocalPosX(float x) { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(x, p.Y, p.Z); }
    public void SetLocalPosY(float y) { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(p.X, y, p.Z); }
}

/// <summary>A backdrop that follows a scroll view at its own rate.</summary>
public sealed class ParallaxBG : Component
{
    public RectTransform? rct_transform;
    public float multiplier = 100f;
    public readonly float debug_multiplier = 14f;
    public readonly float debug_offset = -0.5f;

    public void SetPos(Vector2 pos) => SetPos(pos.X);

    public void SetPos(float x)
    {
        var p = Transform.LocalPosition;
        // The offset of -0.5 centres the movement: with a multiplier of 100, x = 0 gives 700, 0.5
        // gives 0 and 1 gives -700. Y is kept and Z is set to 0.
        Transform.LocalPosition = new Vector3(-(debug_multiplier * (multiplier * (debug_offset + x))), p.Y, 0f);
    }
}

static class CanvasRatio
{
    /// <summary>
    /// Width over height, from the canvas in scaled units or from the screen when there is no
    /// canvas.
    /// </summary>
    public static float Of(Canvas? canvas)
    {
        var size = canvas != null ? canvas.RectTransform.Size * canvas.ScaleFactor : Screen.Size;
        // A canvas without a usable size falls back to the screen. If the height is still not
        // positive the result is 0, which counts as squarer under the components' usual limit of
        // 1.5.
        if (size.X <= 0f || size.Y <= 0f) size = Screen.Size;
        return size.Y > 0f ? size.X / size.Y : 0f;
    }
}

/// <summary>A wider field of view on squarer screens.</summary>
public sealed class ChangeFovWithRatio : Component
{
    public Canvas? canvas;
    public Camera? cam;
    public float new_fov = 60f;

    public override void OnBegin()
    {
        float ratio = CanvasRatio.Of(canvas);
        Log.Info("Ratio: {0}", ratio);
        // A 4:3 view (1.33) takes new_fov; 16:9 (1.78) keeps the camera's own. Only OnBegin
        // measures, so a later resize has no effect here.
        if (ratio <= 1.5f && cam != null) cam.FieldOfView = new_fov;
    }
}

/// <summary>A squarer reference resolution on squarer screens.</summary>
public sealed class ChangeScalerWithRatio : Component
{
    public CanvasScaler? scaler;
    public Canvas? canvas;
    public readonly EventList onIPadRatio = new();

    public override void OnBegin()
    {
        float ratio = CanvasRatio.Of(canvas);
        Log.Info("Ratio: {0}", ratio);
        if (ratio > 1.5f) return;
        // Set before the event, so its listeners already find the new resolution. The event is
        // raised even without a scaler.
        if (scaler != null) scaler.ReferenceResolution = new Vector2(800, 750);
        onIPadRatio.Invoke();
    }
}

public sealed class VisibleWhenCanvasRatio : Component
{
    public Canvas? canvas;
    public float target_ratio = 1.5f;
    public SceneObject?[] visible_when_ratio = [];
    public SceneObject?[] visible_when_not_ratio = [];

    public override void OnBegin()
    {
        // The groups get opposite states; an object listed in both ends with the state of the
        // second call.
        bool squarer = CanvasRatio.Of(canvas) <= target_ratio;
        LevelSelection.ShowGroup(visible_when_ratio, squarer);
        LevelSelection.ShowGroup(visible_when_not_ratio, !squarer);
    }
}

/// <summary>Shows the group of the platform the game was made for.</summary>
public sealed class VisibleByOS : Component
{
    public SceneObject?[]? group_ios;
    public SceneObject?[]? group_android;
    public SceneObject?[]? group_other;

    public override void OnActivated()
    {
        LevelSelection.ShowGroup(group_ios, false);
        LevelSelection.ShowGroup(group_android, false);
        LevelSelection.ShowGroup(group_other, false);
        // Comes after the hiding, so an object shared between groups stays visible if the Android
        // group holds it. No platform is queried.
        LevelSelection.ShowGroup(group_android, true);
    }
}

/// <summary>Holds a 3D object at a point of the interface.</summary>
public sealed class N3DFollow2DObject : Component
{
    public RectTransform? target;
    public Vector3 target_local_offset;
    public Vector3 self_offset;

    public override void Tick()
    {
        var cam = Camera.Main;
        if (target == null || cam == null) return;
        // target_local_offset is added before the conversion and so counts in viewport units;
        // self_offset comes after it, in world units.
        Transform.Position = cam.ViewportToWorldPoint(target.Position + target_local_offset) + self_offset;
    }
}

public sealed class DbgFollow2DObject1 : Component
{
    public RectTransform? target;
    public Vector2 target_local_offset;
    public Vector3 self_offset;
    public float scale;
    public Canvas? canvas;
    public Vector3 prdefined_pos;

    public override void LateTick()
    {
        var cam = Camera.Main;
        if (target == null || canvas == null || cam == null) return;
        var local = canvas.Transform.InverseTransformPoint(target.TransformPoint(Vector3.Zero));
        // Turns canvas units into a share of the screen: local X 240 at scale factor 2 on a 1920
        // wide screen gives 0.25. Math.Max keeps a zero screen size from dividing.
        var v = new Vector3(local.X / Math.Max(1, Screen.Width), local.Y / Math.Max(1, Screen.Height), local.Z) * canvas.ScaleFactor;
        // Moves the canvas origin to the viewport's centre, so the 0.25 above becomes 0.75.
        v += new Vector3(0.5f, 0.5f, 0f);
        Transform.Position = cam.ViewportToWorldPoint(v) + self_offset;
    }

    public static Rect RectTransformToScreenSpace(RectTransform transform)
    {
        var size = transform.Size * new Vector2(transform.LossyScale.X, transform.LossyScale.Y);
        var p = transform.Position;
        var a = transform.AnchoredPosition;
        // Y is flipped to count from the top: with a height of 1080, a position of 300 and an
        // anchored offset of 20 it becomes 760.
        return new Rect(p.X + a.X, Screen.Height - p.Y - a.Y, size.X, size.Y);
    }
}

public sealed class DebugFPSCounter : Component { }

public sealed class DebugKeyButton : Component
{
    public Key keyCode = Key.W;
    public Key altkeyCode = Key.Up;
}

public sealed class ScreenRecorder : Component
{
    public enum Format { RAW = 0, JPG = 1, PNG = 2, PPM = 3 }

    public sealed class ScreenshotParams
    {
        public string prefix = "";
        public int captureWidth = 1920;
        public int captureHeight = 1080;
        public RectTransform? rect;
        public Texture? renderTexture;
        public Texture? screenShot;
    }

    public ScreenshotParams[] screen_params = [];
    public bool optimizeForManyScreenshots = true;
    public Format format = Format.PPM;
    public string folder = "";
    public bool captureScreenshot;
    public bool captureVideo;
    public int counter;
}
