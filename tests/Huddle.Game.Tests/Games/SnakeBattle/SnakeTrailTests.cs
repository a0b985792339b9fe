using System.Numerics;
using Huddle.Game.Games.Runners2D.SnakeBattle;

namespace Huddle.Game.Tests.Games.SnakeBattle;

public class SnakeTrailTests
{
    /// <summary>
    /// The trail against the plain ring it replaced (a list with a pointer, growth inserting copies of the head at
    /// the pointer) over random steps and growths, past several doublings of the ring.
    /// </summary>
    [Theory]
    [InlineData(1, 24)]
    [InlineData(2, 5)]
    [InlineData(3, 1)]
    public void Reads_the_same_points_as_a_list_with_inserts(int seed, int dist)
    {
        var r = new Random(seed);
        var trail = new SnakeTrail();
        var list = new List<Vector3>();
        int pointer = 0;
        for (int step = 0; step < 3000; step++)
        {
            var head = new Vector3(step, r.Next(100), 0);
            if (list.Count == 0 || r.Next(10) == 0)
            {
                for (int i = 0; i < dist; i++) list.Insert(Math.Min(pointer, list.Count), head);
                trail.Grow(head, dist);
            }
            else
            {
                pointer = (pointer + 1) % list.Count;
                list[pointer] = head;
                trail.Advance(head);
            }
            Assert.Equal(list.Count, trail.Count);
            for (int back = 0; back < list.Count; back += 1 + list.Count / 50)
                Assert.Equal(list[(pointer + list.Count - back) % list.Count], trail[back]);
        }
        trail.Clear();
        Assert.Equal(0, trail.Count);
    }
}
