using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>The one-button message. Each set-up replaces the button's earlier listeners.</summary>
public sealed class AlertPopup : Component
{
    public UiLabel? txtMessage;
    public UiButton? btnClose;

    public void Setup(string message, Action? onClose, string? key)
    {
        btnClose?.RemoveAllListeners();
        if (onClose != null) btnClose?.AddListener(onClose);
        Bind(txtMessage, message, key);
        Node.SetActive(true);
    }

    /// <summary>Writes the English message, keeps the key in the label's binding, and lets the binding show the key's text.</summary>
    internal static void Bind(UiLabel? label, string message, string? key)
    {
        if (label == null) return;
        label.Text = message ?? "";
        var binding = label.GetComponent<LocalizedText>() ?? label.Node.AddComponent<LocalizedText>();
        binding.key = key ?? "";
        if (label.Node.ActiveInHierarchy) binding.Apply();
    }
}
