/*
 * Turns the engine's render lists into raylib and rlgl calls, once per frame for every camera and
 * then for the screen painters. The host calls BetweenFrames outside drawing and DrawFrame inside
 * it; DrawFrame sorts the cameras, plans their clears and runs DrawCamera on each. DrawCamera
 * stores the eye, the view-projection matrix and the light in fields that the later passes read,
 * so those passes only make sense after it has set them. The opaque pass also fills the batcher
 * and the list of transparent parts, which DrawBatches and DrawTransparentMeshes then consume.
 * Much of the work is GL state that outlives a call, so flushes and state changes must keep their
 * order, and RestoreAfterCamera puts the state back.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Huddle.Engine;
using Raylib_cs;
using EColor = Huddle.Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Huddle.Engine.Desktop;

/// <summary>
/// Draws a frame: every camera in depth order into its viewport (the meshes inside its view volume, opaque
/// ones instanced by batch key; blob shadows, flat shapes, 3D text, lines, trails, billboards, then
/// transparent meshes back to front), then the screen painters by sort order.
///
/// Handedness: the camera's view and projection matrices are the engine's own (left-handed, +Z ahead), which
/// already put +X on the right of the screen. What a front face is flips with that mirror: our front faces
/// wind clockwise on screen, so the GL front (counter-clockwise) side is the one culled, and a transform with
/// a negative determinant culls the other side.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;
    const int Triangles = 4, Quads = 7;
    const int GlFloat = 0x1406, AttribVec4 = 3, VertexColorLocation = 3;
    /// <summary>Floats per instance: the world matrix, then the colour.</summary>
    const int InstanceFloats = 20, InstanceStride = InstanceFloats * sizeof(float);

    /// <summary>
    /// Passed in by the caller and shared with the texture cache and the painter; Dispose leaves it
    /// alone.
    /// </summary>
    readonly FontLibrary fonts;
    readonly TextureCache textures = new();
    readonly MeshCache meshes = new();
    readonly RaylibPainter painter;
    readonly Shader lit;
    RMaterial material;
    readonly int locTexTransform, locLightDir, locLightColor, locAmbient, locUnlit;
    /// <summary>The instanced shader with a texture, and the same without one for untextured pieces (most of them).</summary>
    readonly InstancedShader inst, instPlain;
    /// <summary>
    /// True only when both instanced shaders work. When false, opaque parts go through DrawPart one
    /// by one and far meshes keep their full detail.
    /// </summary>
    readonly bool instancing;
    // One instance buffer per camera of the frame: rewriting a buffer that an earlier camera's draws still read
    // makes a software rasteriser finish those draws first, so the cameras of a split screen would not overlap.
    const int InstanceBuffers = 8;
    readonly uint[] instanceVbos = new uint[InstanceBuffers];
    /// <summary>
    /// Capacity of each buffer in instances, not bytes; zero until the slot is first used.
    /// </summary>
    readonly int[] instanceCapacities = new int[InstanceBuffers];
    /// <summary>
    /// The buffer DrawBatches has just filled, which DrawBatchPass binds for its attribute
    /// pointers.
    /// </summary>
    uint instanceVbo;
    int cameraSlot;
    /// <summary>
    /// CPU copy of the instance data. It grows and is reused, so its length says nothing about how
    /// much of it is current.
    /// </summary>
    float[] staging = [];
    readonly Batcher batcher = new();
    readonly WaterShader water;
    readonly List<MeshRenderer> visible = new();
    /// <summary>
    /// View times projection of the current camera, in row-vector order. Only the instanced shaders
    /// need it, because they bypass rlgl's matrix stack.
    /// </summary>
    Matrix4x4 viewProj;

    readonly List<Camera> cameras = new();
    readonly List<IScreenPainter> screenPainters = new();
    readonly List<ShapeRenderer> shapes = new();
    readonly List<Transparent> transparent = new();
    readonly Comparison<ShapeRenderer> shapeOrder;
    readonly Comparison<Transparent> backToFront;
    /// <summary>
    /// Set by DrawCamera for the current camera; DepthOf, Side and PixelsPerUnit read them.
    /// </summary>
    Vector3 eye, eyeForward;
    bool eyeOrtho;
    /// <summary>
    /// The face last given to SetCullFace through SetCull, or -1 when unknown, which forces the
    /// next SetCull to send its value.
    /// </summary>
    int cull = -1;

    /// <summary>
    /// Part indexes the GPU entry's parts, not the mesh's submeshes; entry.SubMesh maps one to the
    /// other.
    /// </summary>
    record struct Transparent(MeshRenderer Renderer, int Part, float Distance);

    public int MeshDraws { get; private set; }

    /// <summary>Mesh triangles sent in the latest frame, every instance counted.</summary>
    public int MeshTriangles { get; private set; }

    /// <summary>This frame's GPU uploads: meshes, their vertices, and textures with painted sprites.</summary>
    public (int meshes, int vertices, int textures) Uploads => (meshes.Uploads, meshes.UploadedVertices, textures.Uploads);

    public RaylibRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        // The cache gets the fonts before the painter, which draws through the same cache, is
        // built on it.
        textures.Init(fonts);
        painter = new RaylibPainter(fonts, textures);
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // raylib hands back its default shader when compilation fails, so a failure shows as the
        // default id as well as zero.
        if (lit.Id == 0 || lit.Id == Rlgl.GetShaderIdDefault())
            Log.Warning("The lighting shader did not compile; meshes are drawn flat");
        // One material serves all single draws; DrawPart overwrites its colour and texture before
        // each of them.
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        locTexTransform = Raylib.GetShaderLocation(lit, "texTransform");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        inst = new InstancedShader(Shaders.LitFragment);
        instPlain = new InstancedShader(Shaders.PlainFragment);
        instancing = inst.Works && instPlain.Works;
        if (!instancing) Log.Warning("The instanced lighting shader did not compile; meshes are drawn one by one");
        // Lower sorting order draws first, and equal orders draw the farther shape first. The
        // comparison calls DepthOf, so its result depends on the camera being drawn and it can't
        // be static.
        shapeOrder = (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : DepthOf(b.Transform.Position).CompareTo(DepthOf(a.Transform.Position));
        };
        backToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
        water = new WaterShader();
    }

    /// <summary>
    /// Gives the signed distance along the view direction for an orthographic camera and the
    /// squared distance to the eye for a perspective one. Squaring keeps the order and saves a
    /// root, but the values only compare with others from the same camera.
    /// </summary>
    float DepthOf(Vector3 p) => eyeOrtho ? Vector3.Dot(p - eye, eyeForward) : Vector3.DistanceSquared(p, eye);

    /// <summary>Work that must happen outside a frame's drawing: sprites into textures, unused GPU meshes out.</summary>
    public void BetweenFrames()
    {
        textures.BeginFrame();
        textures.RenderPending();
        meshes.EndFrame();
    }

    public void DrawFrame()
    {
        MeshDraws = 0;
        MeshTriangles = 0;
        // Runs over the whole list before any culling, so a mesh is touched even when no camera
        // sees it this frame.
        foreach (var r in RenderLists.Meshes) if (r.Mesh != null) meshes.Touch(r.Mesh);
        cameras.Clear();
        // Sorting a copy leaves the shared list in its own order.
        cameras.AddRange(RenderLists.Cameras);
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (!waterWarmed) WarmWater();
        var (fr, fg, fb, _) = CameraClears.FrameColor(cameras).ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(fr, fg, fb, (byte)255));
        // Grows to twice the camera count and never shrinks, so entries past the current count may
        // be left from earlier frames; only the first cameras.Count are read.
        if (ownClear.Length < cameras.Count) ownClear = new bool[cameras.Count * 2];
        CameraClears.Plan(cameras, ownClear);
        // Instance buffers are handed out from slot zero again each frame.
        cameraSlot = 0;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A camera that throws is logged and its state undone, so the remaining cameras and
            // the screen painters still draw.
            try { DrawCamera(cam, ownClear[i]); }
            catch (Exception ex) { Log.Error("Camera {0} failed to draw: {1}", cam.Name, ex.Message); RestoreAfterCamera(); }
        }
        DrawScreenPainters();
    }

    bool[] ownClear = new bool[8];

    bool waterWarmed;

    /// <summary>
    /// Once, before the first frame's clear: a few pixels of water, opaque over its bed and blended, drawn with the
    /// states of a camera's passes and then cleared away. A software rasteriser compiles a shader for each set of
    /// states on its first draw; this moves the water's out of the first frame of the first water level.
    /// </summary>
    void WarmWater()
    {
        // Set before anything can fail, so a failed warm-up is not tried again every frame.
        waterWarmed = true;
        if (!water.Ready) return;
        try
        {
            var mesh = new Engine.Mesh("water warm-up")
            {
                Vertices = [new Vector3(0, 0, -0.5f), new Vector3(0, 6, -0.5f), new Vector3(6, 0, -0.5f)],
                UV = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
                Triangles = [0, 1, 2],
            };
            mesh.RecalculateNormals();
            var entry = meshes.Get(mesh);
            if (entry.Parts.Length == 0) return;
            // Sixteen bytes are four pixels of four bytes each.
            var tex = new Texture("water warm-up", 2, 2, new byte[16]) { Repeat = true };
            var opaque = new Engine.Material("water warm-up") { Shader = Engine.Material.WaterShader, Texture = tex, Transparent = true };
            // The bed property is what sends water down the opaque route in DrawOpaqueMeshes; the
            // second material lacks it and so stands for the blended route.
            opaque.SetColor(Engine.Material.WaterBed, EColor.White);
            var blended = new Engine.Material("water warm-up") { Shader = Engine.Material.WaterShader, Texture = tex, Transparent = true };
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            water.Draw(entry.Parts[0], opaque, textures.Get(tex), Matrix4x4.Identity);
            // The blended draw runs with depth writes off, as it would in DrawTransparentMeshes.
            Rlgl.DisableDepthMask();
            water.Draw(entry.Parts[0], blended, textures.Get(tex), Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
        }
        catch (Exception ex) { Log.Warning("The water warm-up draw failed: {0}", ex.Message); }
        finally
        {
            // Runs on the early return and on failure too, leaving depth writes on and depth
            // testing off for the clear that follows.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>
    /// How far a round piece's outline may stray from the true curve, in pixels, when a plainer stand-in is picked:
    /// two, not one, halves the triangles of a busy scene (a software rasteriser sets up every one on the drawing
    /// thread) with facets still hard to see.
    /// </summary>
    const float OutlinePixels = 2f;

    /// <summary>
    /// Allows half a pixel of slack at each edge: on a screen 1280 wide, a viewport ending at
    /// 1279.6 still counts as full. DrawCamera then needs no scissor.
    /// </summary>
    static bool CoversScreen(Camera c)
    {
        var r = c.PixelRect;
        return r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= Screen.Width - 0.5f && r.YMax >= Screen.Height - 0.5f;
    }

    void DrawScreenPainters()
    {
        screenPainters.Clear();
        screenPainters.AddRange(RenderLists.ScreenPainters);
        if (screenPainters.Count == 0) return;
        screenPainters.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        // Flushes what is queued before culling changes, since queued vertices are drawn with the
        // state in force at the flush, not at the time they were added.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        painter.BeginScreen(Screen.Height, cameras.Count == 0 ? Screen.Width : 0f);
        foreach (var p in screenPainters)
        {
            // Painters fail one at a time: an exception is logged and the next painter still runs.
            try { p.PaintScreen(painter); }
            catch (Exception ex) { Log.Error("Screen painter {0} failed: {1}", p.GetType().Name, ex.Message); }
        }
        painter.End();
        // The painters' queued geometry has to go out while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // One camera ---------------------------------------------------------------------------------------------

    void DrawCamera(Camera cam, bool clear)
    {
        var pr = cam.PixelRect;
        // Rounds both edges and subtracts, instead of rounding the width, so viewports sharing an
        // edge leave no gap. With 0 to 640.5 and 640.5 to 1281, the shared edge rounds to 640 for
        // both and the widths are 640 and 641, covering all 1281 columns.
        int x = (int)MathF.Round(pr.X), y = (int)MathF.Round(pr.Y);
        int w = (int)MathF.Round(pr.XMax) - x, h = (int)MathF.Round(pr.YMax) - y;
        // An empty viewport leaves before any state is touched, so there is nothing to restore.
        if (w <= 0 || h <= 0) return;

        // Geometry queued earlier must be drawn under the old viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        bool full = CoversScreen(cam);
        if (!full)
        {
            // A GL clear ignores the viewport but obeys the scissor, so without this a
            // split-screen camera would wipe its neighbours' pictures.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        // The frame's first whole-window clear may already have done this viewport's (CameraClears).
        if (clear && cam.Clear == CameraClear.Color)
        {
            var (r, g, b, a) = cam.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else if (clear && cam.Clear == CameraClear.DepthOnly)
        {
            // ClearScreenBuffers clears colour and depth together; masking the colour writes keeps
            // the picture already there.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection in force outside cameras; RestoreAfterCamera pops it, so the two
        // must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // MultMatrixf reads its floats in column-major order, which is how a row-vector matrix
        // already lies in memory. No transpose is needed here, unlike where a matrix is passed to
        // raylib as a value.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        viewProj = view * proj;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // Must precede every pass below, which sort, face and tessellate by these values.
        eye = cam.Transform.Position;
        eyeForward = cam.Transform.Forward;
        eyeOrtho = cam.Orthographic;
        SetLight();

        DrawOpaqueMeshes(cam);
        // Flat things are visible from both sides, and Ribbon and the quads take no care over
        // winding.
        Rlgl.DisableBackfaceCulling();
        cull = -1;
        // From here on depth is tested but not written, so opaque meshes hide flat things while
        // overlapping soft edges blend instead of cutting each other out.
        Rlgl.DisableDepthMask();
        DrawShadows(cam);
        DrawShapes(cam, h);
        DrawTexts(cam, h);
        DrawLines(cam);
        DrawTrails(cam);
        DrawBillboards(cam);
        // Sends the queued flat geometry while culling is still off; otherwise it would be drawn
        // later, culled and on top of the transparent meshes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawTransparentMeshes();
        RestoreAfterCamera();
    }

    /// <summary>
    /// Ends a camera on the normal path and after an exception alike, so it sets every state
    /// outright and assumes nothing about how far the camera got. The flush comes first, while the
    /// camera's matrices still apply.
    /// </summary>
    void RestoreAfterCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        cull = -1;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void SetLight()
    {
        // Without a main light, the default direction and plain white are used; the ambient colour
        // comes from the settings in both cases.
        var light = Light.Main;
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : RenderSettings.DefaultLightDirection;
        var lc = light != null ? light.Color * light.Intensity : EColor.White;
        var amb = RenderSettings.AmbientColor;
        Vector3 col = new(lc.R, lc.G, lc.B), ambient = new(amb.R, amb.G, amb.B);
        // Uniform values stay with their shader program, so setting them once per camera covers
        // all its draws, in each of the shaders that light meshes.
        Raylib.SetShaderValue(lit, locLightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        water.SetLight(dir, col, ambient);
        if (!instancing) return;
        inst.SetLight(dir, col, ambient);
        instPlain.SetLight(dir, col, ambient);
    }

    /// <summary>
    /// Picks the face to drop from the sign of the transform's determinant: a scale of (-1, 1, 1)
    /// has determinant -1, which reverses the winding, so back faces are culled instead. Repeated
    /// values are skipped, so code that changes the cull face directly must reset the field to -1.
    /// </summary>
    void SetCull(bool mirrored)
    {
        int want = mirrored ? CullBack : CullFront;
        if (want == cull) return;
        Rlgl.SetCullFace(want);
        cull = want;
    }

    /// <summary>
    /// Draws opaque parts and sorts the rest: bedded water and uninstanced parts draw at once,
    /// instanced ones wait in the batcher until the loop ends, and transparent ones are kept for
    /// DrawTransparentMeshes.
    /// </summary>
    void DrawOpaqueMeshes(Camera cam)
    {
        transparent.Clear();
        batcher.Clear();
        Rlgl.EnableBackfaceCulling();
        Culling.Visible(cam, RenderLists.Meshes, visible);
        var size = cam.ScreenSize;
        foreach (var r in visible)
        {
            var mesh = r.Mesh!;
            // Round pieces far away draw plainer stand-ins, opaque ones only (transparent ones draw one by one).
            if (mesh.Coarser != null && instancing) mesh = mesh.ForPixels(size.PixelsAcross(r.WorldBounds) / OutlinePixels);
            var entry = meshes.Get(mesh);
            if (entry.Parts.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            bool mirrored = world.GetDeterminant() < 0;
            for (int p = 0; p < entry.Parts.Length; p++)
            {
                var mat = r.MaterialFor(entry.SubMesh[p]);
                // Tested before transparency, because water with a bed goes here even when its
                // material is marked transparent.
                if (mat.Shader == Engine.Material.WaterShader && water.Ready && mat.HasProperty(Engine.Material.WaterBed))
                {
                    // Drawn now, before the batches: the ground under it then fails the depth test unshaded.
                    SetCull(mirrored);
                    DrawPart(entry.Parts[p], mat, world);
                }
                else if (mat.IsTransparent)
                    transparent.Add(new Transparent(r, p, DepthOf(world.Translation)));
                else if (instancing)
                    batcher.Add(BatchKey.For(mesh, p, mat, mirrored), world, mat.DrawColor);
                else
                {
                    SetCull(mirrored);
                    DrawPart(entry.Parts[p], mat, world);
                }
            }
        }
        if (batcher.Count > 0) DrawBatches();
    }

    /// <summary>All batches of this camera: one upload of every instance, then one instanced draw per batch.</summary>
    void DrawBatches()
    {
        // Sizes are summed first, so one array and one upload can hold every batch back to back.
        int total = 0;
        for (int i = 0; i < batcher.Count; i++) total += batcher[i].Count;
        // Allocates half as much again as needed, with a floor of 256 instances: 300 instances
        // give 9000 floats, room for 450, so slow growth does not allocate each frame.
        if (staging.Length < total * InstanceFloats) staging = new float[Math.Max(total, 256) * InstanceFloats * 3 / 2];
        int k = 0;
        for (int i = 0; i < batcher.Count; i++)
        {
            var b = batcher[i];
            for (int j = 0; j < b.Count; j++, k += InstanceFloats)
            {
                var w = b.Worlds[j];
                MemoryMarshalCopy(ref w, k);
                var c = b.Colors[j];
                // The colour follows the matrix's sixteen floats. Being per instance, it can
                // differ between pieces of one batch.
                staging[k + 16] = c.R; staging[k + 17] = c.G; staging[k + 18] = c.B; staging[k + 19] = c.A;
            }
        }
        fixed (float* data = staging)
        {
            // Only cameras that have batches take a slot. Past eight of them the slots wrap, so
            // the ninth rewrites the first one's buffer.
            int slot = cameraSlot++ % InstanceBuffers;
            if (total > instanceCapacities[slot])
            {
                if (instanceVbos[slot] != 0) Rlgl.UnloadVertexBuffer(instanceVbos[slot]);
                instanceCapacities[slot] = Math.Max(total, 256) * 3 / 2;
                // Passing null reserves storage without filling it: a capacity of 450 instances
                // takes 36000 bytes. The update below then writes only the part in use.
                instanceVbos[slot] = Rlgl.LoadVertexBuffer(null, instanceCapacities[slot] * InstanceStride, true);
            }
            instanceVbo = instanceVbos[slot];
            Rlgl.UpdateVertexBuffer(instanceVbo, data, total * InstanceStride, 0);
        }

        if (offsets.Length < batcher.Count) offsets = new int[Math.Max(batcher.Count, offsets.Length * 2)];
        // Running start of each batch in the buffer, in instances: batches of 3, 5 and 2 start at
        // 0, 3 and 8. This must walk the batches in the same order as the copy above.
        for (int i = 0, at = 0; i < batcher.Count; i++) { offsets[i] = at; at += batcher[i].Count; }
        // Untextured pieces first, through the shader that samples nothing: a software rasteriser pays for every
        // pixel's texture fetch, even of the white texture.
        DrawBatchPass(instPlain, textured: false);
        DrawBatchPass(inst, textured: true);
        // The passes bind objects directly through rlgl, so they are unbound here before other
        // drawing goes on.
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    int[] offsets = new int[64];

    /// <summary>
    /// Draws the batches whose key has a texture, or those without, depending on the flag. The
    /// buffer and offsets must already be filled by DrawBatches.
    /// </summary>
    void DrawBatchPass(in InstancedShader sh, bool textured)
    {
        // Shader setup waits for the first matching batch, so a pass with nothing to draw changes
        // no state.
        bool begun = false;
        for (int i = 0; i < batcher.Count; i++)
        {
            var b = batcher[i];
            var key = b.Key;
            if ((key.Texture != null) != textured) continue;
            var entry = meshes.Get(key.Mesh);
            if (key.Part >= entry.Parts.Length) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.EnableShader(sh.Shader.Id);
                Rlgl.SetUniformMatrix(sh.ViewProj, Matrix4x4.Transpose(viewProj));
                Vector4 white = Vector4.One;
                // The diffuse colour stays white because the real colour arrives with each
                // instance.
                Rlgl.SetUniform(sh.Diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
                // Stands in for vertex colours on meshes that have no colour array, which would
                // otherwise read whatever default was set last.
                Rlgl.SetVertexAttributeDefault(VertexColorLocation, &white, AttribVec4, 1);
                Rlgl.ActiveTextureSlot(0);
            }
            var part = entry.Parts[key.Part];
            SetCull(key.Mirrored);
            if (textured) Rlgl.EnableTexture(textures.Get(key.Texture).Id);
            var tt = key.TextureTransform;
            float unlit = key.Unlit ? 1f : 0f;
            Rlgl.SetUniform(sh.TexTransform, &tt, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(sh.Unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
            Rlgl.EnableVertexArray(part.VaoId);
            // An attribute pointer records the buffer bound at that moment, so this bind must come
            // before the pointers are set.
            Rlgl.EnableVertexBuffer(instanceVbo);
            int first = offsets[i];
            // A matrix attribute takes four consecutive locations of 16 bytes each. The batch's
            // start is built into the pointers: one starting at instance 3 has its rows at bytes
            // 240, 256, 272 and 288, and its colour at 304.
            for (int c = 0; c < 4; c++) InstanceAttribute((uint)(sh.Transform + c), first * InstanceStride + c * 16);
            InstanceAttribute((uint)sh.Color, first * InstanceStride + 64);
            // With no index pointer given, the indices come from the element buffer held by the
            // bound vertex array.
            Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, b.Count);
            MeshTriangles += part.TriangleCount * b.Count;
            // Enabled attributes are remembered by the vertex array, which single draws of the
            // same part may also use, so they are switched off before it is unbound.
            for (int c = 0; c < 4; c++) Rlgl.DisableVertexAttribute((uint)(sh.Transform + c));
            Rlgl.DisableVertexAttribute((uint)sh.Color);
            Rlgl.DisableVertexArray();
            MeshDraws++;
        }
    }

    /// <summary>One instanced lighting shader and where its uniforms and instance attributes are.</summary>
    readonly struct InstancedShader
    {
        public readonly Shader Shader;
        public readonly int ViewProj, TexTransform, LightDir, LightColor, Ambient, Unlit, Diffuse, Transform, Color;

        public InstancedShader(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, fragment);
            // Set before the early return: a default of zero is a valid location and would make
            // Works true for a shader that failed.
            Transform = Color = -1;
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) return;
            ViewProj = Raylib.GetShaderLocation(Shader, "viewProj");
            TexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Diffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
            Transform = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Color = Raylib.GetShaderLocationAttrib(Shader, "instanceColor");
        }

        /// <summary>
        /// A missing attribute has location -1, so this also catches a shader that compiled without
        /// one of the two instance inputs.
        /// </summary>
        public bool Works => Transform >= 0 && Color >= 0;

        public void SetLight(Vector3 dir, Vector3 col, Vector3 ambient)
        {
            if (!Works) return;
            Raylib.SetShaderValue(Shader, LightDir, &dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, &col, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, Ambient, &ambient, ShaderUniformDataType.Vec3);
        }

        public void Unload()
        {
            // The default shader belongs to raylib and is used elsewhere, so it is never unloaded
            // here.
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
        }
    }

    /// <summary>
    /// Writes into the vertex array and reads from the buffer bound at the time. A divisor of 1
    /// advances the attribute once per instance instead of once per vertex.
    /// </summary>
    static void InstanceAttribute(uint location, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>
    /// Copies the sixteen floats in memory order, which puts the translation at 12 to 14. The
    /// reference must be to a local, as in DrawBatches, because the pointer is taken without
    /// pinning.
    /// </summary>
    void MemoryMarshalCopy(ref Matrix4x4 m, int at) =>
        new ReadOnlySpan<float>(Unsafe.AsPointer(ref m), 16).CopyTo(staging.AsSpan(at, 16));

    void DrawTransparentMeshes()
    {
        if (transparent.Count == 0) return;
        // Farthest first, so each part blends over what lies behind it. Order is decided per part
        // from the transform's origin, not per triangle.
        transparent.Sort(backToFront);
        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            var entry = meshes.Get(t.Renderer.Mesh!);
            if (t.Part >= entry.Parts.Length) continue;
            var world = t.Renderer.Transform.LocalToWorld;
            SetCull(world.GetDeterminant() < 0);
            DrawPart(entry.Parts[t.Part], t.Renderer.MaterialFor(entry.SubMesh[t.Part]), world);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one part at once with its own material. The caller must have called SetCull for this
    /// transform; water goes to its own shader, everything else through the shared material.
    /// </summary>
    void DrawPart(Raylib_cs.Mesh part, Engine.Material mat, Matrix4x4 world)
    {
        if (mat.Shader == Engine.Material.WaterShader && water.Ready)
        {
            water.Draw(part, mat, textures.Get(mat.DrawTexture), world);
            MeshDraws++;
            return;
        }
        var (r, g, b, a) = mat.DrawColor.ToBytes();
        material.Maps[0].Color = new Raylib_cs.Color(r, g, b, a);
        material.Maps[0].Texture = textures.Get(mat.DrawTexture);
        var tt = mat.DrawTextureTransform;
        float unlit = mat.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(lit, locTexTransform, &tt, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locUnlit, &unlit, ShaderUniformDataType.Float);
        // raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Raylib.DrawMesh(part, material, Matrix4x4.Transpose(world));
        MeshDraws++;
        MeshTriangles += part.TriangleCount;
    }

    /// <summary>Roughly how many pixels one world unit covers at a point, for tessellation detail.</summary>
    float PixelsPerUnit(Camera cam, Vector3 at, int viewportHeight)
    {
        // An orthographic view shows twice its size in height, whatever the distance: 720 pixels
        // at size 5 give 72 per unit.
        if (cam.Orthographic) return viewportHeight / MathF.Max(2f * cam.OrthographicSize, 1e-4f);
        // Clamping to the near plane keeps points beside or behind the eye from giving a zero or
        // negative scale.
        float d = MathF.Max(Vector3.Dot(at - eye, eyeForward), cam.NearClip);
        // Dividing by 360 halves the angle and turns it into radians at once. With 720 pixels, 60
        // degrees and distance 10 the result is 720 / (20 * 0.577), about 62 pixels per unit.
        return viewportHeight / (2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
    }

    // Flat things in the world -------------------------------------------------------------------------------

    void DrawShapes(Camera cam, int viewportHeight)
    {
        if (RenderLists.Shapes.Count == 0) return;
        shapes.Clear();
        foreach (var s in RenderLists.Shapes) if (cam.Shows(s.Object)) shapes.Add(s);
        shapes.Sort(shapeOrder);
        foreach (var s in shapes)
        {
            var model = s.Transform.LocalToWorld;
            // Shapes are painted in local units, so the pixel density is multiplied by the X
            // scale, with a floor that keeps it above zero.
            painter.BeginWorld(model, PixelsPerUnit(cam, model.Translation, viewportHeight) * MathF.Max(s.Transform.LossyScale.X, 1e-3f));
            var r = s.LocalRect;
            switch (s.Kind)
            {
                case ShapeKind.Rect:
                    if (s.GradientTop is { } top) painter.FillGradientRect(r, s.Color, top); else painter.FillRect(r, s.Color);
                    break;
                case ShapeKind.RoundedRect: painter.FillRoundedRect(r, s.CornerRadius, s.Color); break;
                case ShapeKind.Circle: painter.FillCircle(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, s.Color); break;
                case ShapeKind.Polygon: painter.FillPolygon(s.Points, s.Color); break;
                case ShapeKind.Sprite:
                    if (s.Sprite != null)
                    {
                        if (s.FlipX || s.FlipY)
                            painter.PushTransform(Matrix3x2.CreateScale(s.FlipX ? -1 : 1, s.FlipY ? -1 : 1, r.Center));
                        painter.Sprite(s.Sprite, r, s.Color);
                    }
                    break;
            }
            painter.End();
        }
    }

    void DrawTexts(Camera cam, int viewportHeight)
    {
        foreach (var t in RenderLists.Texts)
        {
            if (string.IsNullOrEmpty(t.Text) || !cam.Shows(t.Object)) continue;
            var model = t.Transform.LocalToWorld;
            // Rebuilds the matrix as scale, then the camera's rotation, then the original
            // position, so the text lies parallel to the screen and its own rotation is dropped.
            if (t.FaceCamera)
                model = Matrix4x4.CreateScale(t.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(model.Translation);
            float size = MathF.Max(t.CharacterSize, 1e-4f);
            painter.BeginWorld(model, PixelsPerUnit(cam, model.Translation, viewportHeight));
            painter.Text(t.Text, new Rect(0, 0, 0, 0), size, t.Color, t.Alignment);
            painter.End();
        }
    }

    static void Color(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    /// <summary>
    /// Offset from a segment's centre line to its edge, at right angles to both the segment and the
    /// line to the eye, so the ribbon faces the camera. A segment along X from the origin, seen
    /// from (0, 0, -10) with half width 0.5, gives (0, 0.5, 0). A segment of no length, or one
    /// pointing at the eye, gives zero instead of dividing by it.
    /// </summary>
    Vector3 Side(Vector3 a, Vector3 b, float halfWidth)
    {
        var toEye = eyeOrtho ? -eyeForward : eye - a;
        var s = Vector3.Cross(b - a, toEye);
        float len = s.Length();
        return len > 1e-8f ? s / len * halfWidth : Vector3.Zero;
    }

    void Ribbon(Vector3 a, Vector3 b, float wa, float wb, EColor ca, EColor cb)
    {
        var sa = Side(a, b, wa * 0.5f);
        // Both ends take the direction from point a, so a segment is a flat trapezoid and only the
        // width changes along it.
        var sb = Side(a, b, wb * 0.5f);
        // Makes room for the six vertices before Begin, so a full batch is flushed between
        // primitives and not inside one.
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(Triangles);
        // A vertex takes the colour set last, so the colour is switched each time the two
        // triangles change ends.
        Color(ca); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
        Color(cb); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
        Color(ca); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
        Color(cb); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
        Rlgl.End();
    }

    void DrawLines(Camera cam)
    {
        foreach (var l in RenderLists.Lines)
        {
            int n = l.Positions.Count;
            if (n < 2 || !cam.Shows(l.Object)) continue;
            var m = l.Transform.LocalToWorld;
            // A loop has one more segment than an open line: four points give four, the last
            // joining point 3 to point 0 through the modulo below.
            int segments = l.Loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                var a = l.Positions[i];
                var b = l.Positions[(i + 1) % n];
                if (!l.UseWorldSpace) { a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); }
                // Width and colour advance by segment count, not by length: segment 1 of 4 runs
                // from 0.25 to 0.5 however long it is.
                float ta = (float)i / segments, tb = (float)(i + 1) / segments;
                Ribbon(a, b, Mathx.Lerp(l.StartWidth, l.EndWidth, ta), Mathx.Lerp(l.StartWidth, l.EndWidth, tb),
                    EColor.Lerp(l.StartColor, l.EndColor, ta), EColor.Lerp(l.StartColor, l.EndColor, tb));
            }
        }
    }

    void DrawTrails(Camera cam)
    {
        foreach (var t in RenderLists.Trails)
        {
            if (t.PointCount < 2 || !cam.Shows(t.Object)) continue;
            for (int i = 0; i + 1 < t.PointCount; i++)
            {
                // The age serves directly as the blend factor between the start and end values.
                // Points go to Ribbon untransformed, so they are taken as world positions.
                float aa = t.GetAge(i), ab = t.GetAge(i + 1);
                Ribbon(t.GetPoint(i), t.GetPoint(i + 1), Mathx.Lerp(t.StartWidth, t.EndWidth, aa), Mathx.Lerp(t.StartWidth, t.EndWidth, ab),
                    EColor.Lerp(t.StartColor, t.EndColor, aa), EColor.Lerp(t.StartColor, t.EndColor, ab));
            }
        }
    }

    void DrawBillboards(Camera cam)
    {
        if (RenderLists.Billboards.Count == 0) return;
        var rot = cam.Transform.Rotation;
        // The camera's own axes span every billboard, so all of them lie parallel to the screen.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        Rlgl.SetTexture(textures.SoftDot.Id);
        foreach (var src in RenderLists.Billboards)
        {
            if (!src.IsVisible) continue;
            int n = src.BillboardCount;
            for (int i = 0; i < n; i++)
            {
                var b = src.GetBillboard(i);
                float h = b.Size * 0.5f;
                // Sine and cosine already carry the half size. At 0 degrees the axes are right and
                // up; at 90 degrees they become up and minus right, a turn within the screen
                // plane.
                float a = b.RotationDegrees * MathF.PI / 180f, c = MathF.Cos(a) * h, s = MathF.Sin(a) * h;
                var rx = right * c + up * s;
                var ry = up * c - right * s;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Quads);
                Color(b.Color);
                Corner(b.Position - rx + ry, 0, 1);
                Corner(b.Position - rx - ry, 0, 0);
                Corner(b.Position + rx - ry, 1, 0);
                Corner(b.Position + rx + ry, 1, 1);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Blob shadows: a soft dot lying on the ground, lifted a little so it does not fight the ground's depth.</summary>
    void DrawShadows(Camera cam)
    {
        if (RenderLists.Shadows.Count == 0) return;
        const float Lift = 0.02f;
        var frustum = cam.Frustum;
        Rlgl.SetTexture(textures.SoftDot.Id);
        foreach (var s in RenderLists.Shadows)
        {
            // Skips shadows not placed on any ground, hidden from this camera, or outside its view
            // volume.
            if (!s.Placed || !cam.Shows(s.Object) || !frustum.Intersects(s.Point, s.Radius)) continue;
            var n = s.Normal;
            // Builds an axis lying in the ground. A nearly vertical normal is crossed with X,
            // since crossing it with Y would give almost nothing to normalise. Flat ground with
            // normal (0, 1, 0) and radius r gives (0, 0, -r) here and (-r, 0, 0) for the second
            // axis.
            var t1 = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * s.Radius;
            var t2 = Vector3.Cross(n, t1);
            var c = s.Point + n * Lift;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Quads);
            Color(new EColor(0, 0, 0, s.Alpha));
            Corner(c - t1 + t2, 0, 1);
            Corner(c - t1 - t2, 0, 0);
            Corner(c + t1 - t2, 1, 0);
            Corner(c + t1 + t2, 1, 1);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate comes first because rlgl attaches the current one to a vertex when
    /// the vertex is added.
    /// </summary>
    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Frees GPU objects, so the window and its GL context must still exist.
    /// </summary>
    public void Dispose()
    {
        textures.Dispose();
        meshes.Dispose();
        // Points the shared material at the default shader so that it does not keep the id of the
        // one unloaded next.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        if (lit.Id != 0 && lit.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(lit);
        inst.Unload();
        instPlain.Unload();
        // Slots no camera ever used still hold zero and have nothing to free.
        foreach (var vbo in instanceVbos) if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        water.Dispose();
    }
}
