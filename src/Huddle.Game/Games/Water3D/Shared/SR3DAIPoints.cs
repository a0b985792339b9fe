using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>The bots' steering points of a track: its children, flattened to y = 0 at the start.</summary>
public sealed class SR3DAIPoints : Component
{
    public Vector3[] aiPoints = [];
    public bool ignoreZCoord;

    public override void OnBegin() => aiPoints = GetChildPositions(true);

    public Vector3[] GetChildPositions(bool resetYCood)
    {
        var r = new Vector3[Transform.ChildCount];
        for (int i = 0; i < r.Length; i++)
        {
            var p = Transform.GetChild(i).Position;
            if (resetYCood) p.Y = 0f;
            r[i] = p;
        }
        return r;
    }

    public Vector3 GetAIPoint(Vector3 pos) => GetAIPoint(pos, aiPoints);

    /// <summary>The nearest point at least 5 ahead in z (or anywhere with ignoreZCoord); straight ahead when none.</summary>
    public Vector3 GetAIPoint(Vector3 pos, Vector3[] points)
    {
        var refp = new Vector3(pos.X, 0f, pos.Z + 5f);
        var result = refp + Vector3.UnitZ;
        float best = -1f;
        foreach (var p in points)
        {
            if (!(p.Z > refp.Z || ignoreZCoord)) continue;
            float q = Vector3.DistanceSquared(refp, p);
            if (q > 0.1f && (best < 0f || q < best)) { best = q; result = p; }
        }
        return result;
    }

    /// <summary>The nearest point ahead along a direction; one step along it when none.</summary>
    public Vector3 GetAIPoint(Vector3 pos, Vector3 tan)
    {
        var refp = new Vector3(pos.X, 0f, pos.Z);
        var result = refp + tan;
        float best = -1f;
        foreach (var p in aiPoints)
        {
            if (!(Vector3.Dot(tan, p - refp) > 0f)) continue;
            float q = Vector3.DistanceSquared(refp, p);
            if (q > 0.1f && (best < 0f || q < best)) { best = q; result = p; }
        }
        return result;
    }
}
