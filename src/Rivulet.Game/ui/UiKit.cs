using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>
/// The game's look for screens and the one builder of what they are made of: its colours, and the
/// rects, images, labels, panels, buttons and switches. The screens place and wire what it makes.
/// </summary>
public static class UiKit
{
    // The screens' one set of colours. Text, and the cards, round buttons and dimmer it stands on:
    public static readonly Rgba Ink = Rgba.FromHex("#24434a"), Card = Rgba.FromHex("#fffaf0"),
        Round = Rgba.FromHex("#fffdf7f2"), Dim = Rgba.FromHex("#0d2a3399");

    // The buttons' colours:
    public static readonly Rgba Teal = Rgba.FromHex("#297c88"), Green = Rgba.FromHex("#348445"),
        Orange = Rgba.FromHex("#a9631e"), Coral = Rgba.FromHex("#c35037"), Slate = Rgba.FromHex("#5d7885"),
        Off = Rgba.FromHex("#666f74");
    /// <summary>A tab that is not the one shown: pale teal behind teal text.</summary>
    public static readonly Rgba TabIdle = Rgba.FromHex("#d5ebe8");

    public static readonly Rgba StarYellow = Rgba.FromHex("#ffc93c"), StarGrey = Rgba.FromHex("#c9c4b8");

    // The play screen's bars, the rows and figures on cards, par and moves in the statistics, the par marks:
    public static readonly Rgba Bar = Rgba.FromHex("#2f6d7de6"), Pale = Rgba.FromHex("#eef6f3"),
        ParColor = Rgba.FromHex("#d9822b"), MovesColor = Rgba.FromHex("#2f8f9d"),
        ParMark = Rgba.FromHex("#3d9a50"), ParText = Rgba.FromHex("#2e7a3e");

    // The level editor's strips: darker and see-through, so the board shows between them.
    public static readonly Rgba ToolBack = Rgba.FromHex("#25505dd8"), ToolTeal = Rgba.FromHex("#3f8f7f"),
        ToolBrown = Rgba.FromHex("#8a6a4a"), ToolText = Rgba.FromHex("#fffbe8");

    private static readonly Rgba SwitchTrack = Rgba.FromHex("#cfe3e6"), SwitchOff = Rgba.FromHex("#9aa8ae");

    // ---- the two building steps every element starts from ----

    /// <summary>A named rect under a parent; place it with <c>At</c> or <c>Fill</c>.</summary>
    public static UiRect Rect(SceneNode parent, string name) => parent.World!.CreateNode(name, parent).AddComponent<UiRect>();

    /// <summary>A rounded shape on <paramref name="r"/>; <paramref name="blocks"/> makes it stop presses.</summary>
    public static UiImage Image(UiRect r, Rgba color, float radius = 0, float shadow = 0, bool blocks = true)
    {
        var img = r.Node.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        img.RaycastTarget = blocks;
        return img;
    }

    public static UiImage Icon(SceneNode parent, string name, string sprite, Rgba color, float size, float x = 0, float y = 0)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, x, y, size, size);
        var img = Image(r, color, blocks: false);
        img.Sprite = sprite;
        return img;
    }

    // ---- labels ----

    /// <summary>A label filling <paramref name="r"/>; with a key it is bound to that key's text.</summary>
    public static UiLabel Label(UiRect r, string text, float size, Rgba color, string? key = null, TextAlign align = TextAlign.Centre, bool wrap = true)
    {
        var l = r.Node.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        l.Wrap = wrap;
        if (key != null) r.Node.AddComponent<LocalizedText>().key = key;
        return l;
    }

    public static UiLabel Text(SceneNode parent, string name, string text, float size, Rgba color, float x, float y, float w, float h, string? key = null)
        => Label(Rect(parent, name).At(0.5f, 0.5f, x, y, w, h), text, size, color, key);

    /// <summary>A label on a child filling <paramref name="box"/>, showing a key's text (none: empty).</summary>
    public static UiLabel LabelIn(UiRect box, string name, string key, float size, Rgba color, bool wrap = false)
    {
        bool keyed = key.Length > 0;
        return Label(Rect(box.Node, name).Fill(), keyed ? Localization.Get(key) : "", size, color, keyed ? key : null, wrap: wrap);
    }

    /// <summary>The caption at the left of a settings row whose control stands at x 150.</summary>
    public static UiLabel RowCaption(SceneNode parent, string name, string key, float y)
    {
        var label = LabelIn(Rect(parent, name).At(0.5f, 0.5f, -110, y, 260, 60), "Text", key, 32f, Ink);
        label.Align = TextAlign.Left;
        return label;
    }

    // ---- panels ----

    /// <summary>A full-window dimmer that also stops presses from reaching what lies beneath.</summary>
    public static UiImage Dimmer(SceneNode parent, string name = "Dim") => Image(Rect(parent, name).Fill(), Dim);

    /// <summary>A rounded card with a soft shadow, centred.</summary>
    public static UiRect CardPanel(SceneNode parent, string name, float w, float h, float y = 0, float shadow = 22)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, 0, y, w, h);
        Image(r, Card, radius: 34, shadow: shadow);
        return r;
    }

    // ---- buttons ----

    /// <summary>What every button is: a shape on <paramref name="r"/> that takes the clicks.</summary>
    public static UiButton Button(UiRect r, Rgba color, float radius, float shadow)
    {
        Image(r, color, radius, shadow);
        return Pressable(r);
    }

    /// <summary>Makes <paramref name="r"/> take clicks; what it looks like is left to its own parts.</summary>
    public static UiButton Pressable(UiRect r) => r.Node.AddComponent<UiButton>();

    /// <summary>A round button with an icon, for the top bar.</summary>
    public static UiButton RoundButton(SceneNode parent, string name, string icon, float ax, float ay, float x, float y, float size = 76)
    {
        var r = Rect(parent, name).At(ax, ay, x, y, size, size);
        var b = Button(r, Round, radius: size / 2, shadow: 10);
        Icon(r.Node, "Icon", icon, Teal, size * 0.5f);
        return b;
    }

    /// <summary>A pill button with a label (and an icon before it), centred on its parent.</summary>
    public static UiButton PillButton(SceneNode parent, string name, string text, string key, Rgba color, float x, float y, float w = 220, float h = 72, string? icon = null)
        => PillButton(Rect(parent, name).At(0.5f, 0.5f, x, y, w, h), text, key, color, icon);

    /// <summary>
    /// A pill button on a rect placed with <c>At</c> (its size is the pill's); the label's size is
    /// <paramref name="textScale"/> of the height.
    /// </summary>
    public static UiButton PillButton(UiRect r, string text, string? key, Rgba color, string? icon = null, float textScale = 0.38f)
    {
        float w = r.Size.X, h = r.Size.Y;
        var b = Button(r, color, radius: h / 2, shadow: 8);
        var labelRect = Rect(r.Node, "Label").Fill();
        if (icon != null)
        {
            // The label takes what is right of the icon, so a long word never runs over it.
            float left = h * 0.95f, right = h * 0.35f;
            Icon(r.Node, "Icon", icon, Rgba.White, h * 0.42f, -w / 2 + h * 0.55f, 0);
            labelRect.Offset = new Vector2((left - right) / 2, 0);
            labelRect.Size = new Vector2(-(left + right), 0);
        }
        Label(labelRect, text, h * textScale, Rgba.White, key, wrap: false);
        return b;
    }

    /// <summary>The menus' button: a rounded box with a key's text, or with an icon instead.</summary>
    public static UiButton MenuButton(UiRect r, string key, Rgba color, float fontSize = 30f, string? icon = null)
    {
        var b = Button(r, color, radius: 26f, shadow: 6f);
        if (icon != null) Icon(r.Node, "Icon", icon, Rgba.White, 44);
        else LabelIn(r, "Label", key, fontSize, Rgba.White);
        return b;
    }

    /// <summary>The level editor's button: small corners and a shadowed caption, on its tool strips.</summary>
    public static UiButton ToolButton(SceneNode parent, string name, string caption, Rgba color, float ax, float ay, float x, float y, float w, float h)
    {
        var r = Rect(parent, name).At(ax, ay, x, y, w, h);
        var b = Button(r, color, radius: 12, shadow: 3);
        Label(Rect(r.Node, name + " Caption").At(0.5f, 0.5f, 0, 0, w - 8, h - 4), caption, 22f, ToolText).Shadow = true;
        return b;
    }

    // ---- switches ----

    /// <summary>A round on/off switch: the icon, struck through while off.</summary>
    public static Toggle RoundToggle(SceneNode parent, string name, string icon, float ax, float ay, float x, float y, float size = 76)
    {
        var r = Rect(parent, name).At(ax, ay, x, y, size, size);
        Image(r, Round, radius: size / 2, shadow: 10);
        Icon(r.Node, "Icon", icon, Teal, size * 0.5f);
        var toggle = r.Node.AddComponent<Toggle>();
        var strike = Icon(r.Node, "Off", "icon.strike", Coral, size * 0.62f);
        toggle.OffMark = strike.Node;
        r.Node.AddComponent<ToggleLook>();
        return toggle;
    }

    /// <summary>A pill that says its state ("On", "Off") on a rect placed with <c>At</c>; its owner paints the pill and the word.</summary>
    public static Toggle StateToggle(UiRect r, Rgba color, out UiImage pill, out UiLabel state)
    {
        pill = Image(r, color, radius: r.Size.Y / 2, shadow: 6);
        state = Label(Rect(r.Node, "State").Fill(), "", 26, Rgba.White);
        return r.Node.AddComponent<Toggle>();
    }

    /// <summary>
    /// A sliding switch on a rect placed with <c>At</c>: a track and a knob that sits at the off or the
    /// on end and shows which by its colour.
    /// </summary>
    public static UiSlider Switch(UiRect r)
    {
        float w = r.Size.X, h = r.Size.Y, end = h / 2, knobSize = h - 8;
        Image(r, SwitchTrack, radius: end);
        var slider = r.Node.AddComponent<UiSlider>();
        slider.IsSwitch = true;
        var knob = Rect(r.Node, "Knob").At(0f, 0.5f, end, 0, knobSize, knobSize);
        // Off, as the slider's value starts: setting it to off later changes nothing and so repaints nothing.
        var knobImage = Image(knob, SwitchOff, radius: knobSize / 2, blocks: false);
        var swap = r.Node.AddComponent<SwapeSprite>();
        swap.enabledSprite = new SpriteLook(null, Teal);
        swap.disabledSprite = new SpriteLook(null, SwitchOff);
        swap.backgroundImage = knobImage;
        slider.ValueChanged += v =>
        {
            knob.Offset = new Vector2(end + v * (w - h), 0);
            if (swap.enabledSprite.IsShownBy(knobImage) != v >= 1f) swap.OnSwape();
        };
        return slider;
    }
}
