using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Sports2D.Shared;

/// <summary>A goal's back wall: a ball or puck that touches it scores for the left side when team_id is 0.</summary>
public sealed class FootballGate : Component
{
    public int team_id;

    public void SetColliderOffset(float offset)
    {
        var box = Object.GetComponent<BoxCollider2D>();
        if (box == null) return;
        box.Offset = new Vector2(offset, box.Offset.Y);
    }
}
