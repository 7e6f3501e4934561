using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rivulet.Benchmarks;

/// <summary>
/// The edge filter's resolve pass alone: a frame of the game drawn without anti-aliasing (a PNG) is
/// put in an offscreen target and resolved to the screen through each given fragment shader in
/// turn, alternating within one run, each pass timed to its end with glFinish. A plain texelFetch
/// copy is always measured too, and "none" (the pass not drawn) for the timer's own cost. With
/// --out DIR each shader's output is written as a PNG there, to compare the pictures.
///   edge-filter FRAME.png [--rect X,Y,W,H] [--rounds N] [--out DIR] shader.fs...
/// Runs under Xvfb; the shaders take blur.vs's inputs (fragTexCoord, texture0, texelSize, veil).
/// A shader file named "tiles-NAME.fs" ("whole-NAME.fs") is drawn over the edge tiles (the whole
/// rectangle) after a blit of the rectangle. "screen (game)" is the game's resolve of a scene drawn
/// straight on the screen (also with 16- and 8-pixel tiles, and with the stencil of edge pixels the
/// game marks); "tiles (game)" its offscreen resolve.
/// </summary>
public static class EdgeFilterFrames
{
    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        void main() { finalColor = vec4(texelFetch(texture0, ivec2(fragTexCoord / texelSize), 0).rgb, 1.0); }
        """;

    public static int Run(string[] args)
    {
        string? frame = null, outDir = null;
        int rounds = 5;
        (int X, int Y, int W, int H)? rect = null;
        var files = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i]); break;
                case "--out": outDir = args[++i]; break;
                case "--rect":
                    var p = args[++i].Split(',').Select(int.Parse).ToArray();
                    rect = (p[0], p[1], p[2], p[3]);
                    break;
                default:
                    if (frame == null) frame = args[i]; else files.Add(args[i]);
                    break;
            }
        }
        if (frame == null) { Console.Error.WriteLine("edge-filter FRAME.png [--rect X,Y,W,H] [--rounds N] [--out DIR] shader.fs..."); return 2; }
        var image = Raylib.LoadImage(frame);
        int w = image.Width, h = image.Height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "edge filter");
        var r = rect ?? (0, 0, w, h);
        var vs = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", "blur.vs"));
        // "default": raylib's own textured-quad program, which the rasteriser may copy on a fast path.
        // A shader file named "then-NAME.fs" is drawn after the default copy, over it.
        var names = new List<string> { "none", "copy", "default" };
        var shaders = new List<Shader?> { null, Raylib.LoadShaderFromMemory(vs, CopyShader), null };
        foreach (var f in files)
        {
            names.Add(Path.GetFileName(f));
            shaders.Add(Raylib.LoadShaderFromMemory(vs, File.ReadAllText(f)));
        }
        // "tiles": the game's own resolve, the filter over the tiles with edges and a copy elsewhere.
        var shaderDir = Path.Combine(AppContext.BaseDirectory, "Shaders");
        var gameFxaa = Raylib.LoadShaderFromMemory(vs, File.ReadAllText(Path.Combine(shaderDir, "fxaa.fs")));
        var gameCopy = Raylib.LoadShaderFromMemory(vs, File.ReadAllText(Path.Combine(shaderDir, "copy.fs")));
        var tiles = new Rivulet.Desktop.Rendering.EdgeTiles();
        var tiles16 = new Rivulet.Desktop.Rendering.EdgeTiles(16);
        var tiles8 = new Rivulet.Desktop.Rendering.EdgeTiles(8);
        {
            var flipped = Raylib.ImageCopy(image);
            Raylib.ImageFlipVertical(ref flipped);
            foreach (var t in new[] { tiles, tiles16, tiles8 })
                unsafe { t.Find(new ReadOnlySpan<byte>(flipped.Data, w * h * 4), w, h, new Rivulet.Desktop.Rendering.ScreenRect(r.X, r.Y, r.W, r.H)); }
            Raylib.UnloadImage(flipped);
        }
        names.Add("fxaa (game)"); shaders.Add(gameFxaa);
        names.Add("tiles (game)"); shaders.Add(gameFxaa);
        // "blit": the rectangle copied from the target to the screen framebuffer to framebuffer, no
        // shader; "copytex": the screen's rectangle copied into a texture with glCopyTexSubImage2D.
        // "screen (game)": the game's resolve of a scene drawn straight on the screen: the edge
        // tiles' bounds blitted off the screen into a texture, and the filter over the tiles.
        names.Add("blit"); shaders.Add(null);
        names.Add("copytex"); shaders.Add(null);
        names.Add("screen (game)"); shaders.Add(null);
        names.Add("screen, 16-px tiles"); shaders.Add(null);
        names.Add("screen, 8-px tiles"); shaders.Add(null);
        names.Add("screen, stencil (game)"); shaders.Add(null);
        var onScreen = new Rivulet.Desktop.Rendering.SceneTarget();
        onScreen.EnsureCopy(new Rivulet.Desktop.Rendering.ScreenRect(0, 0, w, h), w, h, null);
        static Rivulet.Desktop.Rendering.ShaderProgram Program(Shader sh)
        {
            var p = new Rivulet.Desktop.Rendering.ShaderProgram { Shader = sh, Valid = true };
            p.Bind();
            return p;
        }
        var fxaaProgram = Program(gameFxaa);
        var markProgram = Program(Raylib.LoadShaderFromMemory(vs,
            Rivulet.Desktop.Rendering.ShaderLibrary.EdgeMarkSource(File.ReadAllText(Path.Combine(shaderDir, "fxaa.fs")))));
        var screenRect = new Rivulet.Desktop.Rendering.ScreenRect(r.X, r.Y, r.W, r.H);
        var texture = Raylib.LoadTextureFromImage(image);
        var target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        Raylib.BeginTextureMode(target);
        Raylib.DrawTexture(texture, 0, 0, Color.White);
        Raylib.EndTextureMode();

        void Pass(int s)
        {
            // "tiles-NAME.fs" / "whole-NAME.fs": the rectangle blitted, then the shader over the edge tiles / the whole rectangle.
            bool overTiles = names[s].StartsWith("tiles-"), overWhole = names[s].StartsWith("whole-");
            if (names[s].StartsWith("screen"))
            {
                onScreen.ResolveOnScreen(fxaaProgram, screenRect, h,
                    names[s].Contains("16") ? tiles16 : names[s].Contains("8-px") ? tiles8 : tiles,
                    names[s].Contains("stencil") ? markProgram : null);
                return;
            }
            if (names[s] is "blit" || overTiles || overWhole)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.BindFramebuffer(Rivulet.Desktop.Rendering.Gl.ReadFramebuffer, target.Id);
                Rivulet.Desktop.Rendering.Gl.BlitColor(r.X, h - r.Y - r.H, r.W, r.H);
                Rlgl.BindFramebuffer(Rivulet.Desktop.Rendering.Gl.ReadFramebuffer, Rlgl.GetActiveFramebuffer());
                if (!overTiles && !overWhole) return;
                var fs = shaders[s]!.Value;
                Rlgl.DisableColorBlend();
                Raylib.BeginShaderMode(fs);
                Raylib.SetShaderValue(fs, Raylib.GetShaderLocation(fs, "texelSize"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(fs, Raylib.GetShaderLocation(fs, "veil"), Vector4.Zero, ShaderUniformDataType.Vec4);
                if (overWhole)
                    Raylib.DrawTexturePro(target.Texture, new Rectangle(r.X, h - r.Y - r.H, r.W, -r.H), new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);
                else
                {
                    DrawRuns(tiles, target, true, h);
                }
                Rlgl.DrawRenderBatchActive();
                Raylib.EndShaderMode();
                Rlgl.EnableColorBlend();
                return;
            }
            if (names[s] == "copytex")
            {
                Rlgl.DrawRenderBatchActive();
                Rivulet.Desktop.Rendering.Gl.CopyToTexture(target.Texture.Id, r.X, h - r.Y - r.H, r.W, r.H);
                return;
            }
            bool after = names[s].StartsWith("then-");
            if (names[s] == "default" || after)
            {
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(r.X, h - r.Y - r.H, r.W, -r.H),
                    new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                if (!after) return;
            }
            if (names[s] == "tiles (game)")
            {
                Rlgl.DisableColorBlend();
                foreach (var (sh2, want) in new[] { (gameCopy, false), (gameFxaa, true) })
                {
                    Raylib.BeginShaderMode(sh2);
                    Raylib.SetShaderValue(sh2, Raylib.GetShaderLocation(sh2, "texelSize"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                    Raylib.SetShaderValue(sh2, Raylib.GetShaderLocation(sh2, "veil"), Vector4.Zero, ShaderUniformDataType.Vec4);
                    DrawRuns(tiles, target, want, h);
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndShaderMode();
                }
                Rlgl.EnableColorBlend();
                return;
            }
            if (shaders[s] is not { } sh) return;
            // A file named "point-NAME.fs" reads the target unfiltered.
            Raylib.SetTextureFilter(target.Texture, names[s].StartsWith("point-") ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.BeginShaderMode(sh);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "texelSize"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, "veil"), Vector4.Zero, ShaderUniformDataType.Vec4);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(r.X, h - r.Y - r.H, r.W, -r.H),
                new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
        }

        if (outDir != null)
        {
            Directory.CreateDirectory(outDir);
            var shot = Raylib.LoadRenderTexture(w, h);
            for (int s = 1; s < shaders.Count; s++)
            {
                Raylib.BeginTextureMode(shot);
                Raylib.DrawTexture(texture, 0, 0, Color.White);
                Pass(s);
                Raylib.EndTextureMode();
                var img = Raylib.LoadImageFromTexture(shot.Texture);
                Raylib.ImageFlipVertical(ref img);
                Raylib.ExportImage(img, Path.Combine(outDir, Path.ChangeExtension(names[s], ".png")));
                Raylib.UnloadImage(img);
            }
            Raylib.UnloadRenderTexture(shot);
        }

        const int passes = 40;
        var times = names.Select(_ => new List<double>()).ToArray();
        var sw = new Stopwatch();
        Console.WriteLine($"host: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}; rect {r.W}x{r.H} of {w}x{h}");
        for (int round = 0; round < rounds; round++)
        {
            for (int s = 0; s < shaders.Count; s++)
            {
                Raylib.BeginDrawing();
                for (int k = 0; k < passes; k++)
                {
                    glFinish();
                    sw.Restart();
                    Pass(s);
                    glFinish();
                    if (round > 0 || k >= 5) times[s].Add(sw.Elapsed.TotalMilliseconds);
                }
                Raylib.EndDrawing();
            }
        }
        double none = Median(times[0]), copy = Median(times[1]);
        for (int s = 0; s < shaders.Count; s++)
        {
            double m = Median(times[s]);
            Console.WriteLine($"{names[s],-24} median {m:0.000} ms, less the timer {m - none:0.000} ms, x{(m - none) / (copy - none):0.00} the copy");
        }
        Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Draws the target over the tiles' runs whose filter flag is <paramref name="want"/>.</summary>
    private static void DrawRuns(Rivulet.Desktop.Rendering.EdgeTiles tiles, RenderTexture2D target, bool want, int h)
    {
        var st = (target, want, h);
        tiles.Runs(ref st, static (ref (RenderTexture2D T, bool Want, int H) st, Rivulet.Desktop.Rendering.ScreenRect q, bool f) =>
        {
            if (f != st.Want) return;
            Raylib.DrawTexturePro(st.T.Texture, new Rectangle(q.X, st.H - q.Y - q.H, q.W, -q.H), new Rectangle(q.X, q.Y, q.W, q.H), Vector2.Zero, 0f, Color.White);
        });
    }

    private static double Median(List<double> v)
    {
        var a = v.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
