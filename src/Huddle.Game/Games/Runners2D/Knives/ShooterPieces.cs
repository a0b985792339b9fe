using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Shell.Sound;

namespace Huddle.Game.Games.Runners2D.Knives;

/// <summary>Swaps two objects once per match, timeout seconds into play: the extra barrel joins the game.</summary>
public sealed class ShooterSpawner : Component
{
    public float timeout = 30f;
    public float time;
    public SceneObject? obj_not_spawned;
    public SceneObject? obj_spawned;
    public AudioClip?[] clip_spawn = [];

    ShooterGame.RestartHandler? restart;

    public override void OnBegin()
    {
        restart = OnRestart;
        ShooterGame.on_restart += restart;
        OnRestart();
    }

    public override void OnRemoved()
    {
        if (restart != null) ShooterGame.on_restart -= restart;
    }

    public void OnRestart()
    {
        time = 0f;
        obj_spawned?.SetActive(false);
        obj_not_spawned?.SetActive(true);
    }

    public override void Tick()
    {
        if (time > timeout) return;
        time += Time.DeltaTime;
        if (time <= timeout) return;
        obj_spawned?.SetActive(true);
        obj_not_spawned?.SetActive(false);
        if (clip_spawn.Length > 0) SoundsManager.manager?.PlayOnce(clip_spawn[Rand.Index(clip_spawn.Length)]);
    }
}

/// <summary>Plays the extra barrel's arrival each time it is switched on; the animation's events call back here.</summary>
public sealed class ShooterBarrelAnimationSpawn : Component, IAnimationEventReceiver
{
    public Animator? anim;
    public readonly List<Action> on_spawn = new();

    public override void OnActivated() => anim?.Play("barrel_spawn", 0, 0f);

    public void DoSpawn()
    {
        foreach (var a in on_spawn) a();
    }

    public void DoHide() => Object.SetActive(false);

    public void OnAnimationEvent(string name)
    {
        if (name == "DoSpawn") DoSpawn();
        else if (name == "DoHide") DoHide();
    }
}

/// <summary>A deck object that follows the deck's breathing: its drawn height is its unscaled height times the factor.</summary>
public sealed class ShooterFloorObject : Component
{
    public float pos;
    public ShooterGame? game;
    public bool predefined_pos;

    public override void OnBegin()
    {
        game = SceneObject.FindFirst<ShooterGame>();
        if (!predefined_pos) pos = Transform.LocalPosition.Y / (game != null ? game.scale_multiplier : 1f);
    }

    public override void LateTick()
    {
        if (game == null) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, pos * game.scale_multiplier, p.Z);
    }
}

/// <summary>Follows a target's world position with an offset, at a fixed depth; goes when the target goes.</summary>
public sealed class Shooter3DChildObj : Component
{
    public SceneObject? target;
    public Vector3 offset;
    public float z;

    public override void OnBegin() => UpdatePos();

    public override void Tick() => UpdatePos();

    void UpdatePos()
    {
        if (target == null || !target.IsAlive)
        {
            Destroy(Object);
            return;
        }
        var p = target.Transform.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, z);
    }
}
