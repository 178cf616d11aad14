using ZrCore;

namespace ZrRes;

/// <summary>Listeners of a loader's end of loading, called in the order they were added.</summary>
public sealed class ABLoaderEvent
{
    private readonly List<Action<ZrABLoader>> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action<ZrABLoader> listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener once; one that throws is logged and the others still run.</summary>
    public void Invoke(ZrABLoader loader)
    {
        var n = listeners.Count;
        for (var i = 0; i < n && i < listeners.Count; i++)
        {
            try { listeners[i](loader); }
            catch (Exception e) { ZrBaseLogger.LogError("ABLoader listener of " + loader.Path + " failed: " + e.Message + "\n  StackTrace:\n" + e.StackTrace); }
        }
    }
}
