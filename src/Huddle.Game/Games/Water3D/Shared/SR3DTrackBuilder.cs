using System.Numerics;
using Huddle.Engine;

namespace Huddle.Game.Games.Water3D.Shared;

/// <summary>
/// A cross-section swept along the track: x outward from the border, y height, z the texture's v; one height
/// multiplier per point. Point 0 is the innermost: the two sides of the ground join there.
/// </summary>
public sealed class SR3DTrackProfile
{
    public Vector3[] points = [];
    public float[] heightMultipliers = [];
}

/// <summary>A marker on a track piece, with an offset and no behaviour.</summary>
public sealed class SR3DTrackObject : Component
{
    public float offset;
}

/// <summary>
/// The curve model of a water track: a centripetal Catmull-Rom curve through the control points (a float index
/// runs along it), with half widths and ground scales per point, and the queries the rafts, cameras and bars use.
/// </summary>
public sealed class SR3DRaceTrackInfo
{
    public Vector3[] points;
    public float[] widths;
    public float[] heights;
    public int cnt;
    public float tension = 0.5f;
    public bool normalMode { get; private set; }
    public bool isLooped { get; private set; }

    public SR3DRaceTrackInfo(Transform parent, bool isLooped)
    {
        this.isLooped = isLooped;
        int n = parent.ChildCount;
        cnt = n + (isLooped && n > 0 ? 1 : 0);
        points = new Vector3[cnt];
        widths = new float[cnt];
        heights = new float[cnt];
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            points[i] = child.Position;
            widths[i] = child.LocalScale.X;
            heights[i] = child.LocalScale.Y;
        }
        if (isLooped && n > 0)
        {
            points[cnt - 1] = points[0];
            widths[cnt - 1] = widths[0];
            heights[cnt - 1] = heights[0];
        }
    }

    public void SetNormalMode(bool mode) => normalMode = mode;

    /// <summary>
    /// A control point by index. Past the ends an open track extrapolates along +z; a looped one wraps, so the
    /// curve closes smoothly through its start.
    /// </summary>
    public Vector3 GetPoint(int index)
    {
        int c = points.Length;
        if (c <= 1) return Vector3.Zero;
        if (index < 0)
            return isLooped ? points[Math.Max(0, index + c - 1)] : points[0] - new Vector3(0, 0, index);
        if (index >= c)
            return isLooped ? points[Math.Min(c - 1, index - (c - 1))] : points[c - 1] + new Vector3(0, 0, index);
        return points[index];
    }

    public float GetT(float t, Vector3 p0, Vector3 p1)
    {
        float dx = p1.X - p0.X, dz = p1.Z - p0.Z;
        return t + MathF.Pow(MathF.Sqrt(dx * dx + dz * dz), tension);
    }

    public Vector3 GetTrackCenterPoint(float floatIndex)
    {
        int i = (int)MathF.Floor(floatIndex);
        var q0 = GetPoint(i - 1);
        var q1 = GetPoint(i);
        var q2 = GetPoint(i + 1);
        var q3 = GetPoint(i + 2);
        float t0 = 0f, t1 = GetT(t0, q0, q1), t2 = GetT(t1, q1, q2), t3 = GetT(t2, q2, q3);
        float t = t1 + (floatIndex - i) * (t2 - t1);
        var a1 = ((t1 - t) * q0 + t * q1) / t1;
        var a2 = ((t2 - t) * q1 + (t - t1) * q2) / (t2 - t1);
        var a3 = ((t3 - t) * q2 + (t - t2) * q3) / (t3 - t2);
        var b1 = ((t2 - t) * a1 + t * a2) / t2;
        var b2 = ((t3 - t) * a2 + (t - t1) * a3) / (t3 - t1);
        return ((t2 - t) * b1 + (t - t1) * b2) / (t2 - t1);
    }

    public Vector3 GetNormal(float floatIndex)
    {
        if (!normalMode) return Vector3.UnitX;
        var d = GetTrackCenterPoint(floatIndex) - GetTrackCenterPoint(floatIndex - 0.1f);
        d.Y = 0f;
        if (d.LengthSquared() < 1e-12f) return Vector3.UnitX;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0f, -d.X);
    }

    public Vector3 GetBorderPos(float floatIndex, float sideMultiplier)
    {
        int i = (int)MathF.Floor(floatIndex);
        float w;
        if (i < 0 || i >= widths.Length) w = widths.Length > 0 ? widths[0] : 0f;
        else if (i < widths.Length - 1) w = Mathx.LerpUnclamped(widths[i], widths[i + 1], floatIndex - i);
        else w = widths[i];
        return GetTrackCenterPoint(floatIndex) + GetNormal(floatIndex) * w * sideMultiplier;
    }

    public Vector3 GetBorderPos(float floatIndex, bool isLeft) => GetBorderPos(floatIndex, isLeft ? -1f : 1f);

    public float GetGroundScale(float floatIndex)
    {
        if (heights.Length == 0) return 0f;
        int i = Math.Clamp((int)MathF.Floor(floatIndex), 0, heights.Length - 1);
        return i < heights.Length - 1 ? Mathx.LerpUnclamped(heights[i], heights[i + 1], floatIndex - i) : heights[i];
    }

    /// <summary>Where a z lies along an open track running toward +z (segment 0 beyond the last point).</summary>
    public float GetFloatIndex(float z)
    {
        if (cnt < 2) return 0f;
        int a = 0;
        bool found = false;
        for (int i = 0; i + 1 < cnt - 1; i++)
            if (z < points[i + 1].Z) { a = i; found = true; break; }
        if (!found) a = 0;
        float span = points[a + 1].Z - points[a].Z;
        return a + (span != 0f ? (z - points[a].Z) / span : 0f);
    }

    /// <summary>Where a position lies along the track: the segment it is nearest by the ellipse rule, and how far along it.</summary>
    public float GetFloatIndex(Vector3 pos)
    {
        if (!normalMode) return GetFloatIndex(pos.Z);
        if (cnt < 2) return 0f;
        int a = 0;
        float best = float.MaxValue;
        for (int i = 0; i <= cnt - 2; i++)
        {
            float len = Vector3.Distance(points[i + 1], points[i]);
            if (len <= 0f) continue;
            float r = (Vector3.Distance(points[i], pos) + Vector3.Distance(points[i + 1], pos)) / len;
            if (r < best) { best = r; a = i; }
        }
        float seg = Vector3.Distance(points[a + 1], points[a]);
        return a + (seg > 0f ? Vector3.Distance(pos, points[a]) / seg : 0f);
    }

    public float GetHeightAt(Vector3 pos) => GetHeightAt(pos.Z);
    public float GetHeightAt(float z) => GetTrackCenterPoint(GetFloatIndex(z)).Y;

    /// <summary>The current: along the track, faster where the water runs downhill (m softens the slope's effect).</summary>
    public Vector3 GetWaterSpeed(Vector3 pos, float m)
    {
        float f = GetFloatIndex(pos);
        var c0 = GetTrackCenterPoint(f);
        var c1 = GetTrackCenterPoint(f + 0.1f);
        var dir = c1 - c0;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-12f) return Vector3.Zero;
        dir = Vector3.Normalize(dir);
        return dir * ((c1.Y - c0.Y) / -10f / m + 1f);
    }

    public float GetProgress(Vector3 pos) => points.Length > 1 ? GetFloatIndex(pos) / (points.Length - 1) : 0f;
}

/// <summary>
/// Builds a water track from its children (the control points: position, local scale x the half width, y the
/// ground scale): the curve model, the riverbed and banks, the collider and the water strip, all made once.
/// </summary>
public sealed class SR3DTrackBuilder : Component
{
    public float boundsOffset = 1f;
    public float boundsHeight = 10f;
    public int segmentsPerLine = 10;
    public float groundScale = 2f;
    public float underwaterLevel = -5f;
    public float texScale = 0.1f;
    public SR3DTrackProfile? groundProfile;
    public MeshRenderer? waterMesh;
    public float waterLevel;
    public bool normalMode;
    public bool loopedTrack;
    public bool useRealMeshForCollider;
    public SR3DTrackProfile? collisionProfile;
    public SR3DRaceTrackInfo? trackInfo;
    public Vector3[]? trackPoints;
    /// <summary>Texture coordinates per world unit of the water strip, on world x and z (the water shader reads the world position itself).</summary>
    public float waterTexScale = 0.05f;

    public override void OnCreate() => Build();

    public void Build()
    {
        trackInfo = CreateTrackInfo();
        var collider = GetComponent<MeshCollider3D>();
        if (collider != null)
        {
            var c = useRealMeshForCollider && collisionProfile != null
                ? GenerateTrackMesh(trackInfo, segmentsPerLine, collisionProfile)
                : GenerateMeshCollider(trackInfo, segmentsPerLine);
            collider.Vertices = c.Vertices;
            collider.Indices = c.Triangles;
        }
        var holder = GetComponent<MeshRenderer>();
        if (holder != null && groundProfile != null) holder.Mesh = GenerateTrackMesh(trackInfo, segmentsPerLine, groundProfile);
        if (waterMesh != null)
        {
            Vector3[] centre = [];
            waterMesh.Mesh = GenerateWaterMesh(trackInfo, segmentsPerLine, ref centre);
            trackPoints = centre;
        }
    }

    public SR3DRaceTrackInfo CreateTrackInfo()
    {
        var info = new SR3DRaceTrackInfo(Transform, loopedTrack);
        info.SetNormalMode(normalMode);
        return info;
    }

    public SR3DRaceTrackInfo? GetTrackInfo() => trackInfo;

    /// <summary>
    /// How many samples the meshes take: segmentsPerLine per point on an open track (the last ones run on past
    /// the end); a looped track stops at its closing point, so nothing sticks out of the start.
    /// </summary>
    public static int SampleCount(SR3DRaceTrackInfo info, int s) =>
        info.isLooped ? s * Math.Max(0, info.cnt - 1) + 1 : s * info.cnt;

    public Mesh GenerateTrackMesh(SR3DRaceTrackInfo info, int s, SR3DTrackProfile profile)
    {
        int n = SampleCount(info, s), l = profile.points.Length;
        var vertices = new Vector3[2 * n * l];
        var uv = new Vector2[vertices.Length];
        for (int side = 0; side < 2; side++)
        {
            float m = side == 0 ? 1f : -1f;
            for (int k = 0; k < n; k++)
            {
                float f = k / (float)s;
                var b = info.GetBorderPos(f, m);
                float g = info.GetGroundScale(f);
                var nrm = info.GetNormal(f);
                for (int j = 0; j < l; j++)
                {
                    var p = profile.points[j];
                    float h = j < profile.heightMultipliers.Length ? profile.heightMultipliers[j] : 1f;
                    var v = b + new Vector3(m * nrm.X * p.X, underwaterLevel + p.Y * groundScale * (g * h + 1f), 0f);
                    if (info.normalMode) v.Z += m * nrm.Z * p.X;
                    int at = side * n * l + k * l + j;
                    vertices[at] = v;
                    uv[at] = new Vector2(v.Z * texScale, p.Z);
                }
            }
        }
        int rows = Math.Max(0, n - 1);
        var tris = new int[rows * (12 * Math.Max(0, l - 1) + 6)];
        int w = 0;
        for (int k = 0; k < n - 1; k++)
        {
            int r0 = k * l, r1 = r0 + l, s0 = n * l + k * l, s1 = s0 + l;
            for (int j = 0; j < l - 1; j++)
            {
                Tri(tris, ref w, r0 + j, r1 + j + 1, r0 + j + 1);
                Tri(tris, ref w, r1 + j + 1, r0 + j, r1 + j);
                Tri(tris, ref w, s1 + j + 1, s0 + j, s0 + j + 1);
                Tri(tris, ref w, s0 + j, s1 + j + 1, s1 + j);
            }
            Tri(tris, ref w, r0, s0, r1);
            Tri(tris, ref w, s0, s1, r1);
        }
        Log.Info("Mesh generator. Indexes: {0} of {1}. Verts: {2}", w, tris.Length, vertices.Length);
        var mesh = new Mesh("renderer mesh") { Vertices = vertices, UV = uv, Triangles = tris };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    public Mesh GenerateMeshCollider(SR3DRaceTrackInfo info, int s)
    {
        int n = SampleCount(info, s);
        var v = new Vector3[4 * n];
        var up = new Vector3(0, boundsHeight, 0);
        for (int k = 0; k < n; k++)
        {
            float f = k / (float)s;
            var nrm = info.GetNormal(f);
            var a = info.GetBorderPos(f, 1f) + nrm * boundsOffset * 2f;
            var b = info.GetBorderPos(f, -1f) - nrm * boundsOffset * 2f;
            v[k] = a - up;
            v[n + k] = a + up;
            v[2 * n + k] = b - up;
            v[3 * n + k] = b + up;
        }
        var tris = new int[12 * Math.Max(0, n - 1)];
        int w = 0;
        for (int k = 0; k < n - 1; k++)
        {
            Tri(tris, ref w, k, n + k + 1, n + k);
            Tri(tris, ref w, n + k + 1, k, k + 1);
            Tri(tris, ref w, 3 * n + k + 1, 2 * n + k, 3 * n + k);
            Tri(tris, ref w, 2 * n + k, 3 * n + k + 1, 2 * n + k + 1);
        }
        var mesh = new Mesh("collider mesh") { Vertices = v, Triangles = tris };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    public Mesh GenerateWaterMesh(SR3DRaceTrackInfo info, int s, ref Vector3[] centerPoints)
    {
        int n = SampleCount(info, s);
        var v = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        centerPoints = new Vector3[n];
        var lift = new Vector3(0, waterLevel, 0);
        for (int k = 0; k < n; k++)
        {
            float f = k / (float)s;
            var nrm = info.GetNormal(f);
            v[k] = info.GetBorderPos(f, -1f) - nrm * boundsOffset + lift;
            v[n + k] = info.GetBorderPos(f, 1f) + nrm * boundsOffset + lift;
            centerPoints[k] = info.GetTrackCenterPoint(f);
        }
        // Where the water shader is missing, the lighting shader shows the ripples on these world coordinates.
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X, v[i].Z) * waterTexScale;
        var tris = new int[6 * Math.Max(0, n - 1)];
        int w = 0;
        for (int k = 0; k < n - 1; k++)
        {
            Tri(tris, ref w, k, n + k + 1, n + k);
            Tri(tris, ref w, n + k + 1, k, k + 1);
        }
        var mesh = new Mesh("water mesh") { Vertices = v, UV = uv, Triangles = tris };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    static void Tri(int[] t, ref int w, int a, int b, int c)
    {
        t[w++] = a;
        t[w++] = b;
        t[w++] = c;
    }

    public float GetWaterHeight(Vector3 pos) => GetWaterHeight(pos.Z);

    public float GetWaterHeight(float z)
    {
        var tp = trackPoints;
        if (tp == null || tp.Length < 2)
            return trackInfo != null ? trackInfo.GetTrackCenterPoint(trackInfo.GetFloatIndex(z)).Y : 0f;
        // Beyond the last sample (none found) the first pair is used.
        int b = 0;
        for (int k = 0; k + 1 < tp.Length; k++)
            if (z < tp[k + 1].Z) { b = k; break; }
        float span = tp[b + 1].Z - tp[b].Z;
        float t = span != 0f ? Mathx.Clamp01((z - tp[b].Z) / span) : 0f;
        return Mathx.LerpUnclamped(tp[b].Y, tp[b + 1].Y, t);
    }

    public Vector3 GetWaterSpeed(Vector3 pos, float m) => trackInfo != null ? trackInfo.GetWaterSpeed(pos, m) : Vector3.Zero;

    public float GetTrackProgress(Vector3 pos) => trackInfo != null ? trackInfo.GetProgress(pos) : 0f;
}
