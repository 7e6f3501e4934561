using System.Text.Json;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>
/// Binds a label to a localisation key: whenever the label becomes visible, and whenever the
/// language changes while it is, its text becomes the key's text. An empty key leaves the text alone.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    /// <summary>Put after the key's text (a caption's number).</summary>
    public string suffix = "";

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Apply;

    public void Apply()
    {
        if (string.IsNullOrEmpty(key)) return;
        var label = GetComponent<UiLabel>();
        if (label != null) label.Text = Localization.Get(key) + suffix;
    }
}
