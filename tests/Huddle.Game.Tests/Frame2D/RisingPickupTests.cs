/*
 * Follows a pickup from spawning through growing, waiting and shrinking away, and checks where it
 * may appear. Field builds a small parent with one pickup whose look is a separate child, and
 * Spawn starts each cycle. The host's steps drive the growth, so the expected scales follow from
 * the number of steps and the rise and hide times.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Tests.Frame2D;

public class RisingPickupTests
{
    /// <summary>
    /// Opens the protected hide step to the tests and counts how often the pickup reports that it
    /// has gone.
    /// </summary>
    sealed class Pickup : RisingPickup
    {
        public int hidden;
        public void Take() => StartHiding();
        protected override void OnHidden() => hidden++;
    }

    /// <summary>A 10 by 6 field centred on the origin, a pickup with its look on it.</summary>
    static (SceneObject field, Pickup pickup) Field()
    {
        var field = UI.Create("Field", null, new Vector2(10, 6));
        var o = UI.Create("Pickup", field, new Vector2(1, 1));
        var look = UI.Create("Look", o, new Vector2(1, 1));
        var collider = o.Add(new CircleCollider2D { Radius = 0.2f, IsTrigger = true });
        var p = o.Add(new Pickup { icon = look.Add(new Image()), apple_collider = collider, rise_time = 1f, hide_time = 0.5f });
        return (field, p);
    }

    [Fact]
    public void GrowsInWaitsAndShrinksAwayOnGameTime()
    {
        using var host = GameHost.New();
        var (_, p) = Field();
        p.Spawn(1f, Vector3.Zero);
        Assert.Equal(AppleState.RISING, p.state);
        Assert.Equal(0f, p.LookScale);
        // Thirty steps are half a second of the one-second rise, so the look is about half grown,
        // and it can already be picked.
        host.Step(30);
        Assert.Equal(AppleState.RISING, p.state);
        Assert.InRange(p.LookScale, 0.45f, 0.55f);
        Assert.True(p.CanBePicked);
        // One step more than the remaining thirty, so that the rise is surely over.
        host.Step(31);
        Assert.Equal(AppleState.IDLE, p.state);
        Assert.Equal(1f, p.LookScale);

        p.Take();
        // The collider goes off as soon as hiding starts, while the look is still shrinking.
        Assert.False(p.apple_collider!.Enabled);
        Assert.False(p.CanBePicked);
        host.Step(15);
        Assert.InRange(p.LookScale, 0.45f, 0.55f);
        Assert.Equal(0, p.hidden);
        host.Step(16);
        Assert.Equal(1, p.hidden);
        // The state is IDLE again once the pickup is gone, so only the scale tells this from a
        // grown one.
        Assert.Equal(AppleState.IDLE, p.state);
        Assert.Equal(0f, p.LookScale);

        // Nothing moves while the game stands still.
        p.Spawn(1f, Vector3.Zero);
        Time.TimeScale = 0f;
        // Two seconds' worth of steps, twice the rise time, would finish the growth if time were
        // running.
        host.Step(120);
        Assert.Equal(AppleState.RISING, p.state);
        Assert.True(p.apple_collider.Enabled);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void AppearsInsideItsShareOfTheParentTurnedAnyWay(float share)
    {
        using var host = GameHost.New();
        var (_, p) = Field();
        host.Step();
        float minTurn = 360f, maxTurn = 0f;
        for (int i = 0; i < 200; i++)
        {
            p.Spawn(share, new Vector3(50, 50, 0));
            var at = p.Transform.Position;
            // Half the 10 by 6 field times the share: at 0.3 that is 1.5 across and 0.9 up. The
            // fallback (50, 50) would fail here.
            Assert.InRange(at.X, -5f * share, 5f * share);
            Assert.InRange(at.Y, -3f * share, 3f * share);
            float turn = Mathx.Repeat(p.Turn, 360f);
            minTurn = MathF.Min(minTurn, turn);
            maxTurn = MathF.Max(maxTurn, turn);
        }
        Assert.True(minTurn < 30f && maxTurn > 330f, minTurn + ".." + maxTurn);
    }

    [Fact]
    public void ACrowdedFieldGivesTheFallbackSpot()
    {
        using var host = GameHost.New();
        var (field, p) = Field();
        var cover = UI.Create("Cover", field, new Vector2(12, 8));
        // The cover reaches one unit past the field on every side, so no spot inside is free.
        cover.Add(new BoxCollider2D { Size = new Vector2(12, 8) });
        host.Step();
        p.Spawn(1f, new Vector3(7, 8, 3));
        Assert.Equal(new Vector2(7, 8), new Vector2(p.Transform.Position.X, p.Transform.Position.Y));
    }
}
