using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// The rectangle of a UI element. <see cref="AnchorMin"/>/<see cref="AnchorMax"/> pick a point or a
/// span of the parent's box (0..1, y up); <see cref="Offset"/> moves the pivot from there and
/// <see cref="Size"/> is the size (added to the span when the anchors differ), both in reference
/// pixels of the canvas. The node's local scale scales the box about its pivot and everything in it.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _offset, _size = new(100, 100);
    private bool _keepLeftToRight;

    // The layout runs again only when something it reads has changed.
    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) { _anchorMin = value; Node?.World?.Ui.Touch(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) { _anchorMax = value; Node?.World?.Ui.Touch(); } } }
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { _pivot = value; Node?.World?.Ui.Touch(); } } }
    public Vector2 Offset { get => _offset; set { if (value != _offset) { _offset = value; Node?.World?.Ui.Touch(); } } }
    public Vector2 Size { get => _size; set { if (value != _size) { _size = value; Node?.World?.Ui.Touch(); } } }
    /// <summary>Not turned over in a right-to-left layout, nor is anything inside it (a picture, a board overlay).</summary>
    public bool KeepLeftToRight { get => _keepLeftToRight; set { if (value != _keepLeftToRight) { _keepLeftToRight = value; Node?.World?.Ui.Touch(); } } }

    /// <summary>Where the element was laid out in the latest pass, in screen pixels.</summary>
    public UiBox Box { get; internal set; }
    /// <summary>What of <see cref="Box"/> is not cut away by an enclosing scroll view.</summary>
    public UiBox Clip { get; internal set; }
    /// <summary>Screen pixels per reference pixel here, canvas and scales included.</summary>
    public float PixelScale { get; internal set; }
    /// <summary>Laid out mirrored in the latest pass (a right-to-left layout): start is on the right.</summary>
    public bool Mirrored { get; internal set; }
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
