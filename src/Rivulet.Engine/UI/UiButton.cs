using System.Numerics;

namespace Rivulet.Engine;

/// <summary>A push button: listeners run in the order added when a press is released over it.</summary>
public sealed class UiButton : UiSelectable
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the listeners as a click does; a listener that fails is logged and the rest still run.</summary>
    public void Click()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // Listeners may replace the listeners (dialogs set themselves up again), so run a snapshot.
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot != null ? snapshot[i] : _listeners[0];
            try { l(); }
            catch (Exception e) { World.Log.Error($"button '{Node.Name}': a click listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    protected internal override void OnClick() => Click();
}
