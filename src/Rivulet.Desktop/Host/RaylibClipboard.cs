using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>The system clipboard through the window's own (raylib's); main thread only, once the window is up.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        // A selection whose owner has gone is a GLFW error, which raylib would print on the console.
        string? text;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { text = Raylib.GetClipboardText_(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
