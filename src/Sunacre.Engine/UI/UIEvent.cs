namespace Sunacre.Engine;

/// <summary>
/// Listeners of a control's event, called in the order they were added. Listeners added or removed during a
/// call take effect from the next call. A listener that throws is logged and the others still run. A call walks
/// a copy of the list made after the last change, so calls allocate nothing while the listeners stay the same.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];
    private Action[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); snapshot = null; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke()
    {
        var n = listeners.Count;
        if (n == 0) return;
        var snapshot = this.snapshot ??= listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <inheritdoc cref="UIEvent"/>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? snapshot;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); snapshot = null; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        var snapshot = this.snapshot ??= listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
