using System.Runtime.CompilerServices;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// The event bus: handlers by event id (dispatched now, queued for the next frame pass, or on threads of their
/// own) and frame events called on every pass. Registrations are main-thread only; the queue and the frame
/// events are guarded by one re-entrant lock, held for the whole of a pass. Handler failures are not caught:
/// they end the dispatch or pass that called them.
/// </summary>
public class ZrGameEvent
{
    /// <summary>One frame event and its remaining count: -1 forever, n &gt; 0 the next n passes, 0 drop, below -1 kept but never called.</summary>
    public sealed class EventArgs
    {
        public ZrGameEventHandler eventHandler;
        public int loopTimes;
        // NOTE: the array and the boxed count in it are reused for every counted call, so that a pass allocates
        // nothing; a handler must copy the count, not keep the array or the box. Retest EventBench when changing.
        internal readonly object?[] countArgs = [0];

        public EventArgs(ZrGameEventHandler eventHandler, int loopTimes)
        {
            this.eventHandler = eventHandler;
            this.loopTimes = loopTimes;
        }
    }

    private static readonly object?[] NoArgs = [];
    private static readonly IEqualityComparer<ZrGameEventHandler> HandlerEquality = EqualityComparer<ZrGameEventHandler>.Default;

    private readonly Dictionary<string, ZrWalkList<ZrGameEventHandler>> mEventDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZrGameEventHandler> mUseOnceEventDic = new(StringComparer.Ordinal);
    private readonly Queue<GameEventInfo> mAsyncEventList = new();
    private readonly ZrWalkList<EventArgs> updateEvents = new();
    private readonly object gate = new();

    private enum Delivery { Now, Queued, Thread }

    public void AddEvent(string type, ZrGameEventHandler handler, bool isUseOnce)
    {
        if (!mEventDic.TryGetValue(type, out var list))
        {
            list = new ZrWalkList<ZrGameEventHandler>();
            mEventDic[type] = list;
        }
        if (list.IndexOf(handler, HandlerEquality) >= 0) return;
        list.Add(handler);
        if (isUseOnce && !mUseOnceEventDic.ContainsKey(type)) mUseOnceEventDic[type] = handler;
    }

    public void RemoveEvent(string type, ZrGameEventHandler handler)
    {
        if (mEventDic.TryGetValue(type, out var list))
        {
            var i = list.IndexOf(handler, HandlerEquality);
            if (i >= 0) list.RemoveAt(i);
        }
        if (mUseOnceEventDic.TryGetValue(type, out var once) && HandlerEquality.Equals(once, handler))
            mUseOnceEventDic.Remove(type);
    }

    public void RemoveEvent(string type)
    {
        // Clearing also ends any walk of the list that is under way.
        if (mEventDic.Remove(type, out var list)) list.Clear();
        mUseOnceEventDic.Remove(type);
    }

    public void RemoveEvent()
    {
        foreach (var list in mEventDic.Values) list.Clear();
        mEventDic.Clear();
        mUseOnceEventDic.Clear();
    }

    public void DispatchEvent(string type, object?[] args) => Walk(type, args ?? NoArgs, Delivery.Now);

    public void DispatchAsyncEvent(string type, object?[] args) => Walk(type, args ?? NoArgs, Delivery.Queued);

    /// <summary>
    /// Calls each handler on a thread of its own. The handlers get <paramref name="args"/>: an array as it is,
    /// any other value as a one-element array, nothing as an empty array.
    /// </summary>
    public void DispatchThreadEvent(string type, object? args)
    {
        var array = args switch { null => NoArgs, object?[] a => a, _ => [args] };
        Walk(type, array, Delivery.Thread);
    }

    public bool HasEvent(string type) => mEventDic.ContainsKey(type);

    private void Walk(string type, object?[] args, Delivery delivery)
    {
        if (!mEventDic.TryGetValue(type, out var list)) return;
        var walk = list.BeginWalk(withAppended: true);
        try
        {
            while (list.Next(walk, out var handler))
            {
                switch (delivery)
                {
                    case Delivery.Now: handler(args); break;
                    case Delivery.Queued: lock (gate) mAsyncEventList.Enqueue(new GameEventInfo(handler, args)); break;
                    case Delivery.Thread: StartThread(type, handler, args); break;
                }
                if (mUseOnceEventDic.TryGetValue(type, out var once) && HandlerEquality.Equals(once, handler))
                    RemoveEvent(type, handler);
            }
        }
        finally { list.EndWalk(walk); }
    }

    private static void StartThread(string type, ZrGameEventHandler handler, object?[] args)
    {
        var thread = new Thread(() =>
        {
            // An exception escaping a thread would end the process.
            try { handler(args); }
            catch (Exception e) { ZrBaseLogger.LogError($"Thread event '{type}' failed: {e.GetType().Name}: {e.Message}\n  StackTrace:\n{e.StackTrace}"); }
        })
        { IsBackground = true, Name = "event:" + type };
        thread.Start();
    }

    /// <summary>One frame pass: the events queued before it began, then the frame events present when that step begins.</summary>
    public void UpdateEvent()
    {
        lock (gate)
        {
            var queued = mAsyncEventList.Count;
            for (var i = 0; i < queued && mAsyncEventList.Count > 0; i++)
            {
                var info = mAsyncEventList.Dequeue();
                info.eventHandler(info.args);
            }

            var walk = updateEvents.BeginWalk(withAppended: false);
            try
            {
                while (updateEvents.Next(walk, out var e))
                {
                    var n = e.loopTimes;
                    if (n == -1) e.eventHandler(NoArgs);
                    else if (n > 0)
                    {
                        e.loopTimes = n - 1;
                        Unsafe.Unbox<int>(e.countArgs[0]!) = n;
                        e.eventHandler(e.countArgs);
                        if (e.loopTimes == 0) updateEvents.Remove(walk, e);
                    }
                    else if (n == 0) updateEvents.Remove(walk, e);
                }
            }
            finally { updateEvents.EndWalk(walk); }
        }
    }

    public void AddUpdateEvent(ZrGameEventHandler updateEvent, int loopTimes)
    {
        if (updateEvent is null) return;
        lock (gate) updateEvents.Add(new EventArgs(updateEvent, loopTimes));
    }

    public void RemoveUpdateEvent(ZrGameEventHandler updateEvent)
    {
        if (updateEvent is null) return;
        lock (gate)
        {
            for (var i = updateEvents.Count - 1; i >= 0; i--)
                if (HandlerEquality.Equals(updateEvents[i].eventHandler, updateEvent)) updateEvents.RemoveAt(i);
        }
    }

    /// <summary>Drops the registrations and the queue; the frame events stay.</summary>
    public void Dispose()
    {
        RemoveEvent();
        lock (gate) mAsyncEventList.Clear();
    }

    /// <summary>Frame events registered now (for diagnostics and tests).</summary>
    internal int UpdateEventCount { get { lock (gate) return updateEvents.Count; } }
}
