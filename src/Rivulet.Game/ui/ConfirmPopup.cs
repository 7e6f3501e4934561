using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>The yes/no question. Yes and no run the caller's actions and nothing else: those close the dialog.</summary>
public sealed class ConfirmPopup : Component
{
    public UiLabel? txtMessage;
    public UiButton? btnYes;
    public UiButton? btnNo;

    public void Setup(string message, Action? onYesClick, Action? onNoClick, string? key)
    {
        btnYes?.RemoveAllListeners();
        btnNo?.RemoveAllListeners();
        if (onYesClick != null) btnYes?.AddListener(onYesClick);
        if (onNoClick != null) btnNo?.AddListener(onNoClick);
        AlertPopup.Bind(txtMessage, message, key);
        Node.SetActive(true);
    }
}
