using Huddle.Engine;
using Huddle.Game.Game3D.Characters;
using Huddle.Game.Game3D.Looks;

namespace Huddle.Game.Games.Fighters3D.Shared;

/// <summary>
/// The arena's simple enemy: a random model that stands, turns toward its heading and shoots what its ranged cone
/// sees. It takes hits unprotected and, killed, leaves at the end of the frame in the name of who hit it last.
/// It has no movement decision of its own; an arena may give it one through its movement state.
/// </summary>
public class Shooter3DNPC : CharacterController
{
    public WeaponParams? default_weapon;
    public float min_velocity = 0.3f;
    public float max_velocity = 1.5f;
    public Body3D? rb;

    public bool is_moving;
    public float velocity;
    public float target_angle;
    public float speed_multiplier = 1f;

    public override void OnCreate() => InitRandomCharacter();

    public override void OnBegin()
    {
        character?.SetEmotionEmpty();
        character?.SetHP(1f, false);
        ChangeWeapon(default_weapon);
    }

    public override void Tick()
    {
        float dt = Time.DeltaTime;
        if (is_moving && rb != null) rb.AddForce(Transform.Forward * speed * dt * velocity * speed_multiplier);
        Transform.Rotation = Rotation.Yaw(Mathx.MoveTowardsAngle(Transform.EulerAngles.Y, target_angle, man * dt));
        if (cur_weapon != null && cur_weapon.type != 0) UpdateDistantAttackState(NearestEnemyType.ANY);
    }

    public override void OnHit(float damage, int player_id)
    {
        if (!Enabled || !(health > 0f)) return;
        character?.SetEmotionAngry();
        health -= damage;
        if (health <= 0f)
        {
            health = 0f;
            StartRoutine(DestroyDelayed());
        }
        animator?.SetTrigger("hit");
        last_damaged_by_player = player_id;
        if (max_health > 0f) character?.SetHP(health / max_health, true);
        character?.ShowHPMod(-(int)MathF.Round(damage));
    }

    public override void AddForce(System.Numerics.Vector3 force) => rb?.AddForce(force);
}
