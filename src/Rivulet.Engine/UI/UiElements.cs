using System.Numerics;

namespace Rivulet.Engine;

/// <summary>A box on the screen in pixels from the bottom-left corner, y up.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public UiBox Intersect(UiBox o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Top, o.Top);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// A layer of UI drawn over the scene. Canvases with a higher <see cref="SortOrder"/> lie on top.
/// A disabled canvas is neither drawn nor pressed.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
    /// <summary>Layout is written for this screen; it scales by the smaller of the two ratios.</summary>
    public Vector2 ReferenceSize = new(1280, 720);

    protected internal override void OnEnable() => World.Ui.Register(this);
    protected internal override void OnDisable() => World.Ui.Unregister(this);
}

/// <summary>
/// The rectangle of a UI element. <see cref="AnchorMin"/>/<see cref="AnchorMax"/> pick a point or a
/// span of the parent's box (0..1, y up); <see cref="Offset"/> moves the pivot from there and
/// <see cref="Size"/> is the size (added to the span when the anchors differ), both in reference
/// pixels of the canvas. The node's local scale scales the box about its pivot and everything in it.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);

    /// <summary>Where the element was laid out in the latest pass, in screen pixels.</summary>
    public UiBox Box { get; internal set; }
    /// <summary>What of <see cref="Box"/> is not cut away by an enclosing scroll view.</summary>
    public UiBox Clip { get; internal set; }
    /// <summary>Screen pixels per reference pixel here, canvas and scales included.</summary>
    public float PixelScale { get; internal set; }
    /// <summary>Shown in the latest pass: active, on an enabled canvas and not scaled away.</summary>
    public bool Visible { get; internal set; }
    /// <summary>Brightness the drawing applies, set by the selectable above (hover, press, disabled).</summary>
    public float Shade { get; internal set; } = 1f;
    /// <summary>Opacity the drawing applies (a disabled control is faded).</summary>
    public float Alpha { get; internal set; } = 1f;

    internal UiImage? ImageRef;
    internal UiLabel? LabelRef;
    internal UiSelectable? SelectableRef;
    internal UiScrollView? ScrollRef;
    internal int ComponentCount = -1;

    public UiImage? Image { get { Resolve(); return ImageRef; } }
    public UiLabel? Label { get { Resolve(); return LabelRef; } }
    public UiSelectable? Selectable { get { Resolve(); return SelectableRef; } }

    internal void Resolve()
    {
        var comps = Node.Components;
        if (comps.Count == ComponentCount) return;
        ComponentCount = comps.Count;
        ImageRef = null; LabelRef = null; SelectableRef = null; ScrollRef = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage im: ImageRef = im; break;
                case UiLabel l: LabelRef = l; break;
                case UiScrollView s: ScrollRef = s; break;
                case UiSelectable s: SelectableRef = s; break;
            }
        }
    }

    /// <summary>Anchored at one point of the parent.</summary>
    public UiRect At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Offset = new Vector2(x, y);
        Size = new Vector2(w, h);
        Pivot = new Vector2(px, py);
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public UiRect Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Offset = Vector2.Zero;
        Size = new Vector2(-2 * inset);
        return this;
    }
}

/// <summary>A filled shape: a rounded rectangle of <see cref="Color"/>, or a sprite drawn by the host.</summary>
public sealed class UiImage : Component
{
    public Rgba Color = Rgba.White;
    /// <summary>A named sprite the host draws (icons are drawn in code); null for a plain shape.</summary>
    public string? Sprite;
    /// <summary>Corner radius in reference pixels; half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius;
    /// <summary>Reach of a soft drop shadow in reference pixels; 0 for none.</summary>
    public float Shadow;
    /// <summary>An outline of this colour, or clear for none.</summary>
    public Rgba Outline = Rgba.Clear;
    /// <summary>Whether a press on the image stops here (a panel, a dimmer) rather than reaching what lies beneath.</summary>
    public bool RaycastTarget = true;
}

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

public static class RichText
{
    /// <summary>Strips colour tags from <paramref name="text"/> and fills the runs; unknown tags stay as text.</summary>
    public static string Parse(string text, List<UiLabel.ColorRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new UiLabel.ColorRun(0, text.Length, null));
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length);
        var stack = new Stack<Rgba>();
        int runStart = 0;
        Rgba? current = null;
        void Close()
        {
            if (sb.Length > runStart) runs.Add(new UiLabel.ColorRun(runStart, sb.Length - runStart, current));
            runStart = sb.Length;
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i);
                if (end > 0)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c))
                    {
                        Close();
                        stack.Push(c);
                        current = c;
                        i = end + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Close();
                        if (stack.Count > 0) stack.Pop();
                        current = stack.Count > 0 ? stack.Peek() : null;
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Close();
        return sb.ToString();
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Rgba color)
    {
        color = default;
        s = s.Trim().Trim('"');
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        foreach (var ch in s[1..]) if (!char.IsAsciiHexDigit(ch)) return false;
        color = Rgba.FromHex(s.ToString());
        return true;
    }
}
