/*
 * Keeps one shared ZrGameEvent and wraps its instance operations in static methods, so callers
 * need no reference to the bus. Each wrapper forwards to inst, so handlers added by one route can
 * be dispatched or removed by another. The Lua-named methods use that same instance and differ
 * mainly in registration, where the handler is checked first.
 */
using ZrCore;

namespace ZrLogic;

/// <summary>The process-wide event bus, reached through static operations (the scripts' view of it).</summary>
public class ZrGlobalEvent : ZrGameEvent
{
    public static readonly ZrGlobalEvent inst = new();

    public static void add(string type, ZrGameEventHandler handler, bool isUseOnce) => inst.AddEvent(type, handler, isUseOnce);
    public static void remove(string type, ZrGameEventHandler handler) => inst.RemoveEvent(type, handler);
    public static void remove(string type) => inst.RemoveEvent(type);
    public static void remove() => inst.RemoveEvent();
    public static void dispatch(string type, object?[] args) => inst.DispatchEvent(type, args);
    public static void dispatchAsync(string type, object?[] args) => inst.DispatchAsyncEvent(type, args);
    public static bool hasEvent(string type) => inst.HasEvent(type);

    /// <summary>Two complete frame passes, one after the other.</summary>
    public static void updateEvent()
    {
        // Both passes run inside one call, so a caller invoking this once a frame gives the bus
        // two passes in that frame.
        inst.UpdateEvent();
        inst.UpdateEvent();
    }

    public static void dispose() => inst.Dispose();

    /// <summary>Script handlers are registered as use-once.</summary>
    public static void AddLuaEvent(string eName, ZrGameEventHandler handler)
    {
        // A null handler is logged and dropped here; add has no such check and passes its argument
        // straight on.
        if (handler is null)
        {
            ZrBaseLogger.LogError("AddLuaEvent Failed! Invalid Handler");
            return;
        }
        inst.AddEvent(eName, handler, true);
    }

    public static void RemoveLuaEvent(string eName, ZrGameEventHandler handler) => inst.RemoveEvent(eName, handler);
    public static void DispatchLuaEvent(string eName, object?[] args) => inst.DispatchEvent(eName, args);
    public static void addUpdateEvent(ZrGameEventHandler handler, int loopTimes) => inst.AddUpdateEvent(handler, loopTimes);
    public static void removeUpdateEvent(ZrGameEventHandler handler) => inst.RemoveUpdateEvent(handler);
}
