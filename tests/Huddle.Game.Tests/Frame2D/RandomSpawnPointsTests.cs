/*
 * Checks that random spawn spots keep clear of colliders and that a field without room gives the
 * fallback. Box places the obstacles, and each test steps the host once after placing them and
 * before asking for a spot. Spots always come back at z = 0, whatever height the corners or the
 * fallback have.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Game.Frame2D;

namespace Huddle.Game.Tests.Frame2D;

public class RandomSpawnPointsTests
{
    static Collider2D Box(string name, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        return o.Add(new BoxCollider2D { Size = size, IsTrigger = trigger });
    }

    [Fact]
    public void NeverPicksASpotTouchingAColliderOrATrigger()
    {
        using var host = GameHost.New();
        // The left and right thirds of the field are taken, one by a wall and one by a trigger.
        Box("Wall", new Vector2(-4, 0), new Vector2(4, 12));
        // The two boxes take x from -6 to -2 and from 2 to 6; the range checked below, -1 to 1,
        // leaves one more unit clear on each side.
        Box("Zone", new Vector2(4, 0), new Vector2(4, 12), trigger: true);
        host.Step();
        for (int i = 0; i < 300; i++)
        {
            var p = RandomSpawnPoints.GetRandomSpawnPos(new Vector3(-6, -5, 3), new Vector3(6, 5, 3), new Vector3(99, 99, 9));
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.Y, -5f, 5f);
            if (p.X == 99f) continue;
            Assert.InRange(p.X, -1f, 1f);
        }
    }

    [Fact]
    public void AFullFieldGivesTheFallbackFlatOnTheFieldAndTheOwnColliderDoesNotCount()
    {
        using var host = GameHost.New();
        var own = Box("Cover", Vector2.Zero, new Vector2(20, 20));
        host.Step();
        var min = new Vector3(-5, -5, 0);
        var max = new Vector3(5, 5, 0);
        // The fallback is passed with z = 4 and comes back with z = 0.
        Assert.Equal(new Vector3(7, 8, 0), RandomSpawnPoints.GetRandomSpawnPos(min, max, new Vector3(7, 8, 4)));

        var p = RandomSpawnPoints.GetRandomSpawnPos(min, max, new Vector3(7, 8, 4), ignore: own);
        Assert.InRange(p.X, -5f, 5f);
        Assert.InRange(p.Y, -5f, 5f);
    }

    [Theory]
    [InlineData(RandomSpawnPoints.Radius, true)]
    [InlineData(RandomSpawnPoints.SmallRadius, false)]
    public void TheClearanceIsTheRadius(float radius, bool fallback)
    {
        using var host = GameHost.New();
        // A ring of posts 0.8 from the only spot in the rectangle.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Box("Post" + i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f, new Vector2(0.1f, 0.1f));
        }
        host.Step();
        // Both corners are the origin, so it is the only candidate. The posts are 0.1 wide, which
        // puts the nearest face 0.75 away: inside the larger radius, outside the smaller.
        var p = RandomSpawnPoints.GetRandomSpawnPos(Vector3.Zero, Vector3.Zero, new Vector3(5, 5, 0), radius);
        Assert.Equal(fallback ? new Vector3(5, 5, 0) : Vector3.Zero, p);
    }
}
