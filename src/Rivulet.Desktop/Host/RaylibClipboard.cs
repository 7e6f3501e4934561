using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>The system clipboard through the window's own (raylib's); main thread only, once the window is up.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        var text = Raylib.GetClipboardText_();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
