using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Waterworks.Engine;

/// <summary>
/// The font rasterised once at a large size into an atlas with mipmaps, so text stays
/// smooth from small labels to big titles. Rasterising is plain CPU work and may run on
/// another thread; only <see cref="Upload"/> needs the window.
/// </summary>
sealed unsafe class RaylibFont : IGlyphAtlas
{
    const int AtlasSize = 112, Padding = 8;

    readonly Dictionary<int, GlyphBox> boxes = new();
    RlImage atlas;
    Texture2D texture;

    public float BaseSize => AtlasSize;
    public uint Texture => texture.Id;
    public bool TryGlyph(int codepoint, out GlyphBox box) => boxes.TryGetValue(codepoint, out box);

    /// <summary>Rasterises the bundled font; null (and a log line) when it cannot be read.</summary>
    public static RaylibFont? Rasterise()
    {
        byte[] data;
        try { data = File.ReadAllBytes(TextMetrics.FontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"font {TextMetrics.FontResource} unavailable: {e.Message}; text will not be drawn");
            return null;
        }
        var cps = TextMetrics.Font.Codepoints.ToArray();
        var f = new RaylibFont();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Info($"font {TextMetrics.FontResource} could not be rasterised; text will not be drawn");
                return null;
            }
            Rectangle* recs = null;
            f.atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, Padding, 1);
            float w = f.atlas.Width, h = f.atlas.Height;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i]; var r = recs[i];
                f.boxes[g.Value] = new GlyphBox(g.OffsetX, g.OffsetY, r.Width, r.Height,
                    r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h);
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
            Raylib.MemFree(recs);
        }
        // Mipmaps made here, off the main thread: a software GL takes far longer to make them.
        Raylib.ImageMipmaps(ref f.atlas);
        return f;
    }

    public void Upload()
    {
        texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public void Unload()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}

/// <summary>
/// Draws a frame's draw list through rlgl: shapes, text and pictures as triangles. Art that
/// stays the same is rendered once into layer textures (see <see cref="RetainedDrawing"/>)
/// and then only put back on screen as one quad each.
/// </summary>
sealed class RaylibRenderer
{
    readonly Mesh mesh = new();
    readonly Mesh scratch = new();
    readonly Dictionary<string, Texture2D?> images = new();
    /// <summary>WATERWORKS_REDRAW_ALL=1 draws everything afresh every frame, to compare against.</summary>
    readonly RetainedDrawing retained = new() { Enabled = Environment.GetEnvironmentVariable("WATERWORKS_REDRAW_ALL") != "1" };
    /// <summary>Layer textures hold colour already multiplied by its opacity, and blend so.</summary>
    readonly HashSet<uint> layerTextures = new();
    RaylibFont? font;

    sealed record LayerTexture(uint framebuffer, uint texture);

    public void SetFont(RaylibFont? f) => font = f;

    /// <summary>Vertices sent to the GPU for the last frame, layer quads included.</summary>
    public int VertexCount => mesh.Count;
    public RetainedDrawing Retained => retained;

    /// <summary>A packaged picture as a texture, loaded on first use; a missing one is logged once.</summary>
    internal Texture2D? ImageTexture(string name)
    {
        if (images.TryGetValue(name, out var t)) return t;
        Texture2D? result = null;
        if (name.StartsWith(Pictures.Prefix, StringComparison.Ordinal))
        {
            if (Pictures.TryGet(name, out var p)) result = Upload(p);
            images[name] = result;
            return result;
        }
        try
        {
            var tex = Raylib.LoadTexture(Resources.ImagePath(name));
            if (tex.Id == 0) Log.Info($"image \"{name}\" could not be decoded");
            else
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                result = tex;
            }
        }
        catch (ResourceNotFoundException) { Log.Info($"image \"{name}\" not found"); }
        images[name] = result;
        return result;
    }

    static unsafe Texture2D? Upload(Picture p)
    {
        Texture2D tex;
        fixed (byte* px = p.Pixels)
        {
            var img = new RlImage { Data = px, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) { Log.Info($"picture {p.Name} of {p.Width}x{p.Height} could not be made a texture"); return null; }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>Unloads the textures of pictures whose owners are gone.</summary>
    void FreeReleasedPictures()
    {
        foreach (var p in Pictures.TakeReleased())
        {
            if (images.Remove(p.Name, out var t) && t is { } tex) Raylib.UnloadTexture(tex);
        }
    }

    void Tessellate(Mesh m, in DrawCmd cmd, in System.Numerics.Matrix3x2 toScreen)
    {
        switch (cmd.kind)
        {
            case DrawKind.Text:
                if (font != null) Tessellator.Text(m, cmd, toScreen, font);
                break;
            case DrawKind.Image:
                if (cmd.text != null && ImageTexture(cmd.text) is { } tex) Tessellator.Image(m, cmd, toScreen, tex.Id);
                break;
            default:
                Tessellator.Shape(m, cmd, toScreen);
                break;
        }
    }

    /// <summary>
    /// Turns what changed into triangles and renders new layers into their textures. Runs
    /// before the frame's drawing starts, since rendering into a texture resets the screen's matrices.
    /// </summary>
    public void Prepare(DrawList dl, CanvasFit fit)
    {
        var toScreen = fit.CanvasToScreen;
        FreeReleasedPictures();
        retained.Plan(dl, toScreen);
        foreach (var l in retained.Released) Free(l);
        mesh.Clear();
        var items = dl.Items;
        var (ax, ay, aw, ah) = fit.ScreenArea;
        foreach (var step in retained.Steps)
        {
            if (step.kind == RetainedDrawing.StepKind.Direct)
            {
                for (int i = step.from; i < step.to; i++) Tessellate(mesh, items[i], toScreen);
                continue;
            }
            var l = step.layer!;
            if (l.Fresh) Render(l, items[step.from..step.to], toScreen, ax, ay, ax + aw, ay + ah);
            if (l.Handle is not LayerTexture t) continue;
            // Render textures run bottom up.
            var white = new Rgba(255, 255, 255, 255);
            mesh.UseTexture(t.texture);
            float x0 = l.X, y0 = l.Y, x1 = l.X + l.Width, y1 = l.Y + l.Height;
            mesh.Add(new(x0, y0), 0, 1, white); mesh.Add(new(x1, y0), 1, 1, white); mesh.Add(new(x1, y1), 1, 0, white);
            mesh.Add(new(x0, y0), 0, 1, white); mesh.Add(new(x1, y1), 1, 0, white); mesh.Add(new(x0, y1), 0, 0, white);
        }
    }

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>A layer's triangles into a texture just big enough for them, on whole pixels so it goes back unblurred.</summary>
    unsafe void Render(RetainedDrawing.Layer l, ReadOnlySpan<DrawCmd> cmds, in System.Numerics.Matrix3x2 toScreen,
                       float clipX0, float clipY0, float clipX1, float clipY1)
    {
        scratch.Clear();
        foreach (ref readonly var c in cmds) Tessellate(scratch, c, toScreen);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var verts = scratch.vertices;
        for (int i = 0; i < scratch.Count; i++)
        {
            ref var v = ref verts[i];
            if (v.x < minX) minX = v.x; if (v.x > maxX) maxX = v.x;
            if (v.y < minY) minY = v.y; if (v.y > maxY) maxY = v.y;
        }
        int x0 = (int)MathF.Floor(Math.Max(minX, clipX0)), y0 = (int)MathF.Floor(Math.Max(minY, clipY0));
        int x1 = (int)MathF.Ceiling(Math.Min(maxX, clipX1)), y1 = (int)MathF.Ceiling(Math.Min(maxY, clipY1));
        l.Handle = null;
        l.X = x0; l.Y = y0; l.Width = Math.Max(0, x1 - x0); l.Height = Math.Max(0, y1 - y0);
        if (l.Width == 0 || l.Height == 0) return;
        for (int i = 0; i < scratch.Count; i++) { verts[i].x -= x0; verts[i].y -= y0; }

        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, l.Width, l.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadTexture(tex);
            Rlgl.UnloadFramebuffer(fbo);
            Log.Info($"layer of {l.Width}x{l.Height} could not be made; drawing without");
            retained.Enabled = false;
            return;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = l.Width, Height = l.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as on screen; opacity adds up, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Submit(scratch, intoLayer: true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        l.Handle = new LayerTexture(fbo, tex);
        layerTextures.Add(tex);
    }

    void Free(RetainedDrawing.Layer l)
    {
        if (l.Handle is not LayerTexture t) return;
        l.Handle = null;
        layerTextures.Remove(t.texture);
        Rlgl.UnloadTexture(t.texture);
        Rlgl.UnloadFramebuffer(t.framebuffer);
    }

    /// <summary>Draws what <see cref="Prepare"/> made, inside the frame.</summary>
    public void Draw()
    {
        // The canvas flips Y, and shapes come in either winding: nothing may be culled.
        Rlgl.DisableBackfaceCulling();
        Submit(mesh, intoLayer: false);
    }

    /// <summary>Three vertex buffers in turn, so filling one never waits for the GPU to finish drawing another.</summary>
    readonly uint[] vaos = new uint[3], vbos = new uint[3];
    readonly int[] vboBytes = new int[3];
    int turn;

    /// <summary>
    /// The frame's triangles go to the GPU in one upload and one draw per texture, through
    /// raylib's default shader, instead of three native calls per vertex.
    /// </summary>
    unsafe void Submit(Mesh mesh, bool intoLayer)
    {
        if (mesh.Count == 0) return;
        Rlgl.DrawRenderBatchActive(); // whatever raylib itself has queued goes first
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        int bytes = mesh.Count * sizeof(Vertex);
        turn = (turn + 1) % vaos.Length;
        if (vaos[turn] == 0 || bytes > vboBytes[turn]) CreateBuffers(turn, Math.Max(bytes * 2, 1 << 20), locs);
        uint vao = vaos[turn], vbo = vbos[turn];

        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);

        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* v = mesh.vertices) Rlgl.UpdateVertexBuffer(vbo, v, bytes, 0);
        uint plain = Rlgl.GetTextureIdDefault();
        var runs = mesh.Runs;
        Rlgl.ActiveTextureSlot(0);
        var current = BlendMode.Alpha;
        for (int r = 0; r < runs.Count; r++)
        {
            int from = runs[r].start, to = r + 1 < runs.Count ? runs[r + 1].start : mesh.Count;
            if (to <= from) continue;
            if (!intoLayer)
            {
                var blend = layerTextures.Contains(runs[r].texture) ? BlendMode.AlphaPremultiply : BlendMode.Alpha;
                if (blend != current)
                {
                    // A change of blending flushes raylib's own batch, which unbinds our shader and buffers.
                    current = blend;
                    Rlgl.SetBlendMode(blend);
                    Rlgl.EnableShader(shader);
                    Rlgl.EnableVertexArray(vao);
                    Rlgl.ActiveTextureSlot(0);
                }
            }
            Rlgl.EnableTexture(runs[r].texture == 0 ? plain : runs[r].texture);
            Rlgl.DrawVertexArray(from, to - from);
        }
        if (!intoLayer) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    unsafe void CreateBuffers(int i, int bytes, int* locs)
    {
        if (vbos[i] != 0) Rlgl.UnloadVertexBuffer(vbos[i]);
        if (vaos[i] != 0) Rlgl.UnloadVertexArray(vaos[i]);
        vaos[i] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vaos[i]);
        vbos[i] = Rlgl.LoadVertexBuffer(null, bytes, true);
        vboBytes[i] = bytes;
        int stride = sizeof(Vertex);
        // Vertex: x, y, u, v as floats, then r, g, b, a as bytes.
        uint pos = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint tex = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint col = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(pos, 2, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(pos);
        Rlgl.SetVertexAttribute(tex, 2, Rlgl.FLOAT, false, stride, 8);
        Rlgl.EnableVertexAttribute(tex);
        Rlgl.SetVertexAttribute(col, 4, Rlgl.UNSIGNED_BYTE, true, stride, 16);
        Rlgl.EnableVertexAttribute(col);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Runs every drawing path once on throwaway data, so the code is compiled on a worker
    /// thread while the window opens instead of during the first frame.
    /// </summary>
    public static void WarmUp(IGlyphAtlas? atlas)
    {
        var dl = new DrawList { matrix = System.Numerics.Matrix3x2.CreateRotation(0.3f) };
        var r = new Rect(-50, -20, 100, 40);
        dl.Rect(r, Color.White, 8);
        dl.RectOutline(r, Color.White, 4, 8);
        dl.Circle(default, 10, Color.White);
        dl.Arc(default, 20, 0, 270, 4, Color.White);
        dl.Line(default, new(30, 5), 6, Color.White);
        dl.Polyline([new(0, 0), new(20, 0), new(20, 20), new(40, 30)], 4, 8, Color.White);
        dl.Text("Warm up", r, 30, Color.White);
        dl.Image("warm-up", r, Color.White, 0.5f);
        var mesh = new Mesh();
        var toScreen = new CanvasFit(540, 960).CanvasToScreen;
        foreach (ref readonly var cmd in dl.Items)
        {
            if (cmd.kind == DrawKind.Text) { if (atlas != null) Tessellator.Text(mesh, cmd, toScreen, atlas); }
            else if (cmd.kind == DrawKind.Image) Tessellator.Image(mesh, cmd, toScreen, 1);
            else Tessellator.Shape(mesh, cmd, toScreen);
        }
        PngWriter.Write(Stream.Null, 4, 4, new byte[64]);
    }

    public void Unload()
    {
        for (int i = 0; i < vaos.Length; i++)
        {
            if (vbos[i] != 0) Rlgl.UnloadVertexBuffer(vbos[i]);
            if (vaos[i] != 0) Rlgl.UnloadVertexArray(vaos[i]);
            vaos[i] = vbos[i] = 0;
        }
        retained.Reset();
        foreach (var l in retained.Released) Free(l);
        foreach (var t in images.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        images.Clear();
        font?.Unload();
    }
}
