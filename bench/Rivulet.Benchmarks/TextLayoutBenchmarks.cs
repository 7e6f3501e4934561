using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rivulet.Desktop.Rendering;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// The Arabic texts (shaped by HarfBuzz, ordered by the bidirectional algorithm): laying one label
/// out when its layout is kept, laying it out afresh, and drawing every one of them in a frame.
/// Needs a window for the faces (run under Xvfb: xvfb-run -a dotnet ...).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextLayoutBenchmarks
{
    private LabelFont _font = null!;
    private string[] _texts = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        var json = GameSession.PackedResources().LoadText("Languages/Arabic")!;
        _texts = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json)!.Values.ToArray();
        _font = LabelFont.Load(null);
        _font.SetLanguage("Arabic", _texts);
        _font.Prepare(720);
        foreach (var t in _texts) _font.Measure(t, 30f);
        _font.Prepare(720);
        foreach (var t in _texts) _font.Measure(t, 30f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _font.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>One label's layout with the cache: what a steady frame pays per label.</summary>
    [Benchmark(OperationsPerInvoke = 90)]
    public float LayoutCached()
    {
        float w = 0;
        for (int i = 0; i < 90; i++) w += _font.Measure(_texts[i % _texts.Length], 30f).X;
        return w;
    }

    /// <summary>One label laid out afresh: shaping, bidi and line measuring, as when a text changes.</summary>
    [Benchmark(OperationsPerInvoke = 90)]
    public float LayoutFresh()
    {
        _font.ForgetLayouts();
        float w = 0;
        for (int i = 0; i < 90; i++) w += _font.Measure(_texts[i % _texts.Length], 30f).X;
        return w;
    }

    /// <summary>Every Arabic text drawn in one frame, flushed and shown.</summary>
    [Benchmark]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        for (int i = 0; i < _texts.Length; i++)
            _font.Draw(_texts[i], new Vector2(20 + i % 4 * 300, 10 + i / 4 * 28), 22f, Color.Black);
        Raylib.EndDrawing();
    }
}
