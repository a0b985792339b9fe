using System.Collections;
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;
using Huddle.Game.Game3D.Match;

namespace Huddle.Game.Game3D.Kit;

/// <summary>
/// A scene object that can be shot or struck without being a character (a crate, a barrel, a target): a damage
/// receiver while enabled, broken at 0 health, spawned again or destroyed by its events.
/// </summary>
public class DestroyableObject : Component, IDamageReciever
{
    public float max_hp = 100f;
    int _player_id;
    public int player_id { get => _player_id; set => _player_id = value; }
    public MarkerTargeted? marker_targeted;
    public Vector3 offset_top = Vector3.UnitY * 5f;
    public Color clr_damage = Color.Red;
    public EventList on_killed_event = new();
    public EventList on_killed_by_hp_event = new();
    public EventList on_spawn = new();
    public bool hide_income_damage;
    public CharacterController.OnCharacterKilled? on_killed;
    float _health;
    public float health { get => _health; set => _health = value; }

    public Vector3 weapon_position => position + Vector3.UnitY * 2f;
    public Vector3 position { get => Transform.Position; set => Transform.Position = value; }
    public SceneObject sceneObject => Object;
    public bool enabled => Enabled && Object.ActiveInHierarchy;

    public void SetAsTargeted(bool is_target, bool stay_persistance) => marker_targeted?.Show(is_target, stay_persistance);
    public void AddForce(Vector3 force) { }
    public void AddOnKilled(CharacterController.OnCharacterKilled fn) => on_killed += fn;
    public void RemoveOnKilled(CharacterController.OnCharacterKilled fn) => on_killed -= fn;

    public override void OnActivated() => Game3DScene.RegisterDamageReciever(this);
    public override void OnDeactivated() => Game3DScene.UnregisterDamageReciever(this);
    public override void OnBegin() => Spawn();

    public void Spawn()
    {
        if (!Enabled) Enabled = true;
        health = max_hp;
        on_spawn.Invoke();
    }

    public void OnHit(float damage, int enemy_id)
    {
        if (!(health > 0f)) return;
        health -= damage;
        if (!hide_income_damage)
            Game3DScene.ShowPopup(position + offset_top, string.Format("{0}", (int)MathF.Round(damage, MidpointRounding.ToEven)), clr_damage, false);
        if (health > 0f) return;
        if (enemy_id >= 0) on_killed_by_hp_event.Invoke();
        KillObject(enemy_id);
    }

    public void KillObject(int enemy_id)
    {
        Enabled = false;
        on_killed?.Invoke(this, enemy_id);
        on_killed_event.Invoke();
    }

    public void DestroyObject() => Destroy(Object);
}

/// <summary>
/// The trigger in front of a character that keeps its melee list: receivers entering are listed, leaving ones dropped.
/// Its size follows the held weapon's reach.
/// </summary>
public sealed class CharacterMeleeHitBox : Component
{
    public CharacterController? controller;
    public Vector3 defaultScale = Vector3.One;
    Action<WeaponParams?>? handler;

    public override void OnBegin()
    {
        defaultScale = Transform.LocalScale;
        if (controller == null) return;
        handler = OnWpnChanged;
        controller.onWpnChanged += handler;
    }

    public override void OnRemoved()
    {
        if (controller != null && controller.IsAlive && controller.Object.IsAlive && handler != null) controller.onWpnChanged -= handler;
    }

    public void OnWpnChanged(WeaponParams? wpn)
    {
        if (!Object.IsAlive || wpn == null || !(wpn.extendsMeleeBox > 0f)) return;
        Transform.LocalScale = defaultScale * wpn.extendsMeleeBox;
    }

    static IDamageReciever? ReceiverOf(Collider3D other) =>
        other.Object.GetComponent<IDamageReciever>() ?? other.Object.GetComponentInParent<IDamageReciever>();

    // Bodies only: another character's own trigger (its melee box) would list it from outside the reach, and
    // a second time besides its body.
    public override void OnZoneEnter(Collider3D other)
    {
        if (other.IsTrigger) return;
        var r = ReceiverOf(other);
        if (r != null) controller?.AddMeleeCharacter(r);
    }

    // A disabled receiver leaving was already dropped by its death.
    public override void OnZoneExit(Collider3D other)
    {
        if (other.IsTrigger) return;
        var r = ReceiverOf(other);
        if (r != null && r.enabled) controller?.RemoveMeleeCharacter(r, true);
    }

    /// <summary>Switches the trigger off for two frames so everything inside it enters again.</summary>
    public void ReInit()
    {
        var c = GetComponent<Collider3D>();
        if (c != null) StartRoutine(Rearm(c));
    }

    static IEnumerator Rearm(Collider3D c)
    {
        c.Enabled = false;
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        c.Enabled = true;
    }
}
