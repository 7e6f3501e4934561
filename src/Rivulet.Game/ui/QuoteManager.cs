using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>Shows the next quote each time its label is shown; the place is kept across runs in QuoteIndex.</summary>
public sealed class QuoteManager : Component
{
    public UiLabel? txtQuote;
    /// <summary>Localisation keys of the quotes, in order.</summary>
    public List<string> quoteList = new();

    protected override void OnEnable() => NextQuote();

    protected override void OnStart() => Show();

    public void NextQuote()
    {
        try
        {
            int index = PlayerData.QuoteIndex;
            PlayerData.QuoteIndex = index < quoteList.Count - 1 ? index + 1 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            World.Log.Info("Error");
            try { PlayerData.QuoteIndex = 0; } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        Show();
    }

    private void Show()
    {
        // No quotes: the label stays as it is.
        if (txtQuote == null || quoteList.Count == 0) return;
        int index = Math.Clamp(PlayerData.QuoteIndex, 0, quoteList.Count - 1);
        txtQuote.Text = Localization.Get(quoteList[index]);
    }
}
