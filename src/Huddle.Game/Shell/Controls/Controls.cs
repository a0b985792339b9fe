/*
 * Turns touches, a seat's virtual pointer or a phone's input into values that games poll: stick
 * angle and distance, a button's pressed flag, a wheel angle. Pointer events write those values
 * directly. On a network host, Tick asks RemoteSeats whether the seat is remote and, if so, the
 * stick and push button copy the phone's state over them. Each such read takes one queued pressed
 * flag, so a control state should have a single reader per tick. The wheel has no remote path; its
 * Tick only turns it back after release. ControlStickIsland keeps the stick's event flow but
 * replaces the measuring and moves the base.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Shell.Controls;

/// <summary>
/// The on-screen stick. Games poll angle (0 = up, counter-clockwise), distance (0..1) and is_controlled. On a
/// network host a phone's seat copies that phone's stick instead of touches. A seat's keys or pad drive it
/// through a virtual pointer, so this pointer code runs for them too.
/// </summary>
public class ControlStick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler, ISeatControl
{
    /// <summary>
    /// FOLLOW_FINGER keeps the knob under the finger up to the rim and updates distance; SNAP_EDGE
    /// puts the knob on the rim and leaves distance to the caller.
    /// </summary>
    public enum OperatingMode { FOLLOW_FINGER = 0, SNAP_EDGE = 1 }
    /// <summary>
    /// Decides what PointerUp leaves behind. STAY has no case there, so the knob and distance keep
    /// their last values.
    /// </summary>
    public enum IdleMode { CENTER = 0, EDGE = 1, STAY = 2 }

    public float control_width = 46f;
    public RectTransform? rect_transform;
    public RectTransform? knob;
    public SceneObject? wheel_obj;
    /// <summary>
    /// Degrees counter-clockwise with 0 pointing right, as Atan2 gives them; games read the turned
    /// value from angle instead.
    /// </summary>
    public float control_angle;
    public bool is_controlled;
    public int player_id;
    public float angle_offset;
    /// <summary>
    /// Scales only where the knob is drawn; angle and distance are computed without it.
    /// </summary>
    public Vector2 localKnobPosMultiplier = Vector2.One;
    float _distance;
    public bool inited;
    public OperatingMode operating_mode = OperatingMode.FOLLOW_FINGER;
    public IdleMode idle_mode = IdleMode.CENTER;
    public event Action<float, float>? on_control_begin;
    public event Action<float, float>? on_control_end;
    public event Action<float, float>? on_control_drag;
    public IRemoteSeatSource? multiplayerNetworkManager;
    public bool allow_multiplayer_transport = true;

    public float distance { get => _distance; set => _distance = value; }
    /// <summary>
    /// Turns the zero from right to up: a finger straight above the centre gives control_angle 90
    /// and so angle 0, before angle_offset is added.
    /// </summary>
    public float angle => control_angle - 90f + angle_offset;

    protected RectTransform Rect => rect_transform ??= Object.Rect();

    // Seat bindings.
    public int SeatIndex => player_id;
    public SeatControlKind ControlKind => SeatControlKind.Stick;
    public Vector2 ScreenCenter => SeatControl.OnScreen(Rect, control_width).center;
    public float ScreenRadius => SeatControl.OnScreen(Rect, control_width).radius;

    /// <summary>
    /// Without a drag threshold, even the smallest finger movement reaches Drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;
    public void OnPointerDown(PointerEvent e) => PointerDown(e.Position);
    public void OnPointerUp(PointerEvent e) => PointerUp(e.Position);
    public void OnDrag(PointerEvent e) => Drag(e.Position);

    public override void OnBegin()
    {
        if (!inited) ResetState();
        // Tick asks RemoteSeats afresh instead of reading this field, so a host that registers
        // later is still noticed.
        multiplayerNetworkManager = RemoteSeats.Source;
    }

    public virtual void PointerDown(Vector2 screen)
    {
        is_controlled = true;
        UpdateAngle(screen, operating_mode);
        on_control_begin?.Invoke(control_angle, distance);
    }

    public virtual void Drag(Vector2 screen)
    {
        UpdateAngle(screen, operating_mode);
        on_control_drag?.Invoke(control_angle, distance);
    }

    public virtual void PointerUp(Vector2 screen)
    {
        is_controlled = false;
        switch (idle_mode)
        {
            case IdleMode.EDGE:
                // Uses the release position for a last direction. SNAP_EDGE does not write
                // distance, hence the explicit 1 that follows.
                UpdateAngle(screen, OperatingMode.SNAP_EDGE);
                distance = 1f;
                break;
            case IdleMode.CENTER:
                SetKnobPos(Vector3.Zero);
                distance = 0f;
                break;
        }
        // Raised after the idle handling, so listeners receive the resting distance (0 for CENTER,
        // 1 for EDGE), not the last dragged one.
        on_control_end?.Invoke(control_angle, distance);
    }

    public virtual void ResetState()
    {
        control_angle = 0f;
        is_controlled = false;
        SetKnobPos(Vector3.Zero);
        inited = true;
    }

    public virtual void UpdateAngle(Vector2 screen, OperatingMode mode)
    {
        Rect.ScreenToLocal(screen, out var p);
        control_angle = MathF.Atan2(p.Y, p.X) * 57.29578f;
        if (mode == OperatingMode.SNAP_EDGE) SetKnobPos(Direction(control_angle) * control_width);
        else if (mode == OperatingMode.FOLLOW_FINGER)
        {
            // With control_width 46, a finger 23 units out gives distance 0.5 and one 92 units out
            // is held at 46, giving 1. A zero width gives distance 0 instead of a division by
            // zero.
            float r = Math.Clamp(p.Length(), 0f, control_width);
            distance = control_width > 0f ? r / control_width : 0f;
            SetKnobPos(Direction(control_angle) * r);
        }
    }

    protected static Vector3 Direction(float degrees)
    {
        float a = degrees * Mathx.Deg2Rad;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }

    /// <summary>
    /// Takes an angle with 0 pointing up, before angle_offset: SetAngle(0) stores control_angle 90
    /// and puts the knob at the top of the rim. Distance is not changed.
    /// </summary>
    public void SetAngle(float a)
    {
        control_angle = a + 90f;
        SetKnobPos(Direction(control_angle) * control_width);
    }

    public void SetDistance(float d) => distance = d;

    public void DisableWheel() => wheel_obj?.SetActive(false);

    public void SetKnobPos(Vector3 p)
    {
        if (knob != null) knob.LocalPosition = new Vector3(p.X * localKnobPosMultiplier.X, p.Y * localKnobPosMultiplier.Y, p.Z);
    }

    public override void Tick()
    {
        // Brings back a wheel hidden for a remote seat while the game is paused. The TimeScale
        // test below keeps it from being hidden again until time runs.
        if (Time.IsPaused && wheel_obj != null && !wheel_obj.ActiveSelf) wheel_obj.SetActive(true);
        if (!allow_multiplayer_transport || !RemoteSeats.IsRemote(player_id)) return;
        if (wheel_obj != null && wheel_obj.ActiveSelf && Time.TimeScale > 0.1f) wheel_obj.SetActive(false);
        var input = RemoteSeats.Source!.InputOf(player_id);
        // Until the phone has a state, the previous values stay.
        if (input == null) return;
        var s = input.states[0];
        // Takes one queued flag. Only fields are written from here on: the knob does not move and
        // no control event is raised for a remote seat.
        is_controlled = s.GetPressed();
        control_angle = s.angle;
        distance = s.dist;
    }
}

/// <summary>A stick whose base jumps to the finger and is dragged along with it.</summary>
public sealed class ControlStickIsland : ControlStick
{
    const float Radius = 46f;
    /// <summary>
    /// One unit beyond Radius, so the knob reaches the rim slightly before the base starts to
    /// follow.
    /// </summary>
    const float DragThreshold = 47f;

    public SceneObject[] objs_controlled = [];
    /// <summary>
    /// The base's resting position, taken at the start; ReleaseControl returns the base to it after
    /// each touch.
    /// </summary>
    public Vector3 prev_wheel_pos;

    RectTransform? Base => wheel_obj?.Transform as RectTransform;

    public override void OnBegin()
    {
        if (!inited) ResetState();
        prev_wheel_pos = wheel_obj?.Transform.LocalPosition ?? Vector3.Zero;
    }

    public override void OnActivated()
    {
        if (inited && is_controlled) ReleaseControl();
    }

    public override void OnDeactivated() => ResetState();

    public override void PointerDown(Vector2 screen)
    {
        if (Base != null && Object.Rect().ScreenToLocal(screen, out var local))
            Base.LocalPosition = new Vector3(local, Base.LocalPosition.Z);
        // Runs after the base has moved, so on_control_begin listeners already find it at its new
        // place.
        base.PointerDown(screen);
        foreach (var o in objs_controlled) o?.SetActive(true);
    }

    public override void UpdateAngle(Vector2 screen, OperatingMode mode)
    {
        Rect.ScreenToLocal(screen, out var p);
        control_angle = MathF.Atan2(p.Y, p.X) * 57.29578f;
        var dir = Direction(control_angle);
        if (mode == OperatingMode.SNAP_EDGE) SetKnobPos(dir * Radius);
        else if (mode == OperatingMode.FOLLOW_FINGER)
        {
            float m = p.Length();
            float r = Math.Clamp(m, 0f, Radius);
            distance = r / Radius;
            if (m > DragThreshold && Base != null)
            {
                // Moves the base by just the part of the finger's offset that lies past the rim.
                // For p = (60, 0), r is 46 and the shift is (14, 0); at 46.5 units the knob is on
                // the rim but the base stays.
                var shift = new Vector3(p, 0f) - dir * r;
                Base.LocalPosition += shift;
            }
            SetKnobPos(dir * r);
        }
    }

    public override void PointerUp(Vector2 screen)
    {
        // Must come before ReleaseControl: the EDGE idle mode measures the release position, and
        // on_control_end is raised, while the base is still where the finger left it.
        base.PointerUp(screen);
        ReleaseControl();
    }

    void ReleaseControl()
    {
        foreach (var o in objs_controlled) o?.SetActive(false);
        if (Base != null) Base.LocalPosition = prev_wheel_pos;
    }

    public override void ResetState()
    {
        base.ResetState();
        foreach (var o in objs_controlled) o?.SetActive(false);
    }
}

/// <summary>The hold button: pressed while a finger (or the seat's button key) holds it.</summary>
public sealed class ControlPush : Component, IPointerDownHandler, IPointerUpHandler, ISeatControl
{
    public int player_id;
    public int networkStateId;
    public Image? image;
    public bool pressed;
    public Color color_pressed = Color.White;
    public Color color_normal = Color.White;
    public IRemoteSeatSource? multiplayerNetworkManager;
    /// <summary>
    /// While set, the pointer handlers return early, so a touch cannot overwrite the pressed value
    /// copied from the phone.
    /// </summary>
    public bool is_controlled_by_network;
    public bool hide_when_network_controlled = true;
    /// <summary>Which of the seat's two button keys presses it.</summary>
    public int button_slot;

    public int SeatIndex => player_id;
    public SeatControlKind ControlKind => SeatControlKind.HoldButton;
    public int ButtonSlot => button_slot;
    public Vector2 ScreenCenter => Object.Rect().LocalToScreen(Object.Rect().Rect.Center);
    public float ScreenRadius => 0f;

    public override void OnBegin()
    {
        if (image != null) image.Color = color_normal;
        multiplayerNetworkManager = RemoteSeats.Source;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (is_controlled_by_network) return;
        pressed = true;
        if (image != null) image.Color = color_pressed;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (is_controlled_by_network) return;
        pressed = false;
        if (image != null) image.Color = color_normal;
    }

    public override void Tick()
    {
        if (Time.IsPaused && image != null && !image.Enabled) image.Enabled = true;
        if (!RemoteSeats.IsRemote(player_id)) return;
        is_controlled_by_network = true;
        // Null when the phone has no state yet or networkStateId is outside 0 to 2; pressed then
        // keeps its value.
        var state = RemoteSeats.Source!.InputOf(player_id)?.Get(networkStateId);
        // Runs once each time play starts or resumes, since hiding the image makes the test fail
        // until a pause shows it again.
        if (image != null && image.Enabled && Time.TimeScale > 0.1f && hide_when_network_controlled)
        {
            image.Enabled = false;
            // Drops flags queued before the image was hidden, so old presses do not reach the
            // game. GetPressed below then returns false for this tick.
            state?.ClearBuffer();
        }
        if (state != null) pressed = state.GetPressed();
    }
}

/// <summary>The steering wheel: absolute (its top points at the finger) or relative (turned by the finger, up to a stop).</summary>
public sealed class ControlWheel : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler, ISeatControl
{
    public RectTransform? rect_transform;
    public RectTransform? wheel;
    public Image? image;
    public float angle;
    public bool is_controlled;
    public int player_id;
    public IScreenProjector? cam;
    public bool relative_control;
    /// <summary>
    /// The wheel's rotation at rest, in -180 to 180; in relative mode, angle is measured from it.
    /// </summary>
    public float start_angle;
    public float relative_max_angle = 90f;
    /// <summary>
    /// The finger angle at the previous event, not only at the press: UpdateAngle rewrites it on
    /// each drag.
    /// </summary>
    public float relative_start_angle;
    /// <summary>
    /// The turn summed without the stop. Turned to 120 with a stop of 90, the wheel shows 90 and
    /// moves back only once this sum falls below 90.
    /// </summary>
    public float relative_real_angle;

    RectTransform Rect => rect_transform ??= Object.Rect();

    public int SeatIndex => player_id;
    public SeatControlKind ControlKind => SeatControlKind.Stick;
    public Vector2 ScreenCenter => SeatControl.OnScreen(Rect, Rect.Size.X * 0.5f).center;
    public float ScreenRadius => SeatControl.OnScreen(Rect, Rect.Size.X * 0.5f).radius;

    public override void OnBegin()
    {
        start_angle = wheel?.LocalEulerAngles.Z ?? 0f;
        // Makes the angle signed: 350 becomes -10.
        if (start_angle > 180f) start_angle -= 360f;
        angle = 0f;
    }

    public void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public void OnPointerDown(PointerEvent e)
    {
        is_controlled = true;
        UpdateAngle(e.Position, true);
    }

    public void OnDrag(PointerEvent e) => UpdateAngle(e.Position, false);

    public void OnPointerUp(PointerEvent e) => is_controlled = false;

    public void UpdateAngle(Vector2 screen, bool start)
    {
        Rect.ScreenToLocal(screen, cam, out var p);
        float t = MathF.Atan2(p.Y, p.X) * Mathx.Rad2Deg;
        if (!relative_control) { SetAngle(t); return; }
        if (start)
        {
            relative_start_angle = t;
            SetAngle(t);
            // Starts the sum from the clamped angle that SetAngle just stored, so a press never
            // begins beyond the stop.
            relative_real_angle = angle;
            return;
        }
        // Atan2 jumps from 180 to -180 at the left, so the step goes through DeltaAngle instead of
        // a plain subtraction.
        relative_real_angle += Mathx.DeltaAngle(relative_start_angle, t);
        angle = Math.Clamp(relative_real_angle, -relative_max_angle, relative_max_angle);
        SetWheelRotation(angle + start_angle);
        relative_start_angle = t;
    }

    public void SetAngle(float a)
    {
        if (!relative_control)
        {
            angle = a;
            // The wheel's top points up at rotation 0, while a finger above the centre measures
            // 90.
            SetWheelRotation(a - 90f);
            return;
        }
        float x = a - 90f - start_angle;
        // Wraps the offset so the clamp picks the nearer stop. With start_angle 0, a finger at
        // -170 gives -260, which wraps to 100 and is clamped to 90.
        x = (x + 360f) % 360f;
        if (x > 180f) x -= 360f;
        angle = Math.Clamp(x, -relative_max_angle, relative_max_angle);
        SetWheelRotation(angle + start_angle);
    }

    public void DisableWheel() => wheel?.Object.SetActive(false);

    void SetWheelRotation(float z)
    {
        if (wheel != null) wheel.LocalEulerAngles = new Vector3(0f, 0f, z);
    }

    public override void Tick()
    {
        if (!relative_control || is_controlled) return;
        // Eases a released wheel to rest by a share of the remaining angle: at 60 ticks a second
        // the share is 0.15, so 60 becomes 51.
        float eased = Mathx.LerpAngle(angle, 0f, Time.DeltaTime * 9f);
        // Adds what SetAngle subtracts in relative mode, so the eased value is stored as angle.
        SetAngle(eased + 90f + start_angle);
    }
}

/// <summary>Lets a phone press a menu button of the host.</summary>
public sealed class ControlMultiplayerButton : Component
{
    public int playerId;
    public int controlId;
    public IRemoteSeatSource? multiplayerNetworkManager;
    public Button? button;

    public override void OnCreate()
    {
        multiplayerNetworkManager = RemoteSeats.Source;
        button = GetComponent<Button>();
    }

    public override void Tick()
    {
        if (!RemoteSeats.IsRemote(playerId)) return;
        var state = RemoteSeats.Source!.InputOf(playerId)?.Get(controlId);
        // Clicks on each tick that reads pressed, as GetPressed repeats the last flag while the
        // queue is empty.
        if (state != null && state.GetPressed()) button?.OnClick.Invoke();
    }
}

/// <summary>An empty holder of a stick.</summary>
public sealed class ControlStickSpawner : Component
{
    public ControlStick? control;
}

/// <summary>Moves a text input's caret once, the first time the input is selected.</summary>
public sealed class CaretStick : Component, ISelectHandler
{
    public bool alreadyFixed;
    public float upp;
    public float rightt;

    public void OnSelect()
    {
        if (alreadyFixed) return;
        // Set before the caret lookup, so the offset is added at most once and a missing caret is
        // not searched for again.
        alreadyFixed = true;
        var caret = Object.FindChild(Object.Name + " Input Caret");
        if (caret == null || caret.Transform is not RectTransform rt) return;
        Log.Info("here's the ap .. {0}", rt.AnchoredPosition);
        rt.AnchoredPosition += new Vector2(rightt, upp);
        Log.Info("    here's a somewhat better ap .. {0}", rt.AnchoredPosition);
    }
}
