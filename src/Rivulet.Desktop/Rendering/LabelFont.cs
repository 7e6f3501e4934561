using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rivulet.Desktop.Text;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// The game's text: the shipped faces, one per script, each loaded with exactly the characters
/// it has to draw and re-rasterised for the window height so letters stay crisp. Lines are laid
/// out once (faces chosen per character, Arabic joined, right-to-left runs reordered, rich-text
/// colours) and kept, so drawing a known text allocates nothing.
/// </summary>
internal sealed class LabelFont : IDisposable
{
    /// <summary>The faces in the order a character looks for one; the CJK three are reordered by language.</summary>
    internal static readonly string[] FaceFiles =
    {
        "Comfortaa-Bold.ttf", "NotoSansHebrew-Bold.ttf", "NotoSansArabic-Bold.ttf", "NotoSansSymbols2-Regular.ttf",
        "NotoSansCJKjp-Bold.otf", "NotoSansCJKkr-Bold.otf", "NotoSansCJKsc-Bold.otf", "NotoSans-Bold.ttf",
    };

    private const int Arabic = 2, Japanese = 4, Korean = 5, Chinese = 6, GreekCyrillic = 7;
    private const float Spacing = 0.04f;
    private const int MaxCachedLayouts = 1024;

    internal static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "Fonts");

    private static readonly Lazy<FontFile[]?> s_files = new(() => ReadFaces(FontDirectory));

    internal static FontFile[]? ReadFaces(string dir)
    {
        try { return FaceFiles.Select(f => FontFile.Read(Path.Combine(dir, f))).ToArray(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The order of faces a character tries, for a language: Han characters take that language's forms.</summary>
    internal static int[] FaceOrder(string? language) => language switch
    {
        "Japanese" => new[] { 0, 1, 2, 3, Japanese, Chinese, Korean },
        "Korean" => new[] { 0, 1, 2, 3, Korean, Japanese, Chinese },
        "Chinese" => new[] { 0, 1, 2, 3, Chinese, Japanese, Korean },
        _ => new[] { 0, 1, 2, 3, Japanese, Chinese, Korean },
    };

    /// <summary>The face that draws <paramref name="cp"/>, or -1 when none has it.</summary>
    internal static int FaceFor(FontFile[] files, int[] order, int cp, int previous)
    {
        // A mark sits on its letter, drawn from the same face.
        if (previous >= 0 && TextShaper.IsMark(cp) && files[previous].Has(cp)) return previous;
        // Greek and Cyrillic letters take a face drawn for them; Comfortaa's read like Latin ones (т as m).
        if (IsGreekOrCyrillic(cp) && files.Length > GreekCyrillic && files[GreekCyrillic].Has(cp)) return GreekCyrillic;
        foreach (int f in order) if (files[f].Has(cp)) return f;
        return -1;
    }

    private static bool IsGreekOrCyrillic(int cp) => cp is >= 0x370 and < 0x530 || cp is >= 0x1F00 and < 0x2000;

    /// <summary>Splits text into lines of drawable characters in drawing order, with colour slots.</summary>
    /// <paramref name="joinArabic"/>: give Arabic letters their presentation forms here (when
    /// there is no shaper to do it from the font).
    internal static List<List<ShapedChar>> ShapeLines(string text, List<Rgba> palette, bool joinArabic = true)
    {
        var lines = new List<List<ShapedChar>>();
        var line = new List<ShapedChar>();
        var scratch = new List<ShapedChar>();
        var colours = new Stack<int>();
        int colour = 0;
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '<' && RichTag(text, i, out int len, out Rgba? open))
            {
                if (open is { } c) { colours.Push(colour); palette.Add(c); colour = palette.Count; }
                else colour = colours.Count > 0 ? colours.Pop() : 0;
                i += len;
                continue;
            }
            if (text[i] == '\n')
            {
                Finish(line, scratch);
                lines.Add(line);
                line = new List<ShapedChar>();
                i++;
                continue;
            }
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
            i += cp > 0xFFFF ? 2 : 1;
            if (cp is '\r' or '\t') cp = ' ';
            line.Add(new ShapedChar(cp, colour, 0, i - (cp > 0xFFFF ? 2 : 1)));
        }
        Finish(line, scratch);
        lines.Add(line);
        return lines;

        void Finish(List<ShapedChar> l, List<ShapedChar> s)
        {
            if (joinArabic) TextShaper.JoinArabic(l);
            TextShaper.Reorder(l, s);
        }
    }

    // The colour tags are read as the engine's labels read them, so what the window draws is what the labels hold.
    private static bool RichTag(string t, int at, out int length, out Rgba? colour) => RichText.TryTag(t, at, out length, out colour);

    private struct Glyph
    {
        public int Face;
        /// <summary>The character, or for a shaped glyph <see cref="GlyphFont.Base"/> + its glyph index.</summary>
        public int Codepoint;
        /// <summary>Pen advance per pixel of text size, spacing included.</summary>
        public float Advance;
        /// <summary>A shaped glyph's offset from the pen per pixel of text size, y up.</summary>
        public float OffsetX, OffsetY;
        public bool Shaped;
        public int Colour;
        /// <summary>Where a shaped glyph's character stood in the text (-1 unknown).</summary>
        public int Source;
    }

    private sealed class Layout
    {
        public Glyph[][] Lines = Array.Empty<Glyph[]>();
        public float[] Widths = Array.Empty<float>();
        public Color[] Palette = Array.Empty<Color>();
        public bool[] RightToLeft = Array.Empty<bool>();
        public float MaxWidth;
    }

    private sealed class Face
    {
        public Font Font;
        public bool Loaded;
        public int BakeSize;
        public readonly HashSet<int> Wanted = new();
        public readonly HashSet<int> Baked = new();
        /// <summary>Draw size per pixel of text size: gives every face the reference face's em.</summary>
        public float Scale = 1f;
        /// <summary>Down-shift per pixel of text size that puts this face's baseline on the reference one.</summary>
        public float Shift;
    }

    private readonly FontFile[]? _files;
    private readonly Face[] _faces;
    // Arabic-script runs are shaped from the font by HarfBuzz and drawn by glyph index; without it
    // they fall back to the presentation forms.
    private readonly HarfBuzzShaper? _arabicShaper;
    private readonly byte[]? _arabicGlyphFont;
    private readonly List<ShapedGlyph> _shaped = new();
    private readonly Dictionary<string, Layout> _layouts = new(StringComparer.Ordinal);
    private readonly GameLog? _log;
    private readonly HashSet<int> _reportedMissing = new();
    private int[] _order = FaceOrder(null);
    // Faces rasterised ahead of their upload (RasterizeAhead), by face index.
    private readonly Raster?[] _ahead = new Raster?[FaceFiles.Length];
    private string? _language;
    private int _bake;
    private bool _dirty = true;

    private LabelFont(FontFile[]? files, GameLog? log)
    {
        _files = files;
        _log = log;
        _faces = new Face[FaceFiles.Length];
        for (int i = 0; i < _faces.Length; i++) _faces[i] = new Face();
        if (files == null) return;
        _arabicShaper = HarfBuzzShaper.TryOpen(files[Arabic].Path, out var problem);
        if (_arabicShaper == null) log?.Warning($"HarfBuzz could not be loaded ({problem}); Arabic is joined without the font's own forms");
        else
        {
            try { _arabicGlyphFont = GlyphFont.WithGlyphCodepoints(File.ReadAllBytes(files[Arabic].Path)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log?.Warning($"{files[Arabic].Path} cannot be read for shaping: {e.Message}");
                _arabicShaper.Dispose();
                _arabicShaper = null;
            }
        }
        var reference = files[0];
        for (int i = 0; i < files.Length; i++)
        {
            _faces[i].Scale = reference.EmPerPixel / files[i].EmPerPixel;
            _faces[i].Shift = reference.EmPerPixel * (reference.Ascender / (float)reference.UnitsPerEm - files[i].Ascender / (float)files[i].UnitsPerEm);
        }
        // Everything a number, a name or a caption can hold without a language file.
        for (int cp = 32; cp < 127; cp++) _faces[0].Wanted.Add(cp);
        foreach (var star in "\u2605\u2606") Want(star);
    }

    public static LabelFont Load(GameLog? log)
    {
        var files = s_files.Value;
        if (files == null) log?.Warning($"fonts missing from {FontDirectory}; labels use the built-in font");
        return new LabelFont(files, log);
    }

    /// <summary>The player's language: decides the Han forms and seeds the characters its texts use.</summary>
    public void SetLanguage(string? language, IEnumerable<string> texts)
    {
        if (language == _language) return;
        _language = language;
        _order = FaceOrder(language);
        _layouts.Clear();
        if (_files == null) return;
        var items = new List<Glyph>();
        foreach (var text in texts)
            foreach (var line in ShapeLines(text, new List<Rgba>(), Joins))
            {
                Segment(line, items);
                foreach (var g in items)
                    if (g.Face >= 0 && _faces[g.Face].Wanted.Add(g.Codepoint)) _dirty = true;
            }
    }

    public string? Language => _language;

    private void Want(int cp)
    {
        if (_files == null) return;
        int f = FaceFor(_files, _order, cp, -1);
        if (f >= 0 && _faces[f].Wanted.Add(cp)) _dirty = true;
    }

    /// <summary>Once a frame before drawing: re-rasterises when the window height or the wanted characters changed.</summary>
    public void Prepare(int screenHeight)
    {
        int bake = BakeSize(screenHeight);
        if (bake == _bake && !_dirty) return;
        _bake = bake;
        _dirty = false;
        if (_files == null) return;
        bool reloaded = false;
        for (int i = 0; i < _faces.Length; i++)
        {
            var face = _faces[i];
            int size = Math.Max(8, (int)MathF.Round(bake * face.Scale));
            if (face.Wanted.Count == 0 || (face.Loaded && face.BakeSize == size && face.Baked.SetEquals(face.Wanted))) continue;
            if (face.Loaded) Raylib.UnloadFont(face.Font);
            var raster = _ahead[i];
            _ahead[i] = null;
            if (raster != null && (raster.Size != size || !face.Wanted.SetEquals(raster.Codepoints)))
            {
                raster.Dispose();
                raster = null;
            }
            raster ??= Raster.Of(FaceData(i), size, face.Wanted.ToArray());
            var font = raster.Upload();
            face.Loaded = Raylib.IsFontValid(font) && font.Texture.Id != 0;
            if (!face.Loaded)
            {
                _log?.Warning($"could not load the font {_files[i].Path}");
                continue;
            }
            var tex = font.Texture;
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            face.Font = font;
            face.BakeSize = size;
            face.Baked.Clear();
            face.Baked.UnionWith(face.Wanted);
            reloaded = true;
        }
        if (reloaded)
        {
            _layouts.Clear();
            _generation++;
        }
    }

    /// <summary>
    /// Rasterises ahead, on the calling thread and without GL, what the next <see cref="Prepare"/> at
    /// this height would bake (the faces side by side); that call then only uploads the atlases.
    /// </summary>
    public void RasterizeAhead(int screenHeight)
    {
        if (_files == null) return;
        int bake = BakeSize(screenHeight);
        var jobs = new List<(int Face, int Size, int[] Codepoints)>();
        for (int i = 0; i < _faces.Length; i++)
        {
            var face = _faces[i];
            int size = Math.Max(8, (int)MathF.Round(bake * face.Scale));
            if (face.Wanted.Count == 0 || (face.Loaded && face.BakeSize == size && face.Baked.SetEquals(face.Wanted))) continue;
            jobs.Add((i, size, face.Wanted.ToArray()));
        }
        Parallel.ForEach(jobs, job =>
        {
            var raster = Raster.Of(FaceData(job.Face), job.Size, job.Codepoints);
            Interlocked.Exchange(ref _ahead[job.Face], raster)?.Dispose();
        });
    }

    /// <summary>A face's font file, or null when it cannot be read; the Arabic face is baked from the
    /// copy that maps a private codepoint to every glyph.</summary>
    private byte[]? FaceData(int face)
    {
        if (face == Arabic && _arabicGlyphFont != null) return _arabicGlyphFont;
        try { return File.ReadAllBytes(_files![face].Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static int BakeSize(int screenHeight) => Math.Clamp((int)MathF.Ceiling(96f * screenHeight / 720f / 16f) * 16, 48, 256);

    /// <summary>
    /// A face's glyphs rasterised and packed into an atlas image, as raylib's LoadFontEx does before
    /// it uploads: plain memory, so it can be made on any thread; the upload needs the GL thread.
    /// </summary>
    internal sealed unsafe class Raster : IDisposable
    {
        public int Size;
        public int[] Codepoints = Array.Empty<int>();
        private Font _font;
        private Image _atlas;
        private bool _owned;

        public static Raster Of(byte[]? data, int size, int[] codepoints)
        {
            var r = new Raster { Size = size, Codepoints = codepoints };
            if (data == null) return r;
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return r;
                const int padding = 4;
                Rectangle* recs = null;
                r._atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
                // Drawing reads the atlas only: each glyph keeps its image's size and no pixels
                // (LoadFontEx would keep a copy of the atlas in them).
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var image = glyphs[i].Image;
                    Raylib.UnloadImage(image);
                    glyphs[i].Image = new Image { Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
                }
                // The mipmaps too: made by the GL driver they cost the first frame ~100 ms on a
                // software rasteriser (the blit that makes them is compiled on first use).
                AddMipmaps(ref r._atlas);
                AlphaOnly(ref r._atlas);
                r._font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Glyphs = glyphs, Recs = recs };
                r._owned = true;
            }
            return r;
        }

        /// <summary>The chain of half-size levels down to 1 x 1, each pixel the mean of the four under it, as the GL's own generation does.</summary>
        internal static void AddMipmaps(ref Image atlas)
        {
            const int bpp = 2;
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1 || atlas.Width <= 1 && atlas.Height <= 1) return;
            int w = atlas.Width, h = atlas.Height;
            int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));
            long total = 0;
            for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * bpp;
            var data = (byte*)Raylib.MemAlloc((uint)total);
            Buffer.MemoryCopy(atlas.Data, data, total, (long)w * h * bpp);
            byte* src = data, dst = data + (long)w * h * bpp;
            for (int l = 1, sw = w, sh = h; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (int y = 0; y < dh; y++)
                {
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int x = 0; x < dw; x++)
                    {
                        int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                        for (int c = 0; c < bpp; c++)
                        {
                            int sum = src[(y0 * sw + x0) * bpp + c] + src[(y0 * sw + x1) * bpp + c] + src[(y1 * sw + x0) * bpp + c] + src[(y1 * sw + x1) * bpp + c];
                            dst[(y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                        }
                    }
                }
                src = dst;
                dst += (long)dw * dh * bpp;
                sw = dw;
                sh = dh;
            }
            Raylib.MemFree(atlas.Data);
            atlas.Data = data;
            atlas.Mipmaps = levels;
        }

        /// <summary>
        /// The atlas's grey is white throughout (raylib's atlas puts the glyphs in alpha): one byte a
        /// texel, the alpha alone, halves it; <see cref="Upload"/> reads it back as white with that alpha.
        /// </summary>
        internal static void AlphaOnly(ref Image atlas)
        {
            if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return;
            long texels = 0;
            for (int l = 0, lw = atlas.Width, lh = atlas.Height; l < atlas.Mipmaps; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) texels += (long)lw * lh;
            var data = (byte*)atlas.Data;
            for (long i = 0; i < texels; i++) data[i] = data[2 * i + 1];
            atlas.Format = PixelFormat.UncompressedGrayscale;
        }

        /// <summary>The font with its atlas on the GPU (GL thread); the font is the caller's from here on.</summary>
        public Font Upload()
        {
            if (!_owned) return default;
            _owned = false;
            var font = _font;
            font.Texture = Raylib.LoadTextureFromImage(_atlas);
            // Without the swizzle the one channel would read as grey on opaque: back to grey and alpha.
            if (_atlas.Format == PixelFormat.UncompressedGrayscale && !Gl.WhiteWithAlphaFromRed(font.Texture.Id))
            {
                Raylib.UnloadTexture(font.Texture);
                long texels = 0;
                for (int l = 0, lw = _atlas.Width, lh = _atlas.Height; l < _atlas.Mipmaps; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) texels += (long)lw * lh;
                var alpha = (byte*)_atlas.Data;
                var data = (byte*)Raylib.MemAlloc((uint)(texels * 2));
                for (long i = 0; i < texels; i++) { data[2 * i] = 255; data[2 * i + 1] = alpha[i]; }
                Raylib.MemFree(_atlas.Data);
                _atlas.Data = data;
                _atlas.Format = PixelFormat.UncompressedGrayAlpha;
                font.Texture = Raylib.LoadTextureFromImage(_atlas);
            }
            Raylib.UnloadImage(_atlas);
            return font;
        }

        public void Dispose()
        {
            if (!_owned) return;
            _owned = false;
            for (int i = 0; i < _font.GlyphCount; i++) Raylib.UnloadImage(_font.Glyphs[i].Image);
            Raylib.MemFree(_font.Glyphs);
            Raylib.MemFree(_font.Recs);
            Raylib.UnloadImage(_atlas);
        }
    }

    /// <summary>For benchmarks: forget every laid-out text, so the next use lays it out again.</summary>
    internal void ForgetLayouts() => _layouts.Clear();

    private Layout LayoutOf(string text)
    {
        if (_layouts.TryGetValue(text, out var cached)) return cached;
        var palette = new List<Rgba>();
        var layout = Build(ShapeLines(text, palette, Joins), palette, out bool complete);
        if (complete)
        {
            if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
            _layouts[text] = layout;
        }
        return layout;
    }

    private Layout Build(List<List<ShapedChar>> lines, List<Rgba> palette, out bool complete)
    {
        var layout = new Layout
        {
            Lines = new Glyph[lines.Count][],
            Widths = new float[lines.Count],
            Palette = palette.Select(c => ToColor(c, 1f)).ToArray(),
        };
        complete = true;
        var items = new List<Glyph>();
        for (int l = 0; l < lines.Count; l++)
        {
            Segment(lines[l], items);
            var glyphs = new Glyph[items.Count];
            float width = 0f, lastSpacing = 0f;
            for (int g = 0; g < glyphs.Length; g++)
            {
                var item = items[g];
                int face = item.Face;
                if (face < 0)
                {
                    if (_files != null && _reportedMissing.Add(item.Codepoint)) _log?.Warning($"no font draws U+{item.Codepoint:X4}");
                    face = 0;
                }
                else if (_faces[face].Wanted.Add(item.Codepoint)) { _dirty = true; complete = false; }
                else if (!_faces[face].Baked.Contains(item.Codepoint)) complete = false;
                float spacing = face == Arabic || item.Shaped || TextShaper.IsMark(item.Codepoint) ? 0f : Spacing;
                float advance = item.Shaped ? item.Advance : AdvanceOf(face, item.Codepoint) + spacing;
                glyphs[g] = item with { Face = face, Advance = advance };
                width += advance;
                lastSpacing = spacing;
            }
            layout.Lines[l] = glyphs;
            layout.Widths[l] = MathF.Max(0f, width - lastSpacing);
            layout.MaxWidth = MathF.Max(layout.MaxWidth, layout.Widths[l]);
        }
        return layout;
    }

    private bool Joins => _arabicShaper == null;

    /// <summary>
    /// A line in drawing order as glyphs with their faces: runs of the Arabic face are shaped by
    /// HarfBuzz (in their logical order, with their own direction) and come out as glyph indices
    /// with advances and offsets; every other character stands for itself (advance still unknown).
    /// Joiners steer the shaping and are drawn as nothing.
    /// </summary>
    private void Segment(List<ShapedChar> line, List<Glyph> items)
    {
        items.Clear();
        int prev = -1;
        for (int i = 0; i < line.Count;)
        {
            var c = line[i];
            int face = _files == null ? -1 : FaceFor(_files, _order, c.Codepoint, prev);
            bool joiner = TextShaper.IsJoinControl(c.Codepoint);
            // A joiner belongs to the Arabic run beside it, before or after it in drawing order.
            if (joiner && (prev == Arabic || i + 1 < line.Count && _files != null && FaceFor(_files, _order, line[i + 1].Codepoint, -1) == Arabic)) face = Arabic;
            if (face != Arabic || _arabicShaper == null)
            {
                if (!joiner) items.Add(new Glyph { Face = face, Codepoint = c.Codepoint, Colour = c.Color });
                prev = face < 0 ? prev : face;
                i++;
                continue;
            }
            // The run: what this face draws at one direction, with the marks and joiners inside it.
            bool rtl = (c.Level & 1) == 1;
            int end = i + 1;
            while (end < line.Count && (line[end].Level & 1) == (c.Level & 1))
            {
                int cp = line[end].Codepoint;
                int f = TextShaper.IsJoinControl(cp) ? Arabic : FaceFor(_files!, _order, cp, Arabic);
                if (f != Arabic) break;
                end++;
            }
            ShapeRun(line, i, end, rtl, items);
            prev = Arabic;
            i = end;
        }
    }

    private readonly List<int> _runCodepoints = new();
    private readonly List<int> _runColours = new();
    private readonly List<int> _runSources = new();

    private void ShapeRun(List<ShapedChar> line, int start, int end, bool rtl, List<Glyph> items)
    {
        // Drawn right to left, the run lies reversed letter by letter, each letter's marks after it:
        // turn the clusters back into the order they were written.
        _runCodepoints.Clear();
        _runColours.Clear();
        _runSources.Clear();
        if (rtl)
        {
            for (int e = end; e > start;)
            {
                int b = e - 1;
                while (b > start && TextShaper.IsMark(line[b].Codepoint)) b--;
                for (int k = b; k < e; k++) Take(line[k]);
                e = b;
            }
        }
        else
            for (int k = start; k < end; k++) Take(line[k]);
        var cps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runCodepoints);
        _arabicShaper!.Shape(cps, 0, cps.Length, rtl, _shaped);
        // Ems of the Arabic face to pixels of text size, on the reference face's em.
        float perEm = _files![0].EmPerPixel;
        foreach (var g in _shaped)
        {
            bool known = g.Cluster >= 0 && g.Cluster < _runColours.Count;
            items.Add(new Glyph
            {
                Face = Arabic, Codepoint = GlyphFont.Base + g.Glyph, Shaped = true,
                Colour = known ? _runColours[g.Cluster] : 0, Source = known ? _runSources[g.Cluster] : -1,
                Advance = g.Advance * perEm, OffsetX = g.OffsetX * perEm, OffsetY = g.OffsetY * perEm,
            });
        }

        void Take(ShapedChar c)
        {
            _runCodepoints.Add(c.Codepoint);
            _runColours.Add(c.Color);
            _runSources.Add(c.Source);
        }
    }

    /// <summary>
    /// For tests: the shaped Arabic glyphs of one line of text as the game lays it out, in drawing
    /// order, with where each glyph's character stood and its advance and offsets in ems of the
    /// Arabic face. Empty without the shaper.
    /// </summary>
    internal List<(int Source, int Glyph, float Advance, float OffsetX, float OffsetY)> ShapedArabic(string text)
    {
        var result = new List<(int, int, float, float, float)>();
        if (_arabicShaper == null || _files == null) return result;
        var items = new List<Glyph>();
        float perEm = _files[0].EmPerPixel;
        foreach (var line in ShapeLines(text, new List<Rgba>(), joinArabic: false))
        {
            Segment(line, items);
            foreach (var g in items)
                if (g.Shaped) result.Add((g.Source, g.Codepoint - GlyphFont.Base, g.Advance / perEm, g.OffsetX / perEm, g.OffsetY / perEm));
        }
        return result;
    }

    private unsafe float AdvanceOf(int faceIndex, int cp)
    {
        var face = _faces[faceIndex];
        if (TextShaper.IsMark(cp)) return 0f;
        Font font = face.Loaded ? face.Font : Raylib.GetFontDefault();
        int idx = Raylib.GetGlyphIndex(font, cp);
        var info = font.Glyphs[idx];
        float adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[idx].Width;
        return adv / font.BaseSize * (face.Loaded ? face.Scale : 1f);
    }

    /// <summary>Width and height in pixels of <paramref name="text"/> at a text size of <paramref name="px"/>; lines stack at 1.1.</summary>
    public Vector2 Measure(string text, float px)
    {
        var layout = LayoutOf(text);
        return new Vector2(layout.MaxWidth * px, px + px * 1.1f * (layout.Lines.Length - 1));
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its box's top-left at <paramref name="topLeft"/>; lines line
    /// up inside the box by <paramref name="alignX"/> (0 left, 0.5 centred, 1 right).
    /// </summary>
    public void Draw(string text, Vector2 topLeft, float px, Color colour, float alignX = 0.5f, bool shadow = false)
    {
        var layout = LayoutOf(text);
        float lineStep = px * 1.1f;
        float boxWidth = layout.MaxWidth * px;
        float o = MathF.Max(1f, px * 0.05f);
        var shade = new Color((byte)20, (byte)40, (byte)30, (byte)(colour.A * 0.4f));
        for (int l = 0; l < layout.Lines.Length; l++)
        {
            var at = new Vector2(topLeft.X + (boxWidth - layout.Widths[l] * px) * alignX, topLeft.Y + l * lineStep);
            if (shadow) DrawLine(layout, layout.Lines[l], at + new Vector2(o, o), px, shade, true);
            DrawLine(layout, layout.Lines[l], at, px, colour, false);
        }
    }

    private unsafe void DrawLine(Layout layout, Glyph[] glyphs, Vector2 at, float px, Color colour, bool plain, float shade = 1f)
    {
        float x = at.X, baseX = x, baseWidth = 0f;
        foreach (ref readonly var g in glyphs.AsSpan())
        {
            var face = _faces[g.Face];
            var c = plain || g.Colour == 0 ? colour : WithAlpha(layout.Palette[g.Colour - 1], colour.A, shade);
            if (g.Codepoint != ' ')
            {
                var font = face.Loaded ? face.Font : Raylib.GetFontDefault();
                float size = face.Loaded ? px * face.Scale : px;
                float drawX = x, drawY = at.Y + (face.Loaded ? face.Shift * px : 0f);
                if (g.Shaped)
                {
                    // The shaper placed it: marks on their anchors, ligatures whole.
                    drawX += g.OffsetX * px;
                    drawY -= g.OffsetY * px;
                }
                else if (TextShaper.IsMark(g.Codepoint))
                {
                    // No anchors from the font: centre the mark over the letter it belongs to.
                    int idx = Raylib.GetGlyphIndex(font, g.Codepoint);
                    float k = size / font.BaseSize;
                    drawX = baseX + (baseWidth - font.Recs[idx].Width * k) * 0.5f - font.Glyphs[idx].OffsetX * k;
                }
                else
                {
                    baseX = x;
                    baseWidth = g.Advance * px;
                }
                // Nothing to draw for a glyph the font lacks (or a face that did not load).
                if (g.Shaped && (!face.Loaded || g.Codepoint == GlyphFont.Base)) { x += g.Advance * px; continue; }
                Raylib.DrawTextCodepoint(font, g.Codepoint, new Vector2(drawX, drawY), size, V(c));
            }
            x += g.Advance * px;
        }
    }

    /// <summary>A popup's dimmer folded into the frame: text drawn meanwhile takes it too.</summary>
    internal Rgba? Veil { get; set; }

    private Color V(Color c) => Veil is { } v ? UiPainter.Veiled(c, v) : c;

    private static Color WithAlpha(Color c, byte a, float shade) =>
        new((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), (byte)(c.A * a / 255));

    /// <summary>
    /// Screen text: size and offset are given for a 720-pixel-high screen and scale with it; the
    /// anchor is 0..1 with y up, and the pivot picks the point of the text's box that sits there.
    /// </summary>
    public void DrawScreen(UIText t, int w, int h)
    {
        float scale = h / 720f;
        float px = MathF.Max(1f, t.Size * scale);
        var size = Measure(t.Text, px);
        var rect = ScreenRect(t.Anchor, t.Offset, t.Pivot, size, w, h);
        if (t.Panel.A > 0.001f)
        {
            float pad = px * 0.45f;
            var panel = new Rectangle(rect.X - pad * 1.4f, rect.Y - pad, rect.Width + pad * 2.8f, rect.Height + pad * 2f);
            // Roundness is relative to the shorter side: this keeps the corners a constant pill shape.
            Raylib.DrawRectangleRounded(panel, 0.6f, 10, V(ToColor(t.Panel, 1f)));
        }
        // Lines centre on each other the way the pivot places the block.
        Draw(t.Text, new Vector2(rect.X, rect.Y), px, ToColor(t.Color, 1f), t.Pivot.X, t.Shadow);
    }

    /// <summary>Where a text box of <paramref name="size"/> lands in raylib's y-down pixels.</summary>
    internal static Rectangle ScreenRect(Vector2 anchor, Vector2 offset, Vector2 pivot, Vector2 size, int w, int h)
    {
        float scale = h / 720f;
        float x = anchor.X * w + offset.X * scale - pivot.X * size.X;
        float yUp = anchor.Y * h + offset.Y * scale + (1f - pivot.Y) * size.Y;
        return new Rectangle(x, h - yUp, size.X, size.Y);
    }

    private static Color ToColor(Rgba c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
        (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f, 0, 255));

    public void DrawCentered(string text, Vector2 centre, float px, Rgba color)
    {
        var size = Measure(text, px);
        // A soft drop shadow keeps light text legible over bright grass and water.
        Draw(text, centre - size * 0.5f, px, ToColor(color, 1f), 0.5f, shadow: true);
    }

    // ---- UI text: every string the UI toolkit shows goes through here ----

    private sealed class UiLayout
    {
        public int Version = -1;
        public float Width = -1, Px = -1;
        public int Generation = -1;
        public Layout? Layout;
    }

    private readonly ConditionalWeakTable<UiLabel, UiLayout> _uiLayouts = new();
    // The smallest a label's text may shrink to fit its box.
    private const float MinFit = 0.7f;
    // Bumped whenever faces are re-rasterised, so label layouts measure again.
    private int _generation;

    /// <summary>Width in pixels of <paramref name="text"/> at a letter height of <paramref name="px"/>.</summary>
    public float MeasureWidth(string text, float px) => text.Length == 0 ? 0 : Measure(text, px).X;

    /// <summary>
    /// Draws a UI label into <paramref name="box"/> (raylib pixels, y down) at a letter height of
    /// <paramref name="px"/>: colour runs kept, lines broken at spaces to fit when the label wraps,
    /// aligned as it asks (mirrored for right-to-left lines) and centred vertically. Line breaks
    /// are worked out only when the text, the width, the size or the faces change.
    /// </summary>
    public void DrawUiLabel(UiLabel label, Rectangle box, float px, float shade, float alpha, bool mirrored = false)
    {
        if (label.PlainText.Length == 0 || px < 1f) return;
        var ui = _uiLayouts.GetOrCreateValue(label);
        if (ui.Layout == null || ui.Version != label.Version || ui.Generation != _generation
            || MathF.Abs(ui.Width - box.Width) > 0.5f || MathF.Abs(ui.Px - px) > 0.05f)
        {
            ui.Layout = BuildUiLayout(label, box.Width / px, out bool complete);
            ui.Version = complete ? label.Version : -1;
            ui.Width = box.Width;
            ui.Px = px;
            ui.Generation = _generation;
            // Shrunk further the text would be too small to read: say so, once, so a translation
            // that is too long shows up in the log (and in the tests that read it).
            if (box.Width > 0 && ui.Layout.MaxWidth * px * MinFit > box.Width + 0.5f)
                _log?.WarningOnce("fit:" + label.PlainText,
                    $"the text \"{label.PlainText.Replace('\n', ' ')}\" in {label.Node.Parent?.Name ?? label.Node.Name} is too wide for its box ({ui.Layout.MaxWidth * px:0} px in {box.Width:0} px)");
        }
        var layout = ui.Layout;
        // A text wider than its box (a long word, a long translation on a button) shrinks to fit
        // rather than running over the button's edge or its icon.
        if (layout.MaxWidth * px > box.Width && layout.MaxWidth > 0)
            px = MathF.Max(px * MinFit, box.Width / layout.MaxWidth);
        float lineStep = px * 1.2f;
        float blockH = px + lineStep * (layout.Lines.Length - 1);
        float top = box.Y + (box.Height - blockH) * 0.5f;
        float o = MathF.Max(1f, px * 0.06f);
        var c = label.Color;
        var colour = ToColor(new Rgba(c.R * shade, c.G * shade, c.B * shade, c.A), alpha);
        var shadow = new Color((byte)20, (byte)40, (byte)30, (byte)(colour.A * 0.35f));
        for (int l = 0; l < layout.Lines.Length; l++)
        {
            float lw = layout.Widths[l] * px;
            var align = label.Align;
            // Right-to-left text, and any text in a mirrored layout, starts at the right edge where
            // left-to-right text starts at the left.
            if (layout.RightToLeft[l] || mirrored) align = align == TextAlign.Left ? TextAlign.Right : align == TextAlign.Right ? TextAlign.Left : align;
            float x0 = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - lw,
                _ => box.X + (box.Width - lw) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x0), MathF.Round(top + l * lineStep));
            if (label.Shadow) DrawLine(layout, layout.Lines[l], at + new Vector2(0, o), px, shadow, true, shade);
            DrawLine(layout, layout.Lines[l], at, px, colour, false, shade);
        }
    }

    private Layout BuildUiLayout(UiLabel label, float widthInPx, out bool complete)
    {
        var text = label.PlainText;
        var palette = new List<Rgba>();
        var slots = new int[text.Length];
        foreach (var run in label.Runs)
        {
            if (run.Color is not { } rc) continue;
            palette.Add(rc);
            for (int i = run.Start; i < Math.Min(text.Length, run.Start + run.Length); i++) slots[i] = palette.Count;
        }
        var lines = new List<List<ShapedChar>>();
        var rtl = new List<bool>();
        var scratch = new List<ShapedChar>();
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            bool paragraphRtl = TextShaper.IsRightToLeft(text, start, i);
            foreach (var (a, b) in WrapLine(text, start, i, label.Wrap ? widthInPx : float.MaxValue, s => Measure(s, 1f).X))
            {
                var line = new List<ShapedChar>(b - a);
                for (int k = a; k < b; k++)
                {
                    if (char.IsLowSurrogate(text[k])) continue;
                    int cp = char.IsHighSurrogate(text[k]) && k + 1 < b ? char.ConvertToUtf32(text[k], text[k + 1]) : text[k];
                    line.Add(new ShapedChar(cp is '\r' or '\t' ? ' ' : cp, slots[k], 0, k));
                }
                rtl.Add(paragraphRtl);
                if (Joins) TextShaper.JoinArabic(line);
                TextShaper.Reorder(line, scratch, paragraphRtl);
                lines.Add(line);
            }
            start = i + 1;
        }
        var layout = Build(lines, palette, out complete);
        layout.RightToLeft = rtl.ToArray();
        return layout;
    }

    private enum Break : byte { None, Char, Phrase }

    // Greedy breaks at spaces and, in scripts written without them (kana, kanji, hanzi), at phrase
    // boundaries (after a particle or punctuation), falling back to a break between any two of
    // their characters only when a phrase does not fit on a line. Never before closing punctuation,
    // an ellipsis or a small kana, nor after opening punctuation. Widths are per pixel of text
    // size; the spaces at a break are dropped (a run of them too), a break between ideographs drops nothing.
    internal static List<(int, int)> WrapLine(string text, int start, int end, float width, Func<string, float> measure)
    {
        var spans = new List<(int, int)>();
        int lineStart = start, phrase = -1, any = -1;
        bool wraps = width < float.MaxValue;
        for (int i = start + 1; i <= end; i++)
        {
            var kind = i == end ? Break.Phrase : BreakBefore(text, i);
            if (kind == Break.None) continue;
            while (true)
            {
                int lineEnd = TrimEnd(text, lineStart, i);
                if (!wraps || lineEnd <= lineStart || measure(text.Substring(lineStart, lineEnd - lineStart)) <= width) break;
                int at = phrase > lineStart ? phrase : any > lineStart ? any : -1;
                if (at < 0) break;
                spans.Add((lineStart, TrimEnd(text, lineStart, at)));
                lineStart = SkipSpaces(text, at, end);
                phrase = any = -1;
                if (i <= lineStart) break;
            }
            if (i >= end) break;
            if (kind == Break.Phrase) phrase = i;
            any = i;
        }
        if (lineStart < end || spans.Count == 0) spans.Add((lineStart, TrimEnd(text, lineStart, end)));
        return spans;
    }

    private static int TrimEnd(string text, int from, int to)
    {
        while (to > from && text[to - 1] == ' ') to--;
        return to;
    }

    private static int SkipSpaces(string text, int at, int end)
    {
        while (at < end && text[at] == ' ') at++;
        return at;
    }

    // Hiragana that end a phrase when what follows starts a new word (kanji, katakana, a digit, a letter).
    private const string JapaneseParticles = "をはがにでともへやのてか";
    // Chinese particles and conjunctions a line may end after.
    private const string ChineseParticles = "的了和与或吗呢吧着过地得";
    private const string NoBreakBefore = "、。，．！？：；」』）】〉》〕ー々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!?.,:;)]}%…‥・〜";
    private const string NoBreakAfter = "「『（【〈《〔([{";

    private static Break BreakBefore(string text, int i)
    {
        char prev = text[i - 1], c = text[i];
        // Between words: at the first space of a run, unless the run leads to a mark that never
        // starts a line ("Êtes-vous sûr ?" keeps its question mark).
        if (c == ' ')
        {
            if (prev == ' ') return Break.None;
            int n = i;
            while (n < text.Length && text[n] == ' ') n++;
            return n < text.Length && ")]}!?,.;:/、。，．！？：；」』）】〉》〕".IndexOf(text[n]) >= 0 ? Break.None : Break.Phrase;
        }
        if (prev == ' ') return Break.None;
        if (!IsIdeographic(prev) && !IsIdeographic(c)) return Break.None;
        if (NoBreakBefore.IndexOf(c) >= 0 || NoBreakAfter.IndexOf(prev) >= 0) return Break.None;
        // After punctuation that ends a clause, and before an opening bracket.
        if ("、。，！？：；」』）】〉》".IndexOf(prev) >= 0 || NoBreakAfter.IndexOf(c) >= 0) return Break.Phrase;
        if (JapaneseParticles.IndexOf(prev) >= 0 && !IsHiragana(c)) return Break.Phrase;
        if (ChineseParticles.IndexOf(prev) >= 0 && !IsKana(c)) return Break.Phrase;
        return Break.Char;
    }

    private static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';
    private static bool IsKana(char c) => c is >= '\u3041' and <= '\u30FF';

    private static bool IsIdeographic(char c) =>
        c is >= '\u3000' and <= '\u30FF'      // CJK punctuation, hiragana, katakana
          or >= '\u3400' and <= '\u4DBF'      // Han extension A
          or >= '\u4E00' and <= '\u9FFF'      // Han
          or >= '\uF900' and <= '\uFAFF'      // Han compatibility
          or >= '\uFF00' and <= '\uFFEF';     // full-width forms

    public void Dispose()
    {
        foreach (var raster in _ahead) raster?.Dispose();
        _arabicShaper?.Dispose();
        foreach (var face in _faces)
            if (face.Loaded) Raylib.UnloadFont(face.Font);
    }
}
