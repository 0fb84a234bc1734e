/*
 * Renders one frame in a fixed order. RenderFrame frees and uploads textures, fills and sorts one
 * draw queue, then lets each camera batch its own share of it. Cameras with a target texture go
 * first, those under the effects draw into m_scene, RunPostChain carries that picture through the
 * planned passes onto the screen, and the remaining cameras and the overlay draw on top. Device
 * objects are made on first use and hung on the engine's own textures and shaders through
 * DeviceHandle, while lists here remember them for Dispose. The library collects vertices and
 * draws them later, so pending ones are flushed before projection or blend state changes.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Cratebeat.Engine.Graphics.RaylibBackend;

/// <summary>
/// Draws a frame on the device: every camera's share of the sorted, batched queue, the main camera's post
/// chain, the screen overlay, and the screenshot. The only drawing code that talks to the graphics library.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    // GL blend constants: colour blends as usual, alpha accumulates so targets stay opaque.
    private const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;
    /// <summary>Vertices sent in one go; the library's own buffer holds a little more.</summary>
    private const int MAX_VERTICES_PER_CALL = 24000;

    /// <summary>
    /// Version is the texture version last uploaded; -1 means nothing has been uploaded yet.
    /// </summary>
    private sealed class DeviceTexture { public RlTexture Texture; public int Version = -1; }
    /// <summary>
    /// Width and Height are the size the target was made at, both 0 before the first make, so
    /// TargetFor sees a mismatch and creates it.
    /// </summary>
    private sealed class DeviceTarget { public RenderTexture2D Target; public int Width, Height; }
    /// <summary>
    /// A loaded shader with its uniform locations. When Valid is false the shader must not be used,
    /// and callers draw without it or drop the stage.
    /// </summary>
    private sealed class DeviceShader
    {
        public RlShader Shader;
        public bool Valid;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>
        /// Asks the device once per name and remembers the answer, including the -1 for a uniform
        /// the shader does not have, so per-frame setters cost only a dictionary lookup.
        /// </summary>
        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) { loc = Raylib.GetShaderLocation(Shader, name); Locations[name] = loc; }
            return loc;
        }
    }

    // Room for every texture a run uploads, so the first draw of one mid-play does not grow the list.
    private const int TEXTURES_RESERVED = 64;
    /// <summary>
    /// Textures that carry a DeviceTexture handle. TextureId adds them and Free removes them, so
    /// Dispose can release what is left.
    /// </summary>
    private readonly List<Texture> m_uploaded = new(TEXTURES_RESERVED);
    private readonly List<Texture> m_released = new();
    private readonly List<Texture> m_preloads = new();
    /// <summary>
    /// Render textures that carry a DeviceTarget handle, kept by TargetFor and Free in the same way
    /// as m_uploaded.
    /// </summary>
    private readonly List<RenderTexture> m_targets = new();
    private readonly List<DeviceShader> m_shaders = new();
    private readonly List<Camera> m_cameras = new();
    /// <summary>
    /// Filled again by CameraStack.Split each frame; they are fields so that the lists are reused
    /// instead of allocated.
    /// </summary>
    private readonly List<Camera> m_toTextures = new(), m_underEffects = new(), m_overEffects = new();
    private readonly List<Renderer> m_renderers = new(DrawQueue.FRAME_COMMANDS);
    private readonly DrawQueue m_queue = new(DrawQueue.FRAME_QUADS, DrawQueue.FRAME_COMMANDS);
    private readonly string m_shaderFolder;

    // Post chain targets, made at the screen's size and remade when it changes.
    private RenderTexture2D m_scene, m_ping, m_pong, m_accumulation, m_smallA, m_smallB, m_bloomA, m_bloomB;
    /// <summary>The glow is blurred at a quarter of the screen: soft, and cheap on a software renderer.</summary>
    private const int BLOOM_DIVISOR = 4;
    /// <summary>
    /// What the current chain targets were built for. A width of 0 means none exist, which
    /// EnsureTargets and Dispose both test before unloading.
    /// </summary>
    private int m_targetsWidth, m_targetsHeight, m_smallDivisor;
    /// <summary>
    /// False when m_accumulation holds nothing worth blending with: after the targets are remade,
    /// or after the chain ran without motion blur. The next motion blur pass then copies instead of
    /// mixing.
    /// </summary>
    private bool m_accumulationValid;
    private DeviceShader? m_copy, m_bright, m_blur, m_composite, m_downsample, m_blurComposite;
    /// <summary>
    /// Reused each frame as the plan's output; only the first n entries that PostChain.Plan reports
    /// are current, the rest are left from earlier frames.
    /// </summary>
    private readonly PostChain.Pass[] m_passes = new PostChain.Pass[PostChain.MAX_PASSES];

    /// <summary>
    /// Only works out a path, so it needs no device; the shaders are loaded in Initialise.
    /// </summary>
    public RaylibRenderer(string contentRoot)
    {
        m_shaderFolder = Path.Combine(contentRoot, "Shaders");
    }

    /// <summary>Draw calls issued by the last <see cref="RenderFrame"/>.</summary>
    public int DrawCalls { get; private set; }
    public DrawQueue Queue => m_queue;
    /// <summary>Whether the last <see cref="RenderFrame"/> asked for a screenshot and wrote it.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// Needs an open window, since compiling shaders takes a device. A shader that fails here only
    /// drops its effect: RunPostChain tests each one before planning, and Copy can draw without its
    /// own.
    /// </summary>
    public void Initialise()
    {
        m_copy = LoadShader("Copy");
        m_bright = LoadShader("BrightPass");
        m_blur = LoadShader("GaussianBlur");
        m_composite = LoadShader("Composite");
        m_downsample = LoadShader("Downsample");
        m_blurComposite = LoadShader("BlurComposite");
        // Whatever draws untextured samples it; the first such draw may come mid-play.
        Texture.White.Preload();
    }

    /// <summary>
    /// Always returns an object, never null; Valid tells whether it can be used. A missing file
    /// returns early with Valid false and is not listed in m_shaders, as there is nothing to
    /// unload.
    /// </summary>
    private DeviceShader LoadShader(string name)
    {
        string fs = Path.Combine(m_shaderFolder, name + ".fs");
        var ds = new DeviceShader();
        if (!File.Exists(fs)) { Log.Warning("Shader {0} is missing; that effect is skipped", fs); return ds; }
        string vs = Path.Combine(m_shaderFolder, name + ".vs");
        // A null vertex path makes the library use its default vertex shader, so an effect may
        // consist of a fragment file alone.
        ds.Shader = Raylib.LoadShader(File.Exists(vs) ? vs : null, fs);
        // The library hands back its default shader when compiling fails, so a non-zero id alone
        // does not prove success. Keeping such a result invalid also stops Dispose from unloading
        // the shared default.
        ds.Valid = ds.Shader.Id != 0 && ds.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!ds.Valid) Log.Warning("Shader {0} did not compile; that effect is skipped", fs);
        m_shaders.Add(ds);
        return ds;
    }

    /// <summary>
    /// Finds or loads the device shader for a material; null means draw with the library's default
    /// shader. A failed load clears IsSupported, so later batches stop at the first test and the
    /// warning is not logged every frame.
    /// </summary>
    private DeviceShader? ShaderFor(Shader? shader)
    {
        if (shader == null || !shader.IsSupported) return null;
        if (shader.DeviceHandle is DeviceShader ds) return ds.Valid ? ds : null;
        ds = LoadShader(shader.Name);
        shader.DeviceHandle = ds;
        shader.IsSupported = ds.Valid;
        return ds.Valid ? ds : null;
    }

    // --- Textures -------------------------------------------------------------------------------

    private unsafe uint TextureId(Texture texture)
    {
        // A render texture has no pixels to upload. Its id comes from its target, which is created
        // here if no camera has drawn into it yet.
        if (texture is RenderTexture rt) return TargetFor(rt).Target.Texture.Id;
        if (texture.DeviceHandle is not DeviceTexture dt) { dt = new DeviceTexture(); texture.DeviceHandle = dt; m_uploaded.Add(texture); }
        // Uploads only when the version has moved on. With Pixels null the earlier upload stays in
        // use, or the id is 0 if there was none.
        if (dt.Version != texture.Version && texture.Pixels != null)
        {
            // The new upload gets its own device texture, so the old one has to go first or it
            // would leak on every version change.
            if (dt.Texture.Id != 0) Raylib.UnloadTexture(dt.Texture);
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                dt.Texture = Raylib.LoadTextureFromImage(image);
            }
            if (texture.Mipmaps)
            {
                // The smaller levels must exist before trilinear filtering is chosen, because that
                // filter reads between them.
                Raylib.GenTextureMipmaps(ref dt.Texture);
                Raylib.SetTextureFilter(dt.Texture, TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(dt.Texture, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(dt.Texture, TextureWrap.Clamp);
            dt.Version = texture.Version;
        }
        return dt.Texture.Id;
    }

    /// <summary>
    /// Returns the device target for a render texture, remaking it when the requested size differs
    /// from the one it was built at. Remaking loses the old picture.
    /// </summary>
    private DeviceTarget TargetFor(RenderTexture rt)
    {
        if (rt.DeviceHandle is not DeviceTarget dt) { dt = new DeviceTarget(); rt.DeviceHandle = dt; m_targets.Add(rt); }
        if (dt.Width != rt.Width || dt.Height != rt.Height)
        {
            if (dt.Target.Id != 0) Raylib.UnloadRenderTexture(dt.Target);
            dt.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            Raylib.SetTextureFilter(dt.Target.Texture, TextureFilter.Bilinear);
            dt.Width = rt.Width; dt.Height = rt.Height;
        }
        return dt;
    }

    /// <summary>
    /// Makes all eight chain targets together, and remakes them all when the screen size or the
    /// blur divisor changes. The divisor must be at least 1, which RenderFrame ensures.
    /// </summary>
    private void EnsureTargets(int w, int h, int smallDivisor)
    {
        if (w == m_targetsWidth && h == m_targetsHeight && smallDivisor == m_smallDivisor) return;
        if (m_targetsWidth != 0)
        {
            Raylib.UnloadRenderTexture(m_scene); Raylib.UnloadRenderTexture(m_ping); Raylib.UnloadRenderTexture(m_pong);
            Raylib.UnloadRenderTexture(m_accumulation); Raylib.UnloadRenderTexture(m_smallA); Raylib.UnloadRenderTexture(m_smallB);
            Raylib.UnloadRenderTexture(m_bloomA); Raylib.UnloadRenderTexture(m_bloomB);
        }
        m_scene = MakeTarget(w, h); m_ping = MakeTarget(w, h); m_pong = MakeTarget(w, h); m_accumulation = MakeTarget(w, h);
        // Integer division rounds down: 1920 by 1080 at divisor 32 gives 60 by 33. The floor of 1
        // keeps a very small window from asking for an empty target.
        m_smallA = MakeTarget(Math.Max(1, w / smallDivisor), Math.Max(1, h / smallDivisor));
        m_smallB = MakeTarget(Math.Max(1, w / smallDivisor), Math.Max(1, h / smallDivisor));
        m_bloomA = MakeTarget(Math.Max(1, w / BLOOM_DIVISOR), Math.Max(1, h / BLOOM_DIVISOR));
        m_bloomB = MakeTarget(Math.Max(1, w / BLOOM_DIVISOR), Math.Max(1, h / BLOOM_DIVISOR));
        m_targetsWidth = w; m_targetsHeight = h; m_smallDivisor = smallDivisor;
        // The new accumulation target holds none of the earlier frames, so motion blur has to
        // start over.
        m_accumulationValid = false;
    }

    /// <summary>
    /// Clamping matters for the blurs: taps beyond the border repeat the edge pixel instead of
    /// fetching from the opposite side.
    /// </summary>
    private static RenderTexture2D MakeTarget(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    // --- The frame ------------------------------------------------------------------------------

    /// <summary>Draws one frame of <paramref name="runtime"/> into the window; returns the draw calls used.</summary>
    public int RenderFrame(Runtime runtime, string? screenshotPath = null)
    {
        DrawCalls = 0;
        FreeReleased();
        UploadPreloads();
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        // If the window reports no area, the last known screen size stays in force, so the targets
        // and the aspect ratio never come from a zero reported here.
        if (sw > 0 && sh > 0) Screen.SetSize(sw, sh);
        sw = Screen.Width; sh = Screen.Height;

        // The queue is filled and sorted once for all cameras; each camera later only picks
        // batches from it by its culling mask.
        m_queue.Clear();
        Renderer.SubmitAll(runtime, m_queue, m_renderers);
        m_queue.Sort();
        Camera.GetCameras(runtime, m_cameras);
        var main = Camera.Main;
        var post = main?.PostEffects;
        // With blur off the divisor is 4, the same as the default Quarter mode, so switching a
        // default blur on or off does not rebuild the targets. Other modes do cause a rebuild when
        // toggled.
        int divisor = post != null && post.Blur.Enabled ? PostEffects.BlurStage.Divisor(post.Blur.DownSample) : 4;
        EnsureTargets(sw, sh, Math.Max(1, divisor));

        Rlgl.DisableBackfaceCulling();
        bool effects = CameraStack.Split(m_cameras, main, m_toTextures, m_underEffects, m_overEffects);
        // These cameras come first so that later ones can sample this frame's finished picture
        // from their target textures.
        foreach (var cam in m_toTextures)
        {
            var rt = cam.TargetTexture!;
            BeginCamera(cam, TargetFor(rt).Target, rt.Width, rt.Height);
            Raylib.EndTextureMode();
            cam.RaiseAfterRender();
        }
        for (int i = 0; i < m_underEffects.Count; i++)
        {
            // The first camera starts the picture afresh even when it keeps its background, so no old frame shows.
            BeginCamera(m_underEffects[i], m_scene, sw, sh, clearFirst: i == 0);
            Raylib.EndTextureMode();
        }

        // Drawing to the screen starts only after the cameras above have filled their targets;
        // from here on, whatever is drawn outside a texture pass lands in the window.
        Raylib.BeginDrawing();
        SetBlend(additive: false);
        // With no camera under the effects there is no m_scene picture to copy, so the screen is
        // cleared here to keep an old frame from showing behind the overlay.
        if (m_underEffects.Count == 0) Raylib.ClearBackground(Color.Black);
        else RunPostChain(effects ? post : null, sw, sh);
        // Raised only after the chain has put the shared picture on the screen, unlike the texture
        // cameras, which are told as soon as their own target is closed.
        foreach (var cam in m_underEffects) cam.RaiseAfterRender();
        foreach (var cam in m_overEffects)
        {
            BeginCamera(cam, null, sw, sh);
            cam.RaiseAfterRender();
        }
        SetScreenProjection(sw, sh);
        DrawOverlay(sw, sh);
        // Taken after the overlay, so it is in the picture, and before EndDrawing, which swaps the
        // buffers and would leave a different one to read.
        ScreenshotWritten = screenshotPath != null && WriteScreenshot(screenshotPath);
        Raylib.EndDrawing();
        return DrawCalls;
    }

    /// <summary>
    /// Draws a camera's share of the queue into <paramref name="target"/>, or onto the screen when null. A texture
    /// target is left open for the caller to end.
    /// </summary>
    private void BeginCamera(Camera cam, RenderTexture2D? target, int w, int h, bool clearFirst = false)
    {
        if (target is RenderTexture2D t) Raylib.BeginTextureMode(t);
        if (cam.ClearsBackground)
        {
            var b = Colour32.From(cam.BackgroundColour);
            Raylib.ClearBackground(new Color(b.R, b.G, b.B, (byte)255));
        }
        else if (clearFirst) Raylib.ClearBackground(Color.Black);
        var pos = cam.Transform.Position;
        // OrthographicSize is half the visible height. A size of 5 at 1920 by 1080 gives a half
        // width of 5 * 1920 / 1080 = 8.89, so about 17.8 by 10 units are seen.
        float halfH = cam.OrthographicSize, halfW = halfH * w / h;
        // Vertices still waiting belong to the previous projection; without this flush they would
        // be drawn with the new camera's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(pos.X - halfW, pos.X + halfW, pos.Y - halfH, pos.Y + halfH, -10000, 10000));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // The batches are rebuilt for this camera's mask, so they have to be drawn before the next
        // camera builds its own.
        m_queue.BuildBatches(cam.CullingMask);
        DrawBatches(m_queue);
    }

    /// <summary>
    /// Draws the batches last built in the queue, for cameras and overlay alike. The caller sets
    /// the projection first. Indices are resolved here and each vertex is sent singly, so a shared
    /// corner is sent once per triangle that uses it.
    /// </summary>
    private void DrawBatches(DrawQueue queue)
    {
        var verts = queue.Vertices;
        var indices = queue.BatchIndices;
        var batches = queue.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var shader = ShaderFor(batch.Material.Shader);
            if (shader != null)
            {
                Raylib.BeginShaderMode(shader.Shader);
                ApplyMaterial(shader, batch.Material);
            }
            SetBlend(batch.Material.Additive);
            uint tex = TextureId(batch.Texture);
            // Every texture's v runs down from its top row; a drawn target keeps its top row last, so flip it.
            bool flipV = batch.Texture is RenderTexture;
            int end = batch.IndexStart + batch.IndexCount;
            for (int start = batch.IndexStart; start < end;)
            {
                // A batch larger than the limit is sent in pieces: 30000 indices become 24000 and
                // 6000, two draw calls. The limit must stay a multiple of 3, or a triangle would
                // be torn between two pieces.
                int count = Math.Min(end - start, MAX_VERTICES_PER_CALL);
                // Begin first: switching the mode resets the pending draw's texture to the default one.
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(tex);
                for (int i = start; i < start + count; i++)
                {
                    ref readonly var v = ref verts[indices[i]];
                    Rlgl.Color4ub(v.Colour.R, v.Colour.G, v.Colour.B, v.Colour.A);
                    Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
                }
                Rlgl.End();
                // Each piece is flushed at once, while its texture, blend and shader are still
                // set; this is also what makes one piece equal one counted draw call.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
                DrawCalls++;
                start += count;
            }
            if (shader != null) Raylib.EndShaderMode();
        }
        // Leaves ordinary blending behind, so an additive last batch does not affect what is drawn
        // next.
        SetBlend(additive: false);
    }

    /// <summary>
    /// Copies the material's values into the shader, which must be the active one. Names the shader
    /// does not have give location -1 and are passed over, so a material may carry more values than
    /// its shader reads.
    /// </summary>
    private void ApplyMaterial(DeviceShader shader, Material material)
    {
        foreach (var kv in material.Floats)
        {
            int loc = shader.Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, kv.Value, ShaderUniformDataType.Float);
        }
        foreach (var kv in material.Colours)
        {
            int loc = shader.Location(kv.Key);
            if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, kv.Value.ToVector4(), ShaderUniformDataType.Vec4);
        }
        foreach (var kv in material.Textures)
        {
            int loc = shader.Location(kv.Key);
            // Going through TextureId uploads a texture whose first use is as a shader input, and
            // creates the target of a render texture.
            if (loc >= 0) Raylib.SetShaderValueTexture(shader.Shader, loc, new RlTexture { Id = TextureId(kv.Value), Width = kv.Value.Width, Height = kv.Value.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// Flushes first, because waiting vertices were meant for the old blending. The factors are set
    /// before the mode, since setting the mode is what applies them.
    /// </summary>
    private static void SetBlend(bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        // Additive adds source times alpha to the colour and leaves the target's alpha alone. The
        // ordinary case gives alpha a + d * (1 - a): a half-transparent quad over an opaque target
        // yields 0.5 + 1 * 0.5 = 1.
        if (additive) Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE, GL_ZERO, GL_ONE, GL_FUNC_ADD, GL_FUNC_ADD);
        else Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// One unit is one pixel, with the origin at the bottom left and y running up.
    /// </summary>
    private static void SetScreenProjection(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, 0, h, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    // --- Post chain -----------------------------------------------------------------------------

    /// <summary>
    /// Runs this frame's passes (see <see cref="PostChain"/>): blur, motion blur, bloom, each reading the last
    /// one's picture, and the last pass onto the screen; with nothing enabled that is a single copy.
    /// </summary>
    private void RunPostChain(PostEffects? post, int w, int h)
    {
        // A stage counts as supported only when all its shaders work. Bloom also depends on
        // Composite, which adds the glow back; PostChain.Plan applies that rule, so it is not
        // repeated here.
        var support = PostChain.Support.None;
        if (Usable(m_downsample, m_blur, m_blurComposite)) support |= PostChain.Support.Blur;
        if (Usable(m_bright) && Usable(m_blur)) support |= PostChain.Support.Bloom;
        if (Usable(m_composite)) support |= PostChain.Support.Composite;
        int n = PostChain.Plan(post, m_passes, support);
        // While motion blur is off the accumulated picture grows old. Marking it invalid makes the
        // first frame after switching on start from a plain copy.
        if (post == null || !post.MotionBlur.Enabled) m_accumulationValid = false;

        // The picture handed from pass to pass, starting with the cameras' scene. Blur and motion
        // blur replace it; the bloom passes only read it and leave their glow in m_bloomA for the
        // composite.
        var current = m_scene;
        bool bloomed = false;
        for (int i = 0; i < n; i++)
        {
            switch (m_passes[i])
            {
                case PostChain.Pass.BlurDownsample:
                    BeginPass(m_smallA, m_smallA.Texture.Width, m_smallA.Texture.Height);
                    Raylib.BeginShaderMode(m_downsample!.Shader);
                    // One texel of the full-size source, not of the small target being written.
                    SetVec2(m_downsample, "texel", new Vector2(1f / w, 1f / h));
                    FullScreen(current.Texture, m_smallA.Texture.Width, m_smallA.Texture.Height);
                    Raylib.EndShaderMode();
                    EndPass();
                    break;
                case PostChain.Pass.BlurHorizontal:
                    // Goes from A to B, and the vertical pass goes back, so the result ends in
                    // m_smallA where the composite reads it. Four iterations at spread 1 give a
                    // sigma of about 6.2 and 10 tap pairs.
                    BlurPass(m_smallA, m_smallB, PostChain.Sigma(post!.Blur.Iterations, 1f), horizontal: true);
                    break;
                case PostChain.Pass.BlurVertical:
                    BlurPass(m_smallB, m_smallA, PostChain.Sigma(post!.Blur.Iterations, 1f), horizontal: false);
                    break;
                case PostChain.Pass.BlurComposite:
                    current = RunBlurComposite(post!.Blur, current, w, h);
                    break;
                case PostChain.Pass.MotionBlur:
                    current = RunMotionBlur(post!.MotionBlur, current, w, h);
                    break;
                case PostChain.Pass.BloomBright:
                    BeginPass(m_bloomA, m_bloomA.Texture.Width, m_bloomA.Texture.Height);
                    Raylib.BeginShaderMode(m_bright!.Shader);
                    SetFloat(m_bright, "threshold", post!.Bloom.Threshold);
                    FullScreen(current.Texture, m_bloomA.Texture.Width, m_bloomA.Texture.Height);
                    Raylib.EndShaderMode();
                    EndPass();
                    break;
                case PostChain.Pass.BloomHorizontal:
                    // The default 4 iterations at spread 1.5 have steps 1.5, 2.25, 3 and 3.75,
                    // which gives a sigma of about 9.3 texels of the quarter-size picture and 14
                    // tap pairs.
                    BlurPass(m_bloomA, m_bloomB, PostChain.Sigma(post!.Bloom.BlurIterations, post.Bloom.Spread), horizontal: true);
                    break;
                case PostChain.Pass.BloomVertical:
                    BlurPass(m_bloomB, m_bloomA, PostChain.Sigma(post!.Bloom.BlurIterations, post.Bloom.Spread), horizontal: false);
                    bloomed = true;
                    break;
                case PostChain.Pass.Composite:
                    // The last pass opens no target and so draws to the screen. Earlier passes
                    // changed the projection, so the full-size one has to be set again.
                    SetScreenProjection(w, h);
                    RunComposite(post!, current, bloomed, w, h);
                    break;
                default:
                    SetScreenProjection(w, h);
                    Copy(current.Texture, w, h);
                    break;
            }
        }
    }

    // Fixed arities rather than params: this runs every frame and must not allocate.
    private static bool Usable(DeviceShader? a) => a != null && a.Valid;
    private static bool Usable(DeviceShader? a, DeviceShader? b, DeviceShader? c) => Usable(a) && Usable(b) && Usable(c);

    /// <summary>
    /// Picks a full-size target that is not the current picture, since a pass must not read the
    /// target it is writing. From the scene or the accumulation this gives m_ping.
    /// </summary>
    private RenderTexture2D Other(RenderTexture2D current) => current.Id == m_ping.Id ? m_pong : m_ping;

    /// <summary>
    /// Draws the current picture into m_accumulation, which is not cleared between frames and so
    /// carries the trail, and makes it the current picture for later passes.
    /// </summary>
    private RenderTexture2D RunMotionBlur(PostEffects.MotionBlurStage stage, RenderTexture2D current, int w, int h)
    {
        BeginPass(m_accumulation, w, h);
        // A plain copy covers the old contents. It happens on a requested reset, which includes
        // the stage's first use, and when the accumulation is not valid.
        if (stage.ResetRequested || !m_accumulationValid)
        {
            Copy(current.Texture, w, h);
            stage.ResetRequested = false;
            m_accumulationValid = true;
        }
        else
        {
            // Lay the new frame over the old ones at (1 - amount): the trail fades geometrically.
            float a = Math.Clamp(1f - stage.Amount, 0.02f, 1f);
            // The tint's alpha is the new frame's weight. Amount 0.7 gives a = 0.3 and alpha byte
            // 76, so old frames keep about 0.7 of their strength each time. The lower clamp of
            // 0.02 gives 5, so even Amount 1 lets new frames in.
            FullScreen(current.Texture, w, h, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f)));
        }
        EndPass();
        return m_accumulation;
    }

    /// <summary>The last pass, onto the screen: glow added back (when bloomed), then the vignette and its fringe.</summary>
    private void RunComposite(PostEffects post, RenderTexture2D current, bool bloomed, int w, int h)
    {
        var s = m_composite!;
        bool vignette = post.Vignette.Enabled;
        Raylib.BeginShaderMode(s.Shader);
        // The same shader serves bloom, vignette or both, so a stage that is off is passed as 0.
        // Without that, values from an earlier frame would stay in the shader.
        SetFloat(s, "bloomIntensity", bloomed ? Math.Max(0f, post.Bloom.Intensity) : 0f);
        SetFloat(s, "vignetteIntensity", vignette ? post.Vignette.Intensity : 0f);
        SetFloat(s, "aberration", vignette ? post.Vignette.ChromaticAberration : 0f);
        SetVec2(s, "resolution", new Vector2(w, h));
        // Bound in every case; when no bloom ran, m_bloomA may hold an old glow, and the intensity
        // sent with it is 0.
        SetTexture(s, "bloomTexture", m_bloomA.Texture);
        FullScreen(current.Texture, w, h);
        Raylib.EndShaderMode();
    }

    /// <summary>The blurred picture mixed over the sharp one at full size.</summary>
    private RenderTexture2D RunBlurComposite(PostEffects.BlurStage stage, RenderTexture2D current, int w, int h)
    {
        var dst = Other(current);
        BeginPass(dst, w, h);
        Raylib.BeginShaderMode(m_blurComposite!.Shader);
        SetFloat(m_blurComposite, "amount", Math.Clamp(stage.Amount, 0f, 1f));
        // The sharp picture goes in as an extra texture and the blurred one as the quad's own. It
        // is bound after the shader begins and before FullScreen, whose flush does the drawing.
        SetTexture(m_blurComposite, "sharpTexture", current.Texture);
        FullScreen(m_smallA.Texture, w, h);
        Raylib.EndShaderMode();
        EndPass();
        return dst;
    }

    /// <summary>One direction of a blur <paramref name="sigma"/> texels wide, from <paramref name="from"/> into <paramref name="to"/> (same size).</summary>
    private void BlurPass(RenderTexture2D from, RenderTexture2D to, float sigma, bool horizontal)
    {
        var s = m_blur!;
        int sw = to.Texture.Width, sh = to.Texture.Height;
        BeginPass(to, sw, sh);
        Raylib.BeginShaderMode(s.Shader);
        // The step is one texel along a single axis, so two passes, one for each axis, make up the
        // full two-dimensional blur.
        SetVec2(s, "direction", horizontal ? new Vector2(1f / sw, 0f) : new Vector2(0f, 1f / sh));
        SetFloat(s, "sigma", sigma);
        // Tells the shader how many taps to take on each side for this sigma; TapPairs keeps it
        // from 1 to 64.
        SetInt(s, "pairs", PostChain.TapPairs(sigma));
        FullScreen(from.Texture, sw, sh);
        Raylib.EndShaderMode();
        EndPass();
    }

    /// <summary>
    /// Opening a texture target sets the library's own projection, so ours must follow it. Nothing
    /// is cleared: full-screen quads cover the target, and the accumulation relies on its contents
    /// being kept. Close it with EndPass before opening another.
    /// </summary>
    private static void BeginPass(RenderTexture2D target, int w, int h)
    {
        Raylib.BeginTextureMode(target);
        SetScreenProjection(w, h);
        SetBlend(additive: false);
    }

    private static void EndPass() => Raylib.EndTextureMode();

    /// <summary>
    /// Draws without a shader when the copy shader is missing, so the picture still reaches its
    /// destination.
    /// </summary>
    private void Copy(RlTexture texture, int w, int h)
    {
        if (Usable(m_copy))
        {
            Raylib.BeginShaderMode(m_copy!.Shader);
            FullScreen(texture, w, h);
            Raylib.EndShaderMode();
        }
        else FullScreen(texture, w, h);
    }

    private static void SetFloat(DeviceShader s, string name, float v)
    {
        int loc = s.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Float);
    }

    private static void SetInt(DeviceShader s, string name, int v)
    {
        int loc = s.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Int);
    }

    private static void SetVec2(DeviceShader s, string name, Vector2 v)
    {
        int loc = s.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Vec2);
    }

    private static void SetTexture(DeviceShader s, string name, RlTexture t)
    {
        int loc = s.Location(name);
        if (loc >= 0) Raylib.SetShaderValueTexture(s.Shader, loc, t);
    }

    /// <summary>A target-sized quad; render targets keep their first row at the bottom, so v runs upward.</summary>
    private void FullScreen(RlTexture texture, int w, int h, Color? tint = null)
    {
        // The caller must have set a w by h pixel projection. The quad is flushed before
        // returning, so callers may end the shader or change uniforms straight afterwards.
        var c = tint ?? Color.White;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, h);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    /// <summary>
    /// Draws what was queued for the screen this frame, in pixels, over the finished picture and
    /// outside the post chain.
    /// </summary>
    private void DrawOverlay(int w, int h)
    {
        var overlay = ScreenOverlay.Queue;
        if (overlay.CommandCount > 0)
        {
            SetScreenProjection(w, h);
            overlay.BuildBatches();
            DrawBatches(overlay);
        }
        // Emptied even when nothing was drawn; commands left in the queue would show again next
        // frame.
        ScreenOverlay.Clear();
    }

    /// <returns>Whether the file was written; a failure has been logged as one line.</returns>
    /// <returns>Whether the file was written; a failure has been logged as one line.</returns>
    private static bool WriteScreenshot(string path)
    {
        // Draws still waiting in the library would be missing from the image that is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The full path gives a bare file name a folder too, namely the current directory.
            // Missing folders are created before the export.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error("{0}: could not write the screenshot", path);
                return false;
            }
            Log.Info("Screenshot written to {0}", path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("{0}: could not write the screenshot: {1}", path, e.Message);
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Runs at the start of a frame, when nothing is being drawn, so a released texture is not
    /// unloaded in the middle of a pass.
    /// </summary>
    private void FreeReleased()
    {
        Texture.TakeReleased(m_released);
        foreach (var t in m_released) Free(t);
        m_released.Clear();
    }

    private void UploadPreloads()
    {
        Texture.TakePreloads(m_preloads);
        // The returned id is not needed; the call is made for its upload. Render textures are left
        // to TargetFor, and a texture without pixels has nothing to send.
        foreach (var t in m_preloads) if (t is not RenderTexture && t.Pixels != null) TextureId(t);
        m_preloads.Clear();
    }

    /// <summary>
    /// Releases whichever device object the texture owns and drops it from its list. One that was
    /// never drawn has no handle and passes through. Clearing the handle lets a later use create a
    /// new object rather than reuse a dead id.
    /// </summary>
    private void Free(Texture t)
    {
        if (t.DeviceHandle is DeviceTexture dt)
        {
            if (dt.Texture.Id != 0) Raylib.UnloadTexture(dt.Texture);
            m_uploaded.Remove(t);
        }
        else if (t.DeviceHandle is DeviceTarget target)
        {
            if (target.Target.Id != 0) Raylib.UnloadRenderTexture(target.Target);
            if (t is RenderTexture rt) m_targets.Remove(rt);
        }
        t.DeviceHandle = null;
    }

    /// <summary>
    /// Must run while the window is still open, because unloading needs the device.
    /// </summary>
    public void Dispose()
    {
        // Free removes the entry from the list being walked, so the walk goes from the end to
        // avoid skipping any.
        for (int i = m_uploaded.Count - 1; i >= 0; i--) Free(m_uploaded[i]);
        for (int i = m_targets.Count - 1; i >= 0; i--) Free(m_targets[i]);
        m_uploaded.Clear();
        m_targets.Clear();
        foreach (var s in m_shaders) if (s.Valid) Raylib.UnloadShader(s.Shader);
        m_shaders.Clear();
        // The chain targets belong to no engine texture, so the loops above do not reach them.
        // Setting the width to 0 keeps a second call from unloading them twice.
        if (m_targetsWidth != 0)
        {
            Raylib.UnloadRenderTexture(m_scene); Raylib.UnloadRenderTexture(m_ping); Raylib.UnloadRenderTexture(m_pong);
            Raylib.UnloadRenderTexture(m_accumulation); Raylib.UnloadRenderTexture(m_smallA); Raylib.UnloadRenderTexture(m_smallB);
            Raylib.UnloadRenderTexture(m_bloomA); Raylib.UnloadRenderTexture(m_bloomB);
            m_targetsWidth = 0;
        }
    }
}
