using System.Numerics;
using System.Runtime.InteropServices;
using Huddle.Engine;
using Raylib_cs;
using EMesh = Huddle.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using RImage = Raylib_cs.Image;

namespace Huddle.Engine.Desktop;

/// <summary>GPU copies of engine meshes, uploaded on first draw and again whenever the mesh's version moves.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public int Version = -1;
        public RMesh[] Parts = [];
        public int[] SubMesh = [];
        public int LastUsedFrame;
    }

    readonly Dictionary<EMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> evict = new();
    int frame;

    /// <summary>Meshes (and their vertices) sent to the GPU since the frame began: a frame's upload work, apart from its draws.</summary>
    public int Uploads { get; private set; }
    public int UploadedVertices { get; private set; }

    public Entry Get(EMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        e.LastUsedFrame = frame;
        if (e.Version != mesh.Version) Upload(mesh, e);
        return e;
    }

    /// <summary>Marks a mesh as still wanted without uploading it (culled meshes of the live scene stay on the GPU).</summary>
    public void Touch(EMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e)) e.LastUsedFrame = frame;
    }

    void Upload(EMesh mesh, Entry e)
    {
        Release(e);
        var parts = mesh.Parts;
        Uploads++;
        e.Parts = new RMesh[parts.Count];
        e.SubMesh = new int[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var rm = new RMesh { VertexCount = p.Vertices.Length, TriangleCount = p.Indices.Length / 3 };
            UploadedVertices += p.Vertices.Length;
            // Our arrays are pinned only for the upload; raylib keeps the GPU copy and never frees them.
            byte[]? colors = null;
            if (p.Colors != null)
            {
                colors = new byte[p.Colors.Length * 4];
                for (int k = 0; k < p.Colors.Length; k++)
                {
                    var (r, g, b, a) = p.Colors[k].ToBytes();
                    colors[k * 4] = r; colors[k * 4 + 1] = g; colors[k * 4 + 2] = b; colors[k * 4 + 3] = a;
                }
            }
            fixed (Vector3* v = p.Vertices)
            fixed (Vector3* n = p.Normals)
            fixed (Vector2* t = p.UV)
                        fixed (byte* c = colors)
            {
                // DrawMesh draws indexed only while the index pointer is set, so a copy of the indices stays
                // in native memory for the mesh's life; the rest is needed only for the upload.
                var ix = (ushort*)NativeMemory.Alloc((nuint)p.Indices.Length, sizeof(ushort));
                p.Indices.AsSpan().CopyTo(new Span<ushort>(ix, p.Indices.Length));
                rm.Vertices = (float*)v; rm.Normals = (float*)n; rm.TexCoords = (float*)t; rm.Indices = ix; rm.Colors = c;
                Raylib.UploadMesh(ref rm, mesh.Dynamic);
            }
            rm.Vertices = null; rm.Normals = null; rm.TexCoords = null; rm.Colors = null;
            e.Parts[i] = rm;
            e.SubMesh[i] = p.SubMesh;
        }
        e.Version = mesh.Version;
    }

    static void Release(Entry e)
    {
        foreach (var part in e.Parts)
        {
            var rm = part;
            NativeMemory.Free(rm.Indices);
            rm.Indices = null;
            if (rm.VaoId != 0 || rm.VboId != null) Raylib.UnloadMesh(rm);
        }
        e.Parts = [];
        e.SubMesh = [];
    }

    /// <summary>Drops GPU copies of meshes not drawn for a while (scenes that went away).</summary>
    public void EndFrame()
    {
        Uploads = UploadedVertices = 0;
        frame++;
        if (frame % 600 != 0) return;
        evict.Clear();
        foreach (var kv in entries) if (frame - kv.Value.LastUsedFrame > 600) evict.Add(kv.Key);
        foreach (var m in evict) { Release(entries[m]); entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}

/// <summary>
/// GPU textures for engine textures and sprites. A sprite is painted once into a render texture; one met
/// while a frame is being drawn is queued and painted before the next frame's drawing starts.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Engine.Texture, (int version, Texture2D tex)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Sprite, RenderTexture2D> sprites = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> pending = new();
    readonly HashSet<Sprite> pendingSet = new(ReferenceEqualityComparer.Instance);
    RaylibPainter? spritePainter;
    Texture2D white;
    Texture2D soft;

    /// <summary>Textures loaded and sprites painted since the frame began (the sprites queued last frame included).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame() => Uploads = 0;

    public void Init(FontLibrary fonts)
    {
        spritePainter = new RaylibPainter(fonts, this);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        soft = Upload(Engine.Texture.Generate("soft-dot", 64, 64, (u, v) =>
        {
            float d = MathF.Min(1f, MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f);
            float a = 1f - d * d;
            return new Engine.Color(1, 1, 1, a * a);
        }, repeat: false));
    }

    public Texture2D White => white;
    /// <summary>A round soft-edged dot for billboards.</summary>
    public Texture2D SoftDot => soft;

    public Texture2D Get(Engine.Texture? t)
    {
        if (t == null) return white;
        if (t.Sprite != null) return TryGetSprite(t.Sprite, out var s) ? s : white;
        if (textures.TryGetValue(t, out var e) && e.version == t.Version) return e.tex;
        if (textures.ContainsKey(t)) Raylib.UnloadTexture(e.tex);
        Uploads++;
        var tex = Upload(t);
        textures[t] = (t.Version, tex);
        return tex;
    }

    static Texture2D Upload(Engine.Texture t)
    {
        fixed (byte* px = t.Pixels)
        {
            var img = new RImage { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            return tex;
        }
    }

    public bool TryGetSprite(Sprite sprite, out Texture2D tex)
    {
        if (sprites.TryGetValue(sprite, out var rt)) { tex = rt.Texture; return true; }
        if (pendingSet.Add(sprite)) pending.Add(sprite);
        tex = white;
        return false;
    }

    /// <summary>Paints queued sprites; call between frames' drawing (it switches the render target).</summary>
    public void RenderPending()
    {
        if (pending.Count == 0 || spritePainter == null) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var s = pending[i];
            Uploads++;
            var rt = Raylib.LoadRenderTexture(s.Width, s.Height);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            // Pictures stop at their edges: a repeating wrap bleeds one edge's row onto the other under filtering.
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            spritePainter.BeginScreen(s.Height);
            try { s.Paint(spritePainter); }
            catch (Exception ex) { Log.Error("Sprite {0} failed to paint: {1}", s.Name, ex.Message); }
            finally { spritePainter.End(); }
            Raylib.EndTextureMode();
            Rlgl.EnableBackfaceCulling();
            sprites[s] = rt;
        }
        // A sprite painted inside another one's paint lands in the queue again for the next round.
        pending.RemoveAll(s => sprites.ContainsKey(s));
        pendingSet.Clear();
        foreach (var s in pending) pendingSet.Add(s);
    }

    public void Dispose()
    {
        foreach (var (_, tex) in textures.Values) Raylib.UnloadTexture(tex);
        foreach (var rt in sprites.Values) Raylib.UnloadRenderTexture(rt);
        if (soft.Id != 0) Raylib.UnloadTexture(soft);
        textures.Clear();
        sprites.Clear();
    }
}
