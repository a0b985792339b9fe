using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The zone in front of a player that shoves or attacks. While its owner may act it is switched on and off every
/// frame; each time it comes on, the rivals inside it enter again. A distance test in front of the owner stands in
/// for a trigger collider, so nothing is built per pulse.
/// </summary>
public abstract class PulseZone3D<TPlayer> : Component where TPlayer : Player3DBase
{
    public TPlayer? player;
    public float radius = 1.4f;
    public float reach = 1.8f;
    public bool on;
    /// <summary>Shown while the zone is on, so the pulse can be seen.</summary>
    public SceneObject? pulse;

    public void Toggle(bool canAttack)
    {
        on = canAttack && !on;
        if (pulse != null && pulse.ActiveSelf != on) pulse.SetActive(on);
        if (!on || player?.game == null) return;
        var f = Vector3.Transform(Vector3.UnitZ, player.Transform.Rotation);
        var centre = player.position + new Vector3(f.X, 0, f.Z) * reach;
        foreach (var p in player.game.AllPlayers())
        {
            if (p is not TPlayer other || other == player || !other.Object.ActiveInHierarchy || !CanBeShoved(other)) continue;
            var d = other.position - centre;
            d.Y = 0f;
            float r = radius + BodyOf(other);
            if (d.LengthSquared() < r * r) OnZoneEnter(other);
        }
    }

    public void OnZoneEnter(TPlayer other)
    {
        if (other != player) Enter(other);
    }

    /// <summary>How far beyond the zone's edge a rival's body still counts.</summary>
    protected virtual float BodyOf(TPlayer other) => 0f;

    protected virtual bool CanBeShoved(TPlayer other) => true;

    /// <summary>A rival in the zone: the owner's game decides what the pulse does.</summary>
    protected abstract void Enter(TPlayer other);
}

/// <summary>The shove zone of the shoving games: a rival's body counts from its edge.</summary>
public abstract class ShoveZone3D<TPlayer> : PulseZone3D<TPlayer> where TPlayer : ShovePlayer3D
{
    protected override float BodyOf(TPlayer other) => other.BodyRadius;
}
