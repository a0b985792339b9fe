using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Runs3D.Shared;

/// <summary>
/// A course marker the bots steer by: every active marker is listed, in the order they became active, and the two
/// queries give the nearest one ahead along x or along z. The radius is passed squared.
/// </summary>
public sealed class Race3DAIPoint : Component
{
    public static readonly List<Race3DAIPoint> points = new(64);

    public override void OnActivated() => points.Add(this);
    public override void OnDeactivated() => points.Remove(this);

    /// <summary>The nearest marker more than minDist ahead of pos along x, closer than the squared radius maxDist.</summary>
    public static Race3DAIPoint? GetNearestPoint(Vector3 pos, float minDist, float maxDist) => Nearest(pos, minDist, maxDist, alongZ: false);

    /// <summary>The same with the lead measured along z.</summary>
    public static Race3DAIPoint? GetNearestPointZ(Vector3 pos, float minDist, float maxDist) => Nearest(pos, minDist, maxDist, alongZ: true);

    static Race3DAIPoint? Nearest(Vector3 pos, float minDist, float maxDist, bool alongZ)
    {
        float best = maxDist;
        Race3DAIPoint? result = null;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var at = p.Transform.Position;
            bool ahead = alongZ ? at.Z > pos.Z + minDist : at.X > pos.X + minDist;
            if (!ahead) continue;
            float d = Vector3.DistanceSquared(at, pos);
            if (d < best)
            {
                best = d;
                result = p;
            }
        }
        return result;
    }

    public static void ResetStatics() => points.Clear();
}
