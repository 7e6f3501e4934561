using System.Numerics;

namespace Rivulet.Engine;

public enum TextAlign { Left, Centre, Right }

/// <summary>
/// Text in its element's box. "&lt;color=#RRGGBB&gt;...&lt;/color&gt;" tags colour parts of it; the
/// plain text and its colour runs are worked out once per change of <see cref="Text"/>.
/// </summary>
public sealed class UiLabel : Component
{
    private string _text = "";
    private string _plain = "";
    private readonly List<ColorRun> _runs = new();

    public readonly record struct ColorRun(int Start, int Length, Rgba? Color);

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _plain = RichText.Parse(value, _runs);
            Version++;
        }
    }

    /// <summary>The text without its tags: what the player reads.</summary>
    public string PlainText => _plain;
    /// <summary>Runs over <see cref="PlainText"/>; a null colour means the label's own.</summary>
    public IReadOnlyList<ColorRun> Runs => _runs;
    /// <summary>Bumped whenever the text changes, so the host can keep its line breaks.</summary>
    public int Version { get; private set; }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 32f;
    public Rgba Color = Rgba.White;
    public TextAlign Align = TextAlign.Centre;
    /// <summary>Lines break at spaces to fit the box's width.</summary>
    public bool Wrap = true;
    public bool Shadow;
}
