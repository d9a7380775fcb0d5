using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Waterworks.Engine;

/// <summary>
/// The font rasterised once at a large size into atlases with mipmaps, so text stays smooth
/// from small labels to big titles. The first atlas holds what the game's own texts are made
/// of (ASCII and punctuation); the rest of the font (accented Latin, Greek, Cyrillic) shows in
/// players' names and a country's, and gets its own atlas the first time a text needs it (some
/// 40 ms, once), rather than tripling what every run holds. Rasterising is plain CPU work and
/// may run on another thread; only uploading needs the window. Where the texture can be told to read its one
/// channel as opacity, an atlas keeps only that channel: half the memory of white-and-opacity
/// pairs, which it otherwise holds.
/// </summary>
sealed unsafe class RaylibFont : IGlyphAtlas
{
    const int AtlasSize = 112, Padding = 8;

    sealed class Page
    {
        public RlImage atlas;
        public Texture2D texture;
    }

    readonly List<Page> pages = new();
    readonly Dictionary<int, (GlyphBox box, int page)> boxes = new();
    /// <summary>The glyphs not rasterised yet, sorted; null once they have been (or could not be).</summary>
    int[]? later;
    /// <summary>The thread that uploads, the only one that may make the later atlas.</summary>
    int windowThread = -1;

    public float BaseSize => AtlasSize;

    /// <summary>In the first atlas: what the game's own texts use (ASCII and the punctuation and symbols past Greek and Cyrillic).</summary>
    public static bool Common(int codepoint) => codepoint < 0x80 || codepoint >= 0x2000;

    public bool TryGlyph(int codepoint, out GlyphBox box, out uint texture)
    {
        if (!boxes.TryGetValue(codepoint, out var found) && MakeLater(codepoint)) boxes.TryGetValue(codepoint, out found);
        box = found.box;
        texture = found.page < pages.Count ? pages[found.page].texture.Id : 0;
        return texture != 0 && box.width > 0;
    }

    /// <summary>Rasterises the bundled font's first atlas; null (and a log line) when it cannot be read.</summary>
    public static RaylibFont? Rasterise()
    {
        var data = Read();
        if (data is null) return null;
        var all = TextMetrics.Font.Codepoints;
        var f = new RaylibFont { later = all.Where(c => !Common(c)).ToArray() };
        if (f.later.Length == 0) f.later = null;
        return f.AddPage(data, all.Where(Common).ToArray()) ? f : null;
    }

    static byte[]? Read()
    {
        try { return File.ReadAllBytes(TextMetrics.FontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"font {TextMetrics.FontResource} unavailable: {e.Message}; text will not be drawn");
            return null;
        }
    }

    bool AddPage(byte[] data, int[] cps)
    {
        var page = new Page();
        int index = pages.Count;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Info($"font {TextMetrics.FontResource} could not be rasterised; text will not be drawn");
                return false;
            }
            Rectangle* recs = null;
            page.atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSize, Padding, 1);
            CropToGlyphs(ref page.atlas, recs, cps.Length);
            float w = page.atlas.Width, h = page.atlas.Height;
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i]; var r = recs[i];
                boxes[g.Value] = (new GlyphBox(g.OffsetX, g.OffsetY, r.Width, r.Height,
                    r.X / w, r.Y / h, (r.X + r.Width) / w, (r.Y + r.Height) / h), index);
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
            Raylib.MemFree(recs);
        }
        if (SystemGl.Available) KeepCoverageOnly(ref page.atlas);
        // Mipmaps made here, off the main thread for the first atlas: a software GL takes far longer to make them.
        Raylib.ImageMipmaps(ref page.atlas);
        pages.Add(page);
        return true;
    }

    /// <summary>The later atlas, made on the window's thread when a text first asks for one of its glyphs.</summary>
    bool MakeLater(int codepoint)
    {
        if (later is not { } cps || Environment.CurrentManagedThreadId != windowThread || Array.BinarySearch(cps, codepoint) < 0) return false;
        later = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (Read() is not { } data || !AddPage(data, cps)) return false;
        Upload(pages[^1]);
        Log.Info($"font: {cps.Length} more glyphs, for names, made in {clock.ElapsedMilliseconds} ms");
        return true;
    }

    /// <summary>Rows the mipmaps halve evenly down to the levels text is ever drawn from.</summary>
    const int CropStep = 128;

    /// <summary>
    /// The atlas cut below its last glyph: raylib sizes it by a guess and leaves it square
    /// when the glyphs fill a little over half, and the empty half would be held, with its
    /// mipmaps, for the whole run.
    /// </summary>
    static void CropToGlyphs(ref RlImage img, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int height = ((int)MathF.Ceiling(bottom) + Padding + CropStep - 1) / CropStep * CropStep;
        if (height < img.Height) Raylib.ImageCrop(ref img, new Rectangle(0, 0, img.Width, height));
    }

    /// <summary>The atlas' white-and-opacity pairs down to the opacity alone.</summary>
    static void KeepCoverageOnly(ref RlImage img)
    {
        if (img.Format != PixelFormat.UncompressedGrayAlpha || img.Mipmaps != 1) return;
        int n = img.Width * img.Height;
        var pairs = (byte*)img.Data;
        var coverage = (byte*)Raylib.MemAlloc((uint)n);
        for (int i = 0; i < n; i++) coverage[i] = pairs[2 * i + 1];
        Raylib.MemFree(img.Data);
        img.Data = coverage;
        img.Format = PixelFormat.UncompressedGrayscale;
    }

    public void Upload()
    {
        windowThread = Environment.CurrentManagedThreadId;
        foreach (var p in pages) if (p.texture.Id == 0) Upload(p);
    }

    static void Upload(Page p)
    {
        var atlas = p.atlas;
        if (atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            uint id = Rlgl.LoadTexture(atlas.Data, atlas.Width, atlas.Height, atlas.Format, atlas.Mipmaps);
            p.texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = atlas.Format };
            if (id != 0) SystemGl.ReadAsCoverage(id);
        }
        else p.texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        p.atlas = default;
        Raylib.SetTextureFilter(p.texture, TextureFilter.Trilinear);
    }

    public void Unload()
    {
        foreach (var p in pages)
        {
            if (p.texture.Id != 0) Raylib.UnloadTexture(p.texture);
            p.texture = default;
        }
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
    /// <summary>What is already on screen, and so what of the frame has to be drawn again.</summary>
    readonly FrameDamage damage = new();
    /// <summary>The vertices of each of this frame's pieces, in the order of <see cref="FrameDamage.Pieces"/>.</summary>
    readonly List<(int from, int to)> pieceVertices = new();
    readonly List<(int from, int to)> ranges = new();
    ulong layerSerial;

    sealed record LayerTexture(uint framebuffer, uint texture, ulong serial);

    /// <summary>
    /// A layer of so few triangles that drawing them costs no more than putting its picture
    /// back: it keeps no texture, and its commands are drawn afresh like changing ones.
    /// A wide bar of a few dozen vertices would otherwise hold a quarter of a megabyte.
    /// </summary>
    static readonly object DrawnDirectly = new();
    const int CheapVertices = 96;

    public void SetFont(RaylibFont? f) => font = f;

    /// <summary>Vertices sent to the GPU for the last frame, layer quads included.</summary>
    public int VertexCount => mesh.Count;
    public RetainedDrawing Retained => retained;
    public FrameDamage Damage => damage;

    /// <summary>
    /// Whether the frame may be left on screen and only its changed parts drawn again. A
    /// software renderer keeps the back buffer from one frame to the next, and there a whole
    /// frame costs many times what the changes do; a GPU draws everything, as swapping may
    /// hand back any old buffer. Checked once on screen before it is relied on.
    /// </summary>
    public bool MayKeepFrame;
    enum Kept { Unknown, Marked, Trusted, Distrusted }
    Kept kept;
    int framesDrawn;
    /// <summary>A colour the first pixel is painted once to see if it is still there a frame later.</summary>
    static readonly Raylib_cs.Color Marker = new(3, 1, 4, 255);
    /// <summary>Frames between whole redraws, should something else have drawn over the window.</summary>
    const int RefreshFrames = 120;

    /// <summary>The next frame draws everything (the window came back, or changed).</summary>
    public void Invalidate() => damage.Invalidate();

    /// <summary>A packaged picture as a texture, loaded on first use; a missing one is logged once.</summary>
    internal Texture2D? ImageTexture(string name)
    {
        if (images.TryGetValue(name, out var t)) return t;
        // A texture's number may be one a freed picture had: what was drawn with it is no longer known.
        damage.Invalidate();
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
        sinceFlush = 0; // a frame's end hands its triangles on anyway; only big frames need more
        FreeReleasedPictures();
        retained.Plan(dl, toScreen);
        FreeUnreused();
        mesh.Clear();
        damage.Begin();
        pieceVertices.Clear();
        var items = dl.Items;
        var (ax, ay, aw, ah) = fit.ScreenArea;
        foreach (var step in retained.Steps)
        {
            if (step.kind == RetainedDrawing.StepKind.Direct) { DrawAfresh(items, step.from, step.to, toScreen); continue; }
            var l = step.layer!;
            if (l.Fresh) Render(l, items, step.from, step.to, toScreen, ax, ay, ax + aw, ay + ah);
            if (l.Handle == DrawnDirectly) { DrawAfresh(items, step.from, step.to, toScreen); continue; }
            if (l.Handle is not LayerTexture t) continue;
            int q = mesh.Count;
            AddLayerQuad(mesh, t.texture, l.X, l.Y, l.X + l.Width, l.Y + l.Height);
            // A layer's texture number may come back for another picture; its serial does not.
            AddPiece(q, t.serial);
        }
        // Only now: a fresh layer may have been put together from released ones.
        foreach (var l in retained.Released) Free(l);
    }

    readonly HashSet<RetainedDrawing.Layer> stillWanted = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Released layers no fresh one is put together from are freed before any is rendered:
    /// a full-screen layer made again would otherwise hold its old picture and its new one at once.
    /// </summary>
    void FreeUnreused()
    {
        if (retained.Released.Count == 0) return;
        stillWanted.Clear();
        foreach (var step in retained.Steps)
            if (step.layer is { Fresh: true } fresh)
                foreach (var r in fresh.Reused) stillWanted.Add(r.picture);
        foreach (var l in retained.Released) if (!stillWanted.Contains(l)) Free(l);
        stillWanted.Clear();
    }

    /// <summary>Commands [from, to) into this frame's mesh, each a piece of its own.</summary>
    void DrawAfresh(ReadOnlySpan<DrawCmd> items, int from, int to, in System.Numerics.Matrix3x2 toScreen)
    {
        for (int i = from; i < to; i++)
        {
            int v0 = mesh.Count;
            Tessellate(mesh, items[i], toScreen);
            AddPiece(v0, 0);
        }
    }

    /// <summary>A layer's picture as two triangles; render textures run bottom up.</summary>
    static void AddLayerQuad(Mesh m, uint texture, float x0, float y0, float x1, float y1)
    {
        var white = new Rgba(255, 255, 255, 255);
        m.UseTexture(texture);
        m.Add(new(x0, y0), 0, 1, white); m.Add(new(x1, y0), 1, 1, white); m.Add(new(x1, y1), 1, 0, white);
        m.Add(new(x0, y0), 0, 1, white); m.Add(new(x1, y1), 1, 0, white); m.Add(new(x0, y1), 0, 0, white);
    }

    /// <summary>The vertices from <paramref name="from"/> on as one piece of the frame.</summary>
    void AddPiece(int from, ulong serial)
    {
        int to = mesh.Count;
        if (to == from) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var verts = mesh.Written;
        for (int i = from; i < to; i++)
        {
            ref var v = ref verts[i];
            if (v.x < minX) minX = v.x; if (v.x > maxX) maxX = v.x;
            if (v.y < minY) minY = v.y; if (v.y > maxY) maxY = v.y;
        }
        var runs = mesh.Runs;
        ulong texture = runs.Count > 0 ? runs[^1].texture : 0;
        damage.Add(FrameDamage.KeyOf(verts.Slice(from, to - from), texture | serial << 32), PixelRect.Around(minX, minY, maxX, maxY));
        pieceVertices.Add((from, to));
    }

    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>A layer's triangles into a texture just big enough for them, on whole pixels so it goes back unblurred.</summary>
    unsafe void Render(RetainedDrawing.Layer l, ReadOnlySpan<DrawCmd> items, int from, int to, in System.Numerics.Matrix3x2 toScreen,
                       float clipX0, float clipY0, float clipX1, float clipY1)
    {
        scratch.Clear();
        var reused = l.Reused;
        for (int i = from, r = 0; i < to;)
        {
            if (r < reused.Count && reused[r].from == i && reused[r].picture.Handle is LayerTexture old)
            {
                var p = reused[r].picture;
                AddLayerQuad(scratch, old.texture, p.X, p.Y, p.X + p.Width, p.Y + p.Height);
                i = reused[r++].to;
                continue;
            }
            while (r < reused.Count && reused[r].from <= i) r++;
            Tessellate(scratch, items[i++], toScreen);
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var verts = scratch.Written;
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
        // Pictures of released layers stand for much more than their quads: those stay layers.
        if (reused.Count == 0 && scratch.Count < CheapVertices) { l.Handle = DrawnDirectly; return; }
        for (int i = 0; i < scratch.Count; i++) { verts[i].x -= x0; verts[i].y -= y0; }

        // A layer that grows by what settled above its old picture, within the same bounds, is
        // drawn on in place: the old picture is what a fresh one would start with, and a
        // full-screen layer made again would hold two screens' worth of texture for a moment.
        int keep = 0;
        uint fbo, tex;
        if (reused.Count > 0 && reused[0].from == from && reused[0].picture is { Handle: LayerTexture under } below
            && below.X == l.X && below.Y == l.Y && below.Width == l.Width && below.Height == l.Height)
        {
            (fbo, tex) = (under.framebuffer, under.texture);
            below.Handle = null; // it is this layer's now; releasing the old one frees nothing
            keep = 6;            // the old picture's own quad, already there
        }
        else
        {
            fbo = Rlgl.LoadFramebuffer();
            tex = Rlgl.LoadTexture(null, l.Width, l.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (keep == 0 && !Rlgl.FramebufferComplete(fbo))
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
        if (keep == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as on screen; opacity adds up, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        ranges.Clear();
        ranges.Add((keep, scratch.Count));
        Upload(scratch);
        DrawRanges(scratch, intoLayer: true, ranges);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        l.Handle = new LayerTexture(fbo, tex, ++layerSerial);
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

    /// <summary>
    /// Draws what <see cref="Prepare"/> made, inside the frame: everything, or only where it
    /// differs from what is already on screen. <paramref name="bars"/> fills the window around the canvas.
    /// </summary>
    public void Draw(CanvasFit fit, int screenWidth, int screenHeight, Raylib_cs.Color bars)
    {
        if (kept == Kept.Marked) CheckKeptFrame();
        framesDrawn++;
        if (kept != Kept.Trusted || framesDrawn % RefreshFrames == 0) damage.Invalidate();
        damage.Finish(new PixelRect(0, 0, screenWidth, screenHeight));
        var rects = damage.Rects;
        if (rects.Count > 0)
        {
            var (ax, ay, aw, ah) = fit.ScreenArea;
            var canvas = new PixelRect((int)MathF.Floor(ax), (int)MathF.Floor(ay), (int)MathF.Ceiling(ax + aw), (int)MathF.Ceiling(ay + ah));
            // The canvas flips Y, and shapes come in either winding: nothing may be culled.
            Rlgl.DisableBackfaceCulling();
            bool uploaded = mesh.Count > 0;
            if (uploaded) Upload(mesh);
            var pieces = damage.Pieces;
            foreach (var r in rects)
            {
                Raylib.BeginScissorMode(r.x0, r.y0, r.Width, r.Height);
                Raylib.ClearBackground(bars);
                var inside = r.Intersect(canvas);
                if (uploaded && !inside.IsEmpty)
                {
                    Raylib.BeginScissorMode(inside.x0, inside.y0, inside.Width, inside.Height);
                    ranges.Clear();
                    for (int k = 0; k < pieces.Count; k++)
                    {
                        if (!damage.Full && !pieces[k].bounds.Overlaps(inside)) continue;
                        var (from, to) = pieceVertices[k];
                        if (ranges.Count > 0 && ranges[^1].to == from) ranges[^1] = (ranges[^1].from, to);
                        else ranges.Add((from, to));
                    }
                    DrawRanges(mesh, intoLayer: false, ranges);
                }
                Raylib.EndScissorMode();
            }
        }
        mesh.Trim();
        scratch.Trim();
        if (kept == Kept.Unknown && MayKeepFrame && framesDrawn >= 3)
        {
            Raylib.BeginScissorMode(0, 0, 1, 1);
            Raylib.ClearBackground(Marker);
            Raylib.EndScissorMode();
            kept = Kept.Marked;
        }
    }

    /// <summary>Whether the pixel painted last frame is still in the back buffer this frame.</summary>
    unsafe void CheckKeptFrame()
    {
        bool same;
        // One pixel read straight: a whole screen's capture (and raylib's flipped copy of it) is megabytes for one look.
        if (SystemGl.Available)
        {
            Rlgl.DrawRenderBatchActive();
            var (r, g, b, _) = SystemGl.ReadPixel(0, Raylib.GetRenderHeight() - 1);
            same = r == Marker.R && g == Marker.G && b == Marker.B;
        }
        else
        {
            var (_, _, shot) = Window.ReadScreen();
            same = shot.Length >= 4 && shot[0] == Marker.R && shot[1] == Marker.G && shot[2] == Marker.B;
        }
        kept = same ? Kept.Trusted : Kept.Distrusted;
        if (!same) Log.Info("drawing: the window does not keep its last frame; drawing every frame whole");
    }

    /// <summary>
    /// One vertex buffer, filled again for each upload, as raylib's own batch has: a software
    /// renderer keeps every buffer as a copy in memory, and three in turn made the first frames
    /// of a big board cost some 25 MB more at their peak; a GPU driver copies a buffer that is
    /// still being read rather than wait for it.
    /// </summary>
    uint vao, vbo;
    int vboBytes;
    const int MinBufferBytes = 1 << 18;

    /// <summary>The mesh's triangles to the GPU in one upload.</summary>
    unsafe void Upload(Mesh mesh)
    {
        Rlgl.DrawRenderBatchActive(); // whatever raylib itself has queued goes first
        int bytes = mesh.Count * sizeof(Vertex);
        // Room for a little more than now; a buffer left far too big by the whole first frames is made again smaller.
        if (vao == 0 || bytes > vboBytes || (vboBytes > MinBufferBytes && bytes * 4 < vboBytes))
            CreateBuffers(Math.Max(bytes + bytes / 2, MinBufferBytes), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableVertexArray(vao);
        if (bytes > 0) Rlgl.UpdateVertexBuffer(vbo, mesh.Pointer, bytes, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draws vertex ranges of the mesh just uploaded, one draw per
    /// texture, through raylib's default shader instead of three native calls per vertex.
    /// </summary>
    unsafe void DrawRanges(Mesh mesh, bool intoLayer, List<(int from, int to)> ranges)
    {
        if (mesh.Count == 0 || ranges.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();

        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp],
            Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);

        Rlgl.EnableVertexArray(vao);
        uint plain = Rlgl.GetTextureIdDefault();
        var runs = mesh.Runs;
        Rlgl.ActiveTextureSlot(0);
        var current = intoLayer ? BlendMode.CustomSeparate : BlendMode.Alpha;
        int r = 0;
        foreach (var (from, to) in ranges)
        {
            for (int at = from; at < to;)
            {
                while (r + 1 < runs.Count && runs[r + 1].start <= at) r++;
                int end = Math.Min(to, r + 1 < runs.Count ? runs[r + 1].start : mesh.Count);
                uint texture = runs.Count > 0 ? runs[r].texture : 0;
                // Into a layer, colour is kept multiplied by its opacity (see Render).
                var blend = layerTextures.Contains(texture) ? BlendMode.AlphaPremultiply
                    : intoLayer ? BlendMode.CustomSeparate : BlendMode.Alpha;
                if (blend != current)
                {
                    // A change of blending flushes raylib's own batch, which unbinds our shader and buffers.
                    current = blend;
                    Rlgl.SetBlendMode(blend);
                    Rlgl.EnableShader(shader);
                    Rlgl.EnableVertexArray(vao);
                    Rlgl.ActiveTextureSlot(0);
                }
                Rlgl.EnableTexture(texture == 0 ? plain : texture);
                for (int part = at; part < end;)
                {
                    int n = FlushOften ? Math.Min(FlushEvery - sinceFlush, end - part) : end - part;
                    Rlgl.DrawVertexArray(part, n);
                    part += n;
                    if (FlushOften && (sinceFlush += n) >= FlushEvery) { SystemGl.Flush(); sinceFlush = 0; }
                }
                at = end;
            }
        }
        if (!intoLayer) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Vertices between flushes when <see cref="FlushOften"/>: a software renderer bins a whole
    /// frame's triangles before it rasterises any, and the first frames of a big board would
    /// hold some 80,000 of them at once.
    /// </summary>
    const int FlushEvery = 15000;
    /// <summary>Set for a software renderer.</summary>
    public bool FlushOften;
    int sinceFlush;

    unsafe void CreateBuffers(int bytes, int* locs)
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        vboBytes = bytes;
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
    }

    public void Unload()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
        vboBytes = 0;
        retained.Reset();
        foreach (var l in retained.Released) Free(l);
        damage.Invalidate();
        foreach (var t in images.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        images.Clear();
        font?.Unload();
    }
}
