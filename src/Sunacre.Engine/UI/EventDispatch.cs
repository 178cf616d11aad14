namespace Sunacre.Engine;

/// <summary>
/// Sends an event to the receivers of one object, or of the first object up the hierarchy that has some.
/// Receivers are the object's components of the receiver type that are not disabled behaviours. A receiver
/// added while its object is being sent to waits for the next event; one that throws is logged and the rest
/// still run. Allocates nothing.
/// </summary>
public static class EventDispatch
{
    /// <summary>Calls every receiver of type <typeparamref name="T"/> on <paramref name="target"/>; false when it has none.</summary>
    public static bool Send<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class where TData : EventData
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var comps = target.Components;
        var n = comps.Count;
        var any = false;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T r || !Receives(c)) continue;
            any = true;
            try { call(r, data); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{target.Name}' ({typeof(T).Name})", target); }
        }
        return any;
    }

    /// <summary>The first object from <paramref name="start"/> upward with a receiver of type <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed) return null;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && Receives(comps[i])) return o;
        }
        return null;
    }

    /// <summary>Sends to the first object up the hierarchy with a receiver; that object, or none.</summary>
    public static SceneObject? SendUp<T, TData>(SceneObject? start, TData data, Action<T, TData> call) where T : class where TData : EventData
    {
        var target = FindReceiver<T>(start);
        return target is not null && Send(target, data, call) ? target : null;
    }

    private static bool Receives(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
