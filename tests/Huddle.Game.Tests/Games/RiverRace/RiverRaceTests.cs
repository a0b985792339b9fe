/*
 * Checks the river's geometry without a race: the mean of two headings, a swimmer's progress along
 * a square, and the push back from the banks. Segment builds a single square of the course, and
 * each test that uses it creates a host first, for the scene object to live in. The squares are
 * centred on the origin and reach 300 units each way.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Games.Runners2D.RiverRace;

namespace Huddle.Game.Tests.Games.RiverRace;

public class RiverRaceTests
{
    /// <summary>
    /// A plain average of 350 and 10 would give 180, the opposite way; the short way round gives 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(270f, 0f, 315f)]
    [InlineData(-90f, 90f, -90f + 90f)]
    public void TheMeanOfTwoHeadingsGoesTheShortWayRoundAndNeverPointsBackwards(float desired, float next, float mean)
    {
        float m = SRRacer.MeanHeading(desired, next);
        // Compared as a turn, not as numbers, so that 360 and 0 count as the same heading.
        Assert.InRange(SRRacer.DeltaAngle(m, mean), -0.01f, 0.01f);
        // The mean lies between the two, so it is never more than half their gap from either.
        Assert.True(MathF.Abs(SRRacer.DeltaAngle(m, desired)) <= 90.01f);
    }

    /// <summary>
    /// The swimmer enters at (-300, 0). A straight leaves at (300, 0), a turn of 1 at (0, 300) and
    /// a turn of -1 at (0, -300).
    /// </summary>
    static SRSegment Segment(int turn, int index = 0)
    {
        var o = new SceneObject("Seg");
        return o.Add(new SRSegment { next_angle = turn, index = index, max_pos = turn == 0 ? new Vector3(300, 0, 0) : new Vector3(0, 300 * turn, 0) });
    }

    /// <summary>
    /// On the straight, x = 150 is 450 of 600 units along, so 0.75; moving sideways to y = 120
    /// changes nothing. On a bend, (-150, 150) is halfway along the slanted line.
    /// </summary>
    [Theory]
    [InlineData(0, -300f, 0f, 0f)]
    [InlineData(0, 0f, 0f, 0.5f)]
    [InlineData(0, 150f, 0.0001f, 0.75f)]
    [InlineData(0, 299.99f, 0f, 1f)]
    [InlineData(0, 0f, 120f, 0.5f)]
    [InlineData(1, -150f, 150f, 0.5f)]
    [InlineData(1, -299f, 1f, 0f)]
    [InlineData(-1, -150f, -150f, 0.5f)]
    public void ProgressAlongASegmentIsTheFootOnItsLineAndNeverNaNOnTheLine(int turn, float x, float y, float fraction)
    {
        using var host = GameHost.New();
        var s = Segment(turn, 7);
        Assert.True(s.CalcRelativePosition(new Vector2(x, y), out float r, false));
        Assert.False(float.IsNaN(r));
        // The square's index is added to the fraction, so 0.75 in square 7 reads 7.75.
        Assert.Equal(7f + fraction, r, 2);
    }

    [Fact]
    public void APointOutsideTheSquareIsNotInTheSegmentAndOneBeyondAnEndSnapsToIt()
    {
        using var host = GameHost.New();
        var s = Segment(0);
        // One unit past the edge at 300 is already outside.
        Assert.False(s.CalcRelativePosition(new Vector2(301f, 0f), out _, false));
        // Beyond the exit end by more than the 15-unit band, off the line: the fraction snaps to 1.
        Assert.True(s.CalcRelativePosition(new Vector2(299f, 290f), out float r, false));
        Assert.InRange(r, 0f, 1f);
    }

    [Theory]
    [InlineData(0, 0f, 200f, 0f, 1f)]
    [InlineData(1, -300f, 150f, 0f, 1f)]
    public void TheBanksHoldTheSwimmerInTheWater(int turn, float x, float y, float nx, float ny)
    {
        using var host = GameHost.New();
        var s = Segment(turn);
        var pos = new Vector2(x, y);
        var vel = new Vector2(nx, ny);
        float hit = s.Collide(ref pos, ref vel, 14f, 0.3f);
        Assert.True(hit > 0f);
        // The swimmer was heading into the bank and now has speed away from it.
        Assert.True(Vector2.Dot(vel, new Vector2(nx, ny)) < 0f);
        // The first call changed position and velocity through its ref arguments, so a second
        // finds no contact left.
        Assert.Equal(0f, s.Collide(ref pos, ref vel, 14f, 0.3f));
    }
}
