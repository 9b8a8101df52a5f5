using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Paints the world's canvases after the 3D world: world-space canvases first, then screen-space ones by sorting
/// order, each tree in hierarchy order. The game thread lays them out and records their quads; the window's thread
/// replays those into the GPU's batch. Images become textured quads (sliced, bar and radial fills included); text
/// is drawn glyph by glyph from a font atlas picked for the label's pixel size (three sizes are loaded, mipmapped),
/// with each line snapped to whole pixels so it stays crisp. Textures upload on first use and again after they change.
/// Nothing is allocated per frame.
/// </summary>
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal static unsafe class RaylibUi
{
    static readonly int[] atlasSizes = { 24, 48, 96 };
    static readonly List<Texture> uploaded = new();
    static readonly UiMesh mesh = new();
    static Atlas[] regularFonts = Array.Empty<Atlas>();
    static Atlas[] boldFonts = Array.Empty<Atlas>();
    static bool loaded;
    static bool paintedOnce;
    static bool allUploaded;
    static uint boundTexture, boundFont;
    static Shader uiShader;
    static int fontSamplerLocation = -1;
    static bool twoTextures;
    static RFont defaultFont;

    // Glyphs and pictures in one draw: pictures read texture0 as usual, glyphs carry u + 2 and read the font atlas
    // bound beside it, so a label between two bars no longer splits the batch. Gradients come from outside the branch.
    const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D fontAtlas;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 dx = dFdx(fragTexCoord), dy = dFdy(fragTexCoord);
            vec4 texel;
            if (fragTexCoord.x >= 1.5) texel = textureGrad(fontAtlas, fragTexCoord - vec2(2.0, 0.0), dx, dy);
            // Pictures have a single level, so the filter needs no footprint: sampled without working one out.
            else texel = textureLod(texture0, fragTexCoord, 0.0);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    /// <summary>Texture switches (each one a draw call) and vertices sent by the last <see cref="Replay"/>.</summary>
    internal static int lastDrawCalls, lastVertexCount;
    /// <summary>Stopwatch ticks the last <see cref="Record"/> spent laying the canvases out before recording them.</summary>
    internal static long lastLayoutTicks;

    /// <summary>
    /// Starts rasterizing the font atlases on worker threads; the window host calls it before it opens the window, so
    /// the glyphs are drawn while the window and the scene are being built. Needs no window.
    /// </summary>
    public static void Prepare()
    {
        if (regularFonts.Length > 0) return;
        regularFonts = PlanFamily(Font.regular);
        boldFonts = PlanFamily(Font.bold);
    }

    static Atlas[] PlanFamily(Font font)
    {
        var list = new Atlas[atlasSizes.Length];
        for (int i = 0; i < atlasSizes.Length; i++) list[i] = new Atlas(font, atlasSizes[i]);
        return list;
    }

    /// <summary>
    /// After the window exists. An atlas is uploaded when text is first drawn with it, and the rest one a frame from
    /// the second frame on, so the first frame waits only for the atlases it shows.
    /// </summary>
    public static void Load()
    {
        if (loaded) return;
        Prepare();
        foreach (var family in new[] { Font.regular, Font.bold })
            if (!File.Exists(family.fullPath))
                Log.Warning($"Font file {family.fullPath} is missing; text is drawn with the built-in font.");
        paintedOnce = false;
        allUploaded = false;
        // Read here, on the window's thread: labels are laid out on the game thread from its glyph table.
        defaultFont = Raylib.GetFontDefault();
        uiShader = Raylib.LoadShaderFromMemory(UiVertex, UiFragment);
        twoTextures = Raylib.IsShaderValid(uiShader) && uiShader.Id != Rlgl.GetShaderIdDefault();
        fontSamplerLocation = twoTextures ? Raylib.GetShaderLocation(uiShader, "fontAtlas") : -1;
        if (fontSamplerLocation < 0)
        {
            if (twoTextures) Raylib.UnloadShader(uiShader);
            twoTextures = false;
            Log.Warning("The UI shader did not compile; labels are drawn in batches of their own.");
        }
        loaded = true;
    }

    public static void Unload()
    {
        foreach (var f in regularFonts) f.Unload();
        foreach (var f in boldFonts) f.Unload();
        regularFonts = boldFonts = Array.Empty<Atlas>();
        if (!loaded) return;
        foreach (var t in uploaded)
        {
            if (t.gpuId != 0) Raylib.UnloadTexture(Handle(t));
            t.gpuId = 0;
            t.gpuVersion = -1;
        }
        uploaded.Clear();
        if (twoTextures) Raylib.UnloadShader(uiShader);
        twoTextures = false;
        loaded = false;
    }

    /// <summary>Atlases not uploaded yet (for tests).</summary>
    internal static int pendingAtlasCount => Pending(regularFonts) + Pending(boldFonts);

    static int Pending(Atlas[] family)
    {
        int n = 0;
        foreach (var atlas in family)
            if (!atlas.isReady) n++;
        return n;
    }

    /// <summary>Uploads one atlas not drawn with yet; false when none is left. The host also calls it while it waits.</summary>
    public static bool UploadOnePending()
    {
        if (!loaded || allUploaded) return false;
        if (UploadOne(regularFonts) || UploadOne(boldFonts)) return true;
        allUploaded = true;
        return false;
    }

    static bool UploadOne(Atlas[] family)
    {
        foreach (var atlas in family)
            if (!atlas.isReady)
            {
                atlas.Texture();
                return true;
            }
        return false;
    }

    /// <summary>
    /// Lays out every enabled canvas of the world and records the quads it paints, in draw order, into
    /// <paramref name="into"/>; runs on the game thread and touches no GPU state. <see cref="Replay"/> draws them.
    /// </summary>
    public static void Record(World world, UiQuads into)
    {
        into.Clear();
        into.any = false;
        if (!loaded) return;
        var ui = world.ui;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.Rebuild();
        lastLayoutTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (ui.nodeCount == 0) return;
        into.any = true;
        for (int i = 0; i < ui.nodeCount; i++)
        {
            ref var node = ref ui.nodes[i];
            if (node.alpha <= 0) continue;
            switch (node.graphic)
            {
                case Image image: RecordImage(image, node, into); break;
                case Text text: RecordText(text, node, into); break;
            }
        }
    }

    /// <summary>Draws the quads <see cref="Record"/> took down, over the world; on the window's thread.</summary>
    public static void Replay(UiQuads quads)
    {
        if (!loaded) return;
        if (paintedOnce) UploadOnePending();
        paintedOnce = true;
        lastDrawCalls = lastVertexCount = 0;
        boundTexture = uint.MaxValue;
        boundFont = 0;
        if (!quads.any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Mirrored elements (negative scale) turn their quads around; they must still show.
        Rlgl.DisableBackfaceCulling();
        if (twoTextures) Raylib.BeginShaderMode(uiShader);
        var list = quads.quads;
        for (int i = 0; i < quads.count; i++)
        {
            ref var q = ref list[i];
            uint id;
            float du = 0f;
            if (q.atlas is { } atlas)
            {
                var texture = atlas.Texture();
                id = texture.Id;
                if (twoTextures)
                {
                    BindFont(texture);
                    // Drawn from the font atlas beside whatever picture the batch has bound.
                    id = boundTexture != uint.MaxValue ? boundTexture : Upload(Sprite.White.texture);
                    du = 2f;
                }
            }
            else id = q.texture is null ? 0 : Upload(q.texture);
            if (id != 0)
            {
                Bind(id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.color.R, q.color.G, q.color.B, q.color.A);
                Rlgl.Normal3f(0, 0, 1);
                Rlgl.TexCoord2f(q.t0.X + du, q.t0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
                Rlgl.TexCoord2f(q.t1.X + du, q.t1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
                Rlgl.TexCoord2f(q.t2.X + du, q.t2.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
                Rlgl.TexCoord2f(q.t3.X + du, q.t3.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
                Rlgl.End();
            }
            if (q.endsElement) Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        if (twoTextures) Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    static void RecordImage(Image image, in UiNode node, UiQuads into)
    {
        var c = image.color * image.tint;
        c.a *= node.alpha;
        if (c.a <= 0) return;
        var sprite = image.sprite ?? Sprite.White;
        var tex = sprite.texture;
        if (tex.width <= 0 || tex.height <= 0) return;
        UiGeometry.BuildImage(image, node.rect, mesh);
        var sr = sprite.rect;
        float iw = 1f / tex.width, ih = 1f / tex.height;
        var color = ToRaylib(c);
        var m = node.toScreen;
        var v = mesh.vertices;
        for (int q = 0; q + 3 < mesh.count; q += 4)
        {
            ref var quad = ref into.Add();
            quad.texture = tex;
            quad.color = color;
            quad.p0 = Vector2.Transform(v[q].position, m);
            quad.p1 = Vector2.Transform(v[q + 1].position, m);
            quad.p2 = Vector2.Transform(v[q + 2].position, m);
            quad.p3 = Vector2.Transform(v[q + 3].position, m);
            quad.t0 = Uv(v[q].uv, sr, iw, ih);
            quad.t1 = Uv(v[q + 1].uv, sr, iw, ih);
            quad.t2 = Uv(v[q + 2].uv, sr, iw, ih);
            quad.t3 = Uv(v[q + 3].uv, sr, iw, ih);
        }
        into.EndElement();
    }

    static Vector2 Uv(Vector2 uv, Rect sr, float iw, float ih) =>
        new((sr.x + uv.X * sr.width) * iw, (sr.y + uv.Y * sr.height) * ih);

    static void RecordText(Text text, in UiNode node, UiQuads into)
    {
        float size = text.safeFontSize;
        if (size <= 0) return;
        var rect = node.rect;
        text.EnsureLayout(rect.width, rect.height);
        if (text.visibleLineCount == 0) return;
        var m = node.toScreen;
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        if (!(pixelsPerUnit > 0)) return;
        float lineHeightEm = Font.regular.lineHeight;
        float spriteHeight = size * lineHeightEm;
        float pixelSize = spriteHeight * pixelsPerUnit;
        var regularAtlas = Pick(text.fontStyle == FontStyle.Bold ? boldFonts : regularFonts, pixelSize);
        var regular = regularAtlas.Glyphs();
        // Bold runs in a regular label are rare: their atlas goes up only when one is drawn.
        var boldAtlas = Pick(boldFonts, pixelSize);
        GlyphTable? bold = null;
        float alpha = node.alpha * text.tint.a;
        var asset = text.activeSpriteAsset;
        var items = text.items;

        for (int line = 0; line < text.visibleLineCount; line++)
        {
            text.LinePlacement(rect, line, out float left, out float top);
            // Snap the line's origin to a whole pixel; glyphs keep their sub-pixel spacing from there.
            var origin = Vector2.Transform(new Vector2(left, top), m);
            var snap = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)) - origin;
            ref var l = ref text.lines[line];
            for (int i = l.start; i < l.end; i++)
            {
                ref var it = ref items[i];
                if (it.isNewline || it.isSpace) continue;
                float x = left + it.x;
                if (it.sprite >= 0)
                {
                    var s = asset?.Get(it.sprite);
                    if (s is null || s.texture.width <= 0 || s.texture.height <= 0) continue;
                    var white = new Color(1, 1, 1, text.color.a * alpha);
                    float w = it.advance;
                    var sr = s.rect;
                    float iw = 1f / s.texture.width, ih = 1f / s.texture.height;
                    Quad(into, s.texture, null, m, snap, x, top, x + w, top - spriteHeight, sr.xMin * iw, sr.yMin * ih,
                        sr.xMax * iw, sr.yMax * ih, ToRaylib(white));
                    continue;
                }
                // A colour tag replaces the label's colour; the label's alpha, the tint and the groups still apply.
                var c = (it.hasColor ? it.color : text.color) * text.tint;
                c.a = (it.hasColor ? it.color.a * text.color.a : text.color.a) * alpha;
                if (c.a <= 0) continue;
                bool useBold = it.bold && text.fontStyle != FontStyle.Bold;
                var font = useBold ? bold ??= boldAtlas.Glyphs() : regular;
                int gi = font.Index(it.codepoint);
                if (gi < 0) continue;
                float k = spriteHeight / font.baseSize;
                var rec = font.recs[gi];
                float pad = font.padding;
                float gx = x + (font.offsetX[gi] - pad) * k;
                float gy = top - (font.offsetY[gi] - pad) * k;
                float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                float tw = 1f / font.textureWidth, th = 1f / font.textureHeight;
                float u0 = (rec.X - pad) * tw, u1 = (rec.X + rec.Width + pad) * tw;
                Quad(into, null, useBold ? boldAtlas : regularAtlas, m, snap, gx, gy, gx + gw, gy - gh, u0,
                    (rec.Y - pad) * th, u1, (rec.Y + rec.Height + pad) * th, ToRaylib(c));
            }
        }
        into.EndElement();
    }

    /// <summary>Puts <paramref name="atlas"/> beside the batch's picture; a different atlas ends the batch first.</summary>
    static void BindFont(Texture2D atlas)
    {
        if (atlas.Id == boundFont) return;
        if (boundFont != 0)
        {
            // Restarting the shader ends the batch and frees the sampler slot the last atlas took.
            Raylib.EndShaderMode();
            Raylib.BeginShaderMode(uiShader);
            boundTexture = uint.MaxValue;
        }
        Raylib.SetShaderValueTexture(uiShader, fontSamplerLocation, atlas);
        boundFont = atlas.Id;
    }

    static void Bind(uint texture)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        lastVertexCount += 4;
        if (texture == boundTexture) return;
        boundTexture = texture;
        lastDrawCalls++;
    }

    /// <summary>A textured quad from local (x0, y0) top-left to (x1, y1) bottom-right, through the element's matrix.</summary>
    static void Quad(UiQuads into, Texture? texture, Atlas? atlas, in Matrix3x2 m, Vector2 snap, float x0, float y0,
        float x1, float y1, float u0, float v0, float u1, float v1, RColor color)
    {
        ref var q = ref into.Add();
        q.texture = texture;
        q.atlas = atlas;
        q.color = color;
        q.p0 = Vector2.Transform(new Vector2(x0, y0), m) + snap;
        q.p1 = Vector2.Transform(new Vector2(x0, y1), m) + snap;
        q.p2 = Vector2.Transform(new Vector2(x1, y1), m) + snap;
        q.p3 = Vector2.Transform(new Vector2(x1, y0), m) + snap;
        q.t0 = new Vector2(u0, v0);
        q.t1 = new Vector2(u0, v1);
        q.t2 = new Vector2(u1, v1);
        q.t3 = new Vector2(u1, v0);
    }

    /// <summary>The smallest atlas at least about as large as the text's pixel size, else the largest.</summary>
    static Atlas Pick(Atlas[] fonts, float pixelSize)
    {
        for (int i = 0; i < fonts.Length; i++)
            if (fonts[i].baseSize >= pixelSize * 0.9f) return fonts[i];
        return fonts[^1];
    }

    /// <summary>The texture's GPU id, uploading it first if it is new or changed; 0 if it could not be uploaded.</summary>
    static uint Upload(Texture t)
    {
        if (t.gpuId != 0 && t.gpuVersion == t.version) return t.gpuId;
        fixed (byte* data = t.rawPixels)
        {
            if (t.gpuId == 0)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = t.width,
                    Height = t.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var gpu = Raylib.LoadTextureFromImage(image);
                if (gpu.Id == 0)
                {
                    Log.Warning($"{t} could not be uploaded; it is not drawn.");
                    t.gpuVersion = t.version;
                    return 0;
                }
                Raylib.SetTextureFilter(gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                t.gpuId = gpu.Id;
                uploaded.Add(t);
            }
            else Raylib.UpdateTexture(Handle(t), data);
        }
        t.gpuVersion = t.version;
        return t.gpuId;
    }

    static Texture2D Handle(Texture t) => new()
    {
        Id = t.gpuId,
        Width = t.width,
        Height = t.height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    static RColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    static byte ToByte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255) : (byte)0;

    /// <summary>
    /// One size of one family: rasterized on a worker thread from the start; its glyph table is read by the game thread
    /// when a label first uses it, its texture uploaded (and mipmapped) by the window's thread when one is first drawn.
    /// Falls back to the built-in font if the file is missing or does not load.
    /// </summary>
    internal sealed class Atlas
    {
        readonly object gate = new();
        readonly string path;
        readonly int requested, plannedSize;
        readonly bool fromFile;
        Task<BakedAtlas?>? baking;
        BakedAtlas? baked;
        bool taken;
        GlyphTable? table;
        RFont uploadedFont;
        bool uploaded, owned;

        public Atlas(Font family, int pixels)
        {
            path = family.fullPath;
            requested = pixels;
            if (!File.Exists(path)) return;
            // Sized here: the metrics load lazily and are not meant to be read from two threads at once.
            int size = plannedSize = family.FitAtlasSize(pixels);
            fromFile = true;
            baking = Task.Run(() => BakedAtlas.Bake(path, size));
        }

        public bool isReady => Volatile.Read(ref uploaded);
        /// <summary>The atlas's pixel size, known before it is uploaded.</summary>
        public int baseSize => table?.baseSize ?? (fromFile ? plannedSize : defaultFont.BaseSize);

        /// <summary>The glyph rectangles and offsets; needs no window (waits for the rasterizing if it still runs).</summary>
        public GlyphTable Glyphs()
        {
            lock (gate) return table ??= BuildTable();
        }

        /// <summary>The atlas texture, uploading it first; on the window's thread only.</summary>
        public Texture2D Texture()
        {
            lock (gate)
            {
                if (!uploaded) Upload();
                return uploadedFont.Texture;
            }
        }

        BakedAtlas? Baked()
        {
            if (!taken)
            {
                taken = true;
                baked = baking?.Result;
                baking = null;
                if (fromFile && baked is null) Log.Warning($"Font {path} did not load at {requested} px; using the built-in font.");
            }
            return baked;
        }

        GlyphTable BuildTable()
        {
            var b = Baked();
            return b is not null ? b.Table() : new GlyphTable(defaultFont);
        }

        void Upload()
        {
            table ??= BuildTable();
            var b = Baked();
            RFont f = default;
            if (b is not null)
            {
                f = b.Upload();
                baked = null;
                owned = f.GlyphCount > 0 && f.Texture.Id != 0;
                if (!owned)
                {
                    if (f.GlyphCount > 0) Raylib.UnloadFont(f);
                    Log.Warning($"Font {path} could not be uploaded at {requested} px; its labels are drawn from the built-in font's texture.");
                }
            }
            if (!owned) f = defaultFont;
            else
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
            uploadedFont = f;
            Volatile.Write(ref uploaded, true);
        }

        /// <summary>Frees the texture, or the glyphs rasterized for a window that never drew them.</summary>
        public void Unload()
        {
            lock (gate)
            {
                if (uploaded && owned) Raylib.UnloadFont(uploadedFont);
                uploaded = owned = false;
                uploadedFont = default;
                (baked ?? (taken ? null : baking?.Result))?.Free();
                baked = null;
                baking = null;
                taken = true;
            }
        }
    }

    /// <summary>
    /// A font's glyphs rasterized and packed into one atlas image in main memory, the CPU half of raylib's font
    /// loading (same glyphs, padding and packing, so the atlas is the same), which needs no window and runs on any
    /// thread. <see cref="Upload"/> makes it a font with a texture; it owns the glyphs and rectangles until then.
    /// </summary>
    sealed class BakedAtlas
    {
        // Raylib's padding around each glyph in a TTF atlas.
        const int GlyphPadding = 4;
        int size, count;
        GlyphInfo* glyphs;
        Rectangle* recs;
        Raylib_cs.Image atlas;

        public static BakedAtlas? Bake(string path, int size)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Font {path} could not be read ({e.Message}).");
                return null;
            }
            var codepoints = Font.codepoints;
            var baked = new BakedAtlas { size = size, count = codepoints.Length };
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
                baked.glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (baked.glyphs == null) return null;
            Rectangle* recs = null;
            baked.atlas = Raylib.GenImageFontAtlas(baked.glyphs, &recs, baked.count, size, GlyphPadding, 0);
            baked.recs = recs;
            if (baked.atlas.Data == null || recs == null)
            {
                baked.Free();
                return null;
            }
            return baked;
        }

        /// <summary>The glyph tables copied out; needs no window.</summary>
        public GlyphTable Table() => new(size, GlyphPadding, atlas.Width, atlas.Height, count, glyphs, recs);

        /// <summary>Needs the window: uploads the atlas; the font then owns the glyph tables.</summary>
        public RFont Upload()
        {
            var font = new RFont
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            atlas = default;
            glyphs = null;
            recs = null;
            return font;
        }

        public void Free()
        {
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
            if (recs != null) Raylib.MemFree(recs);
            atlas = default;
            glyphs = null;
            recs = null;
        }
    }

    /// <summary>One atlas's glyph tables copied out for quick lookup: all a label's layout needs, on any thread.</summary>
    internal sealed class GlyphTable
    {
        public readonly int baseSize, textureWidth, textureHeight;
        public readonly float padding;
        public readonly Rectangle[] recs;
        public readonly float[] offsetX, offsetY;
        readonly int[] direct = new int[0x500];
        readonly Dictionary<int, int> other = new();
        readonly int fallback;

        public GlyphTable(RFont font) : this(font.BaseSize, font.GlyphPadding, font.Texture.Width, font.Texture.Height,
            font.GlyphCount, font.Glyphs, font.Recs) { }

        public GlyphTable(int baseSize, float padding, int textureWidth, int textureHeight, int count, GlyphInfo* glyphs,
            Rectangle* rects)
        {
            this.baseSize = Math.Max(1, baseSize);
            this.padding = padding;
            this.textureWidth = Math.Max(1, textureWidth);
            this.textureHeight = Math.Max(1, textureHeight);
            int n = glyphs == null || rects == null ? 0 : Math.Max(0, count);
            recs = new Rectangle[n];
            offsetX = new float[n];
            offsetY = new float[n];
            Array.Fill(direct, -1);
            for (int i = 0; i < n; i++)
            {
                recs[i] = rects[i];
                var g = glyphs[i];
                offsetX[i] = g.OffsetX;
                offsetY[i] = g.OffsetY;
                if ((uint)g.Value < (uint)direct.Length) direct[g.Value] = i;
                else other.TryAdd(g.Value, i);
            }
            fallback = direct['?'];
        }

        public int Index(int codepoint)
        {
            if ((uint)codepoint < (uint)direct.Length)
            {
                int i = direct[codepoint];
                return i >= 0 ? i : fallback;
            }
            return other.TryGetValue(codepoint, out var j) ? j : fallback;
        }
    }
}
