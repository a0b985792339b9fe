using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Game3D.Match;

/// <summary>
/// The shove zone in front of a shoving player. While its owner may shove it is switched on and off every frame;
/// each time it comes on, the rivals inside it enter again. A distance test in front of the owner stands in for a
/// trigger collider, so nothing is built per shove.
/// </summary>
public abstract class ShoveZone3D<TPlayer> : Component where TPlayer : ShovePlayer3D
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
        var players = player.game.players;
        for (int i = 0; i < players.Length; i++)
        {
            if (players[i] is not TPlayer other || other == player || !other.Object.ActiveInHierarchy || !CanBeShoved(other)) continue;
            var d = other.position - centre;
            d.Y = 0f;
            float r = radius + other.BodyRadius;
            if (d.LengthSquared() < r * r) OnZoneEnter(other);
        }
    }

    public void OnZoneEnter(TPlayer other)
    {
        if (other != player) Enter(other);
    }

    protected virtual bool CanBeShoved(TPlayer other) => true;

    /// <summary>A rival in the zone: the owner's game decides what the shove does.</summary>
    protected abstract void Enter(TPlayer other);
}
