using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>
/// The settings popup's picture-quality control: its label shows the stored choice, and a click
/// steps auto, high, low and round again. The window takes a new choice in its next frame.
/// </summary>
public sealed class QualityButton : Component
{
    public UiButton? button;
    public LocalizedText? label;

    protected override void OnStart() => button?.AddListener(OnClick);

    protected override void OnEnable() => Show();

    public void OnClick()
    {
        var all = GraphicsQualityNames.All;
        PlayerData.Quality = all[(Array.IndexOf(all, PlayerData.Quality) + 1) % all.Length];
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        Show();
    }

    private void Show()
    {
        if (label == null) return;
        label.key = "txt.quality." + PlayerData.Quality.ToKey();
        label.Apply();
    }
}
