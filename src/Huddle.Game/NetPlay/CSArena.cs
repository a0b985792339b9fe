using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;
using Huddle.Game.Shell.Controls;

namespace Huddle.Game.NetPlay;

/// <summary>
/// A player's networked object: the owner's device steers its model and tells the host of every animation flag,
/// weapon change and shot; the host calls them on every device. Its pose travels the same way each frame.
/// </summary>
public sealed class CSPlayerR : CSNetworkBehaviour
{
    public const byte CmdUpdateAnimFlag = 0, CmdWeaponChanged = 1, CmdShowFireEffect = 2, CmdPose = 3;
    public const byte RpcSetAnimatorFlag = 0, RpcWeaponChanged = 1, RpcShowFireEffect = 2, RpcPose = 3;

    /// <summary>The animator flags that may travel; a name is sent as its place here, and no other is taken.</summary>
    public static readonly string[] AnimFlags = ["running", "attack", "preattack"];

    public CSPlayerModel? model;
    Action<WeaponParams?>? weaponChanged;
    bool started;

    public override bool isLocalPlayer => hasAuthority;

    public override void OnStartNetwork()
    {
        if (model != null) model.networkPlayer = this;
        if (!isLocalPlayer || started) return;
        started = true;
        CSCamera.instance?.SetTarget(Transform);
        if (CameraFollow3D.instance != null) CameraFollow3D.instance.target = Transform;
        CSPlayerControls.instance?.Show(true);
        weaponChanged ??= OnWeaponChanged;
        if (model != null) model.onWeaponChanged += weaponChanged;
    }

    public override void OnRemoved()
    {
        if (started) CSPlayerControls.instance?.Show(false);
        if (model != null && weaponChanged != null) model.onWeaponChanged -= weaponChanged;
        base.OnRemoved();
    }

    public override void Tick()
    {
        if (!isLocalPlayer || network == null) return;
        model?.UpdateLocalModel();
        network.SendCommand(this, CmdPose, new CSArgs { pos = Transform.Position, yaw = Transform.EulerAngles.Y, stamp = System.Diagnostics.Stopwatch.GetTimestamp() });
    }

    public void OnWeaponChanged(WeaponParams? weapon) =>
        network?.SendCommand(this, CmdWeaponChanged, new CSArgs { value = weapon?.type ?? 0 });

    /// <summary>Sends the flag only when the model's animator holds another value.</summary>
    public void UpdateAnimFlag(string name, bool value)
    {
        int i = Array.IndexOf(AnimFlags, name);
        if (i < 0 || network == null) return;
        if (model?.animator != null && model.animator.GetBool(name) == value) return;
        network.SendCommand(this, CmdUpdateAnimFlag, new CSArgs { name = (byte)i, flag = value });
    }

    public void ShowFireEffect()
    {
        if (hasAuthority) network?.SendCommand(this, CmdShowFireEffect, default);
    }

    public override void OnCommand(byte cmd, in CSArgs args, int from)
    {
        if (network == null) return;
        switch (cmd)
        {
            case CmdUpdateAnimFlag when args.name < AnimFlags.Length:
                // Setting "attack" is a shot: it waits for the weapon like the fire effect does.
                if (AnimFlags[args.name] == "attack" && args.flag && !Reloaded(ref lastAttack)) break;
                network.SendRpc(this, RpcSetAnimatorFlag, args);
                break;
            case CmdUpdateAnimFlag:
                Log.Warning("CSPlayerR: unknown animator flag {0} from connection {1}", args.name, from);
                break;
            case CmdWeaponChanged: network.SendRpc(this, RpcWeaponChanged, args); break;
            case CmdShowFireEffect:
                if (!Reloaded(ref lastFireEffect)) break;
                relayed_fires++;
                network.SendRpc(this, RpcShowFireEffect, args);
                break;
            case CmdPose:
            {
                var pose = args;
                network.ClampPose(ref pose);
                network.SendRpc(this, RpcPose, pose);
                break;
            }
        }
    }

    /// <summary>Seconds between two shots when the weapon says nothing.</summary>
    public const float DefaultReload = 0.5f;
    /// <summary>Shots and fire effects the host dropped for coming faster than the weapon reloads (the tests read it).</summary>
    public int refused_fires, relayed_fires;
    double lastAttack = double.NegativeInfinity, lastFireEffect = double.NegativeInfinity;

    /// <summary>The current weapon's time between shots: its attacks a second, turned round.</summary>
    public float Reload()
    {
        var w = model?.cur_weapon ?? model?.weapon_dist;
        return w is { attackSpeed: > 0f } ? 1f / w.attackSpeed : DefaultReload;
    }

    /// <summary>An owner fires no faster than its weapon reloads; a shot too soon is dropped.</summary>
    bool Reloaded(ref double last)
    {
        double now = Time.UnscaledTime;
        // A frame's worth of slack, so a shot on the very frame the reload ends is not lost to rounding.
        if (now - last < Reload() - 1.0 / 120.0)
        {
            refused_fires++;
            return false;
        }
        last = now;
        return true;
    }

    /// <summary>Stamp of the last pose taken from the wire (the replication benchmark reads it).</summary>
    public long last_pose_stamp;
    public int poses_received;

    public override void OnRpc(byte rpc, in CSArgs args)
    {
        switch (rpc)
        {
            case RpcSetAnimatorFlag when args.name < AnimFlags.Length:
                Log.Info("RpcSetAnimatorFlag1 {0}:{1}:{2}", Object.Name, AnimFlags[args.name], args.flag);
                model?.animator?.SetBool(AnimFlags[args.name], args.flag);
                break;
            case RpcWeaponChanged:
                if (args.value == 0) model?.ChangeWeaponToMelee();
                else if (args.value is 1 or 2) model?.ChangeWeaponToDist();
                break;
            case RpcShowFireEffect: model?.DoFireEffect(); break;
            case RpcPose:
                if (hasAuthority) break;
                last_pose_stamp = args.stamp;
                poses_received++;
                Transform.SetPositionAndRotation(args.pos, Rotation.Yaw(args.yaw));
                break;
        }
    }
}

/// <summary>The character of a networked player: moves by the move stick, faces by the look area, fires and swaps arms.</summary>
public sealed class CSPlayerModel : Player3DBase
{
    public CSPlayerR? networkPlayer;
    public WeaponParams? weapon_dist, weapon_melee;
    public float target_angle;
    public float lookat_angle;
    public Body3D? rb;
    public bool is_moving;
    public bool flag_preattack;
    public bool old_state_looking;
    public Action<WeaponParams?>? onWeaponChanged;
    Action? dist, melee, fire;

    public override void OnBegin()
    {
        animator?.SetBool("preattack", true);
        HideEmotions();
        StartRoutine(AfterFirstFrame());
    }

    IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        if (networkPlayer is { isLocalPlayer: true } && CSPlayerControls.instance is { } c)
        {
            dist ??= ChangeWeaponToDist;
            melee ??= ChangeWeaponToMelee;
            fire ??= OnBtnFire;
            c.btnWpnDist?.onClick.Add(dist);
            c.btnWpnMelee?.onClick.Add(melee);
            c.btnFire?.onClick.Add(fire);
        }
        else
        {
            animator?.SetFloat("velocity", 1f);
            ShowFireMarker(false);
        }
        ChangeWeaponToDist();
        networkPlayer?.UpdateAnimFlag("preattack", true);
    }

    public override void OnRemoved()
    {
        if (CSPlayerControls.instance is not { } c) return;
        if (dist != null) c.btnWpnDist?.onClick.Remove(dist);
        if (melee != null) c.btnWpnMelee?.onClick.Remove(melee);
        if (fire != null) c.btnFire?.onClick.Remove(fire);
    }

    public void UpdateLocalModel()
    {
        bool was = is_moving;
        UpdateControlsRelative();
        UpdateAttackState();
        if (was != is_moving) networkPlayer?.UpdateAnimFlag("running", is_moving);
    }

    public void UpdateControlsRelative()
    {
        var c = CSPlayerControls.instance;
        var stick = c?.controlsMove;
        var look = c?.controlsLook;
        float dt = Time.DeltaTime;
        is_moving = stick is { is_controlled: true };
        if (look is { isControlled: true })
        {
            old_state_looking = true;
            lookat_angle = target_angle + look.delta;
        }
        else
        {
            if (old_state_looking) target_angle = lookat_angle;
            old_state_looking = false;
        }
        float dist = stick?.distance ?? 0f;
        if (is_moving && rb != null)
        {
            float a = (stick!.angle - lookat_angle + 90f) * Mathx.Deg2Rad;
            rb.AddForce(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed * dt * dist);
        }
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(yaw, lookat_angle, man * dt));
        animator?.SetFloat("velocity", is_moving ? MathF.Max(0.1f, dist) : 0.1f);
        if (!is_moving)
        {
            animator?.SetLayerWeight(1, 0f);
            return;
        }
        animator?.SetLayerWeight(1, 1f);
        float b = (Mathx.DeltaAngle(target_angle, lookat_angle) + 90f) * Mathx.Deg2Rad;
        animator?.SetFloat("dx", MathF.Cos(b));
        animator?.SetFloat("dy", MathF.Sin(b));
    }

    public void UpdateAttackState()
    {
        if (cur_weapon is { type: not 0 }) ShowFireMarker(UpdateDistantAttackState(NearestEnemyType.ANY, out _, flag_preattack));
        else ShowFireMarker(false);
    }

    public void OnBtnFire() => networkPlayer?.UpdateAnimFlag("attack", true);

    public void ChangeWeaponToDist() => ChangeTo(weapon_dist);
    public void ChangeWeaponToMelee() => ChangeTo(weapon_melee);

    void ChangeTo(WeaponParams? w)
    {
        if (w == null || cur_weapon?.type == w.type) return;
        ChangeWeapon(w);
        onWeaponChanged?.Invoke(cur_weapon);
    }

    /// <summary>Shown on every hit whatever the damage: the prototype keeps no health.</summary>
    public override void OnHit(float damage, int enemy_id)
    {
        character?.SetEmotionAngry();
        animator?.SetTrigger("hit");
        Game3DScene.ShowPopup(position + new Vector3(0, 0.3f * 10f, 0), Text.Format("{0}", -10), Game3DScene.color_bad, false);
    }

    public override void DoFireEffect() => base.DoFireEffect();
}

/// <summary>A press-once button of the arena's controls.</summary>
public sealed class CSControlButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressedState;
    public readonly EventList onClick = new();
    public Key key = Key.None;

    public void OnPointerDown(PointerEvent e)
    {
        isPressedState = true;
        onClick.Invoke();
    }

    public void OnPointerUp(PointerEvent e) => isPressedState = false;

    /// <summary>True once per press.</summary>
    public bool IsPressed()
    {
        bool was = isPressedState;
        isPressedState = false;
        return was;
    }

    public override void Tick()
    {
        if (key == Key.None) return;
        if (Input.GetKeyDown(key)) OnPointerDown(null!);
        else if (Input.GetKeyUp(key)) isPressedState = false;
    }
}

/// <summary>The look area: a horizontal drag turns the facing while held.</summary>
public sealed class CSControlLook : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float sensetivity = 0.5f;
    public bool isControlled;
    public float delta;
    /// <summary>Keys that turn as a drag does, 200 pixels a second.</summary>
    public Key keyLeft = Key.None, keyRight = Key.None;
    bool byKeys;

    public void OnBeginDrag(PointerEvent e) => isControlled = true;
    public void OnDrag(PointerEvent e) => delta += e.Delta.X * sensetivity;
    public void OnEndDrag(PointerEvent e) => EndDrag();

    public void EndDrag()
    {
        isControlled = false;
        delta = 0f;
    }

    public override void OnDeactivated() => EndDrag();

    public override void Tick()
    {
        int dir = (keyRight != Key.None && Input.GetKey(keyRight) ? 1 : 0) - (keyLeft != Key.None && Input.GetKey(keyLeft) ? 1 : 0);
        if (dir != 0)
        {
            byKeys = true;
            isControlled = true;
            delta += dir * 200f * sensetivity * Time.UnscaledDeltaTime;
        }
        else if (byKeys)
        {
            byKeys = false;
            EndDrag();
        }
    }
}

/// <summary>The arena's on-screen controls, shown while this device has a player.</summary>
public sealed class CSPlayerControls : Component
{
    public SceneObject? controls_holder;
    public ControlStick? controlsMove;
    public CSControlLook? controlsLook;
    public CSControlButton? btnFire, btnWpnMelee, btnWpnDist;
    public static CSPlayerControls? instance;

    public CSPlayerControls() => instance = this;

    public override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    public override void OnBegin() => Show(false);

    public void Show(bool show) => controls_holder?.SetActive(show);
}

/// <summary>Follows its target at a fixed offset, at most at its speed.</summary>
public sealed class CSCamera : Component
{
    public Transform? target;
    public Vector3 offset;
    public float velocity = 3000f;
    public float rotation_speed = 1f;
    public static CSCamera? instance;

    public CSCamera() => instance = this;

    public override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    public override void OnBegin() => UpdatePosition();
    public override void LateTick() => UpdatePosition();

    public void SetTarget(Transform? t) => target = t;

    public void UpdatePosition()
    {
        if (target == null) return;
        var want = target.Position + offset;
        var d = want - Transform.Position;
        float step = velocity * Time.DeltaTime, len = d.Length();
        Transform.Position = len <= step || len < 1e-5f ? want : Transform.Position + d / len * step;
    }
}

/// <summary>A body without logic of its own; its pose comes from elsewhere.</summary>
public sealed class CSPlayer : Player3DBase
{
    public Vector3 target_pos, target_angles;
    public Body3D? rb;

    public void SetTarget(Vector3 pos, Vector3 angles)
    {
        target_pos = pos;
        target_angles = angles;
    }
}

/// <summary>A networked object that can be shot to pieces; its kill is told to every device.</summary>
public sealed class CSDestroyable : CSNetworkBehaviour, IDamageReciever
{
    public const byte CmdDoKill = 0, RpcDoKill = 0;

    public float max_hp = 100f;
    public int player_id { get; set; }
    public MarkerTargeted? marker_targeted;
    public Vector3 offset_top = new(0, 5, 0);
    public Color clr_damage = Color.FromHex("#E8413C");
    public EventList on_killed_event = new();
    public EventList on_spawn = new();
    public bool hide_income_damage;
    public CharacterController.OnCharacterKilled? on_killed;
    public float health { get; set; }

    public Vector3 position { get => Transform.Position; set => Transform.Position = value; }
    public Vector3 weapon_position => Transform.Position + new Vector3(0, 2, 0);
    public SceneObject sceneObject => Object;
    public bool enabled => Enabled && Object.ActiveInHierarchy;
    public void AddOnKilled(CharacterController.OnCharacterKilled fn) => on_killed += fn;
    public void RemoveOnKilled(CharacterController.OnCharacterKilled fn) => on_killed -= fn;

    public override void OnBegin() => Spawn();
    public override void OnActivated() => Game3DScene.RegisterDamageReciever(this);
    public override void OnDeactivated() => Game3DScene.UnregisterDamageReciever(this);

    public void Spawn()
    {
        Enabled = true;
        health = max_hp;
        on_spawn.Invoke();
    }

    public void OnHit(float damage, int killer_id)
    {
        if (!(health > 0f)) return;
        health -= damage;
        if (!hide_income_damage) Game3DScene.ShowPopup(Transform.Position + offset_top, Text.Format("{0}", (int)MathF.Round(damage)), clr_damage, false);
        if (health > 0f) return;
        Enabled = false;
        network?.SendCommand(this, CmdDoKill, new CSArgs { value = killer_id });
    }

    public void KillObject(int killer_id)
    {
        Enabled = false;
        network?.SendCommand(this, CmdDoKill, new CSArgs { value = killer_id });
    }

    public void SetAsTargeted(bool show, bool persistent) => marker_targeted?.Object.SetActive(show);
    public void AddForce(Vector3 force) { }
    public void DestroyObject() => Destroy(Object);

    public override void OnCommand(byte cmd, in CSArgs args, int from)
    {
        if (cmd != CmdDoKill || network == null) return;
        // The killer must be someone this arena knows: nobody (-1) or a connected player's connection.
        if (args.value != -1 && !KnownPlayer(args.value))
        {
            Log.Warning("CSDestroyable: kill by unknown id {0} refused", args.value);
            return;
        }
        network.SendRpc(this, RpcDoKill, args);
    }

    bool KnownPlayer(int id)
    {
        foreach (var o in network!.objects.Values)
            if (o is CSPlayerR p && p.owner == id) return true;
        return false;
    }

    public override void OnRpc(byte rpc, in CSArgs args)
    {
        if (rpc != RpcDoKill) return;
        Enabled = false;
        on_killed?.Invoke(this, args.value);
        on_killed_event.Invoke();
    }
}

/// <summary>The arena's restart, relayed to every listening restart object.</summary>
public static class CSGame
{
    public static event Action? on_restart;

    public static void Restart()
    {
        Log.Info("CSGame::OnRestart");
        on_restart?.Invoke();
    }

    public static void ResetStatics() => on_restart = null;
}

/// <summary>Runs its event on a restart, once the host has heard of it.</summary>
public sealed class CSEventOnRestart : CSNetworkBehaviour
{
    public const byte CmdExecuteRestart = 0;
    public EventList on_restart = new();
    Action? listener;

    public override void OnActivated()
    {
        listener ??= OnRestart;
        CSGame.on_restart += listener;
    }

    public override void OnDeactivated()
    {
        if (listener != null) CSGame.on_restart -= listener;
    }

    void OnRestart()
    {
        if (!isServer) return;
        Log.Info("OnRestart {0}", Object.Name);
        if (hasAuthority) network!.SendCommand(this, CmdExecuteRestart, default);
    }

    public override void OnCommand(byte cmd, in CSArgs args, int from)
    {
        if (cmd != CmdExecuteRestart) return;
        Log.Info("CMD OnRestart {0}", Object.Name);
        RpcExecuteRestart();
    }

    /// <summary>Runs where it is called, and only where the client side is active (the host).</summary>
    public void RpcExecuteRestart()
    {
        if (network is not { isClientActive: true }) return;
        Log.Info("RPC OnRestart {0}", Object.Name);
        on_restart.Invoke();
    }
}

/// <summary>Makes copies of its template on the host and spawns them on every device.</summary>
public sealed class CSSpawner : CSNetworkBehaviour
{
    public const byte CmdDoCommand = 0;
    /// <summary>The kind of object to spawn, made on every device by the network's template of that kind.</summary>
    public byte spawnTemplate;

    public CSNetworkBehaviour? SpawnTemplate()
    {
        if (network is not { isServer: true } n || !n.templates.TryGetValue(spawnTemplate, out var make)) return null;
        var obj = make(Transform.Position, 0f);
        if (obj != null) n.Spawn(obj, spawnTemplate, 0);
        return obj;
    }

    public override void OnCommand(byte cmd, in CSArgs args, int from)
    {
        if (cmd == CmdDoCommand) Log.Info("CmdDoCommand");
    }
}
