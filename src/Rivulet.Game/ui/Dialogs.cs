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

/// <summary>A popup's opening: from a little small to full size, each time it is shown.</summary>
public sealed class PopupOpening : Component
{
    public float from = 0.7f;
    public float seconds = 0.2f;

    protected override void OnEnable()
    {
        Node.LocalScale = new System.Numerics.Vector3(from, from, 1);
        Tween.ScaleTo(Node, System.Numerics.Vector3.One, seconds);
    }
}

/// <summary>Turns the back key (Esc) into an event bound in the scene.</summary>
public sealed class BackHandler : Component
{
    public event Action? OnBackPress;

    public void OnBackPressedEvent() => OnBackPress?.Invoke();

    protected override void OnUpdate()
    {
        if (World.Input.BackPressed) OnBackPressedEvent();
    }
}
