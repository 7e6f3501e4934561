using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.UI;
using static Rivulet.Game.UI.UiParts;

namespace Rivulet.Game.Content;

/// <summary>The game's look for screens: colours and ready-made panels, buttons, switches and labels.</summary>
public static class UiKit
{
    // The screens' one set of colours. Text, and the cards, round buttons and dimmer it stands on:
    public static readonly Rgba Ink = Rgba.FromHex("#24434a"), Card = Rgba.FromHex("#fffaf0"),
        Round = Rgba.FromHex("#fffdf7f2"), Dim = Rgba.FromHex("#0d2a3399");

    // The buttons' colours:
    public static readonly Rgba Teal = Rgba.FromHex("#297c88"), Green = Rgba.FromHex("#348445"),
        Orange = Rgba.FromHex("#a9631e"), Coral = Rgba.FromHex("#c35037");
    /// <summary>A tab that is not the one shown: pale teal behind teal text.</summary>
    public static readonly Rgba TabIdle = Rgba.FromHex("#d5ebe8");

    public static readonly Rgba StarYellow = Rgba.FromHex("#ffc93c"), StarGrey = Rgba.FromHex("#c9c4b8");

    public static UiImage Icon(SceneNode parent, string name, string sprite, Rgba color, float size, float x = 0, float y = 0)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, x, y, size, size);
        var img = Image(r, color, blocks: false);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A label filling <paramref name="r"/>; with a key it is bound to that key's text.</summary>
    public static UiLabel Label(UiRect r, string text, float size, Rgba color, string? key = null, TextAlign align = TextAlign.Centre)
    {
        var l = r.Node.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        if (key != null) r.Node.AddComponent<LocalizedText>().key = key;
        return l;
    }

    public static UiLabel Text(SceneNode parent, string name, string text, float size, Rgba color, float x, float y, float w, float h, string? key = null)
        => Label(Rect(parent, name).At(0.5f, 0.5f, x, y, w, h), text, size, color, key);

    /// <summary>A full-window dimmer that also stops presses from reaching what lies beneath.</summary>
    public static UiRect Dimmer(SceneNode parent, string name = "Dim")
    {
        var r = Rect(parent, name).Fill();
        Image(r, Dim);
        return r;
    }

    /// <summary>A rounded card with a soft shadow, centred.</summary>
    public static UiRect CardPanel(SceneNode parent, string name, float w, float h, float y = 0)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, 0, y, w, h);
        Image(r, Card, radius: 34, shadow: 22);
        return r;
    }

    /// <summary>A round button with an icon, for the top bar.</summary>
    public static UiButton RoundButton(SceneNode parent, string name, string icon, float ax, float ay, float x, float y, float size = 76)
    {
        var r = Rect(parent, name).At(ax, ay, x, y, size, size);
        Image(r, Round, radius: size / 2, shadow: 10);
        Icon(r.Node, "Icon", icon, Teal, size * 0.5f);
        return r.Node.AddComponent<UiButton>();
    }

    /// <summary>A pill button with a label (and an icon before it).</summary>
    public static UiButton PillButton(SceneNode parent, string name, string text, string key, Rgba color, float x, float y, float w = 220, float h = 72, string? icon = null)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, x, y, w, h);
        Image(r, color, radius: h / 2, shadow: 8);
        var labelRect = Rect(r.Node, "Label").Fill();
        if (icon != null)
        {
            // The label takes what is right of the icon, so a long word never runs over it.
            float left = h * 0.95f, right = h * 0.35f;
            Icon(r.Node, "Icon", icon, Rgba.White, h * 0.42f, -w / 2 + h * 0.55f, 0);
            labelRect.Offset = new Vector2((left - right) / 2, 0);
            labelRect.Size = new Vector2(-(left + right), 0);
        }
        var label = Label(labelRect, text, h * 0.38f, Rgba.White, key);
        label.Wrap = false;
        return r.Node.AddComponent<UiButton>();
    }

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
}
