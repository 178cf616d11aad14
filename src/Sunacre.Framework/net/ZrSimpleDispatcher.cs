using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Calls every registered processor with a body, in registration order, and fires one time-out callback once
/// the real-time deadline has passed. Adding holds <c>_eventObj</c>; removing and processing hold the list.
/// </summary>
public class ZrSimpleDispatcher : IDispatcher
{
    private List<Action<ZrByteBuffer>>? processors;
    private readonly object _eventObj = new();
    private float timeOutLength;
    private Action? timeOutCallBack;

    public void AddMsgEventProcessor(Action<ZrByteBuffer> processor, float timeOut, Action? timeOutCallBack)
    {
        Add(processor);
        lock (_eventObj)
        {
            if (timeOut > 0) timeOutLength = Time.RealtimeSinceStartup + timeOut;
            this.timeOutCallBack = timeOutCallBack;
        }
    }

    public void AddMsgEventProcessor(Action<ZrByteBuffer> processor) => Add(processor);

    // The list is changed under its own lock, the one processing holds, so a walk never sees it change;
    // _eventObj only guards making it, and the two are never held together.
    private void Add(Action<ZrByteBuffer> processor)
    {
        List<Action<ZrByteBuffer>> list;
        lock (_eventObj) list = processors ??= [];
        lock (list)
            if (!list.Contains(processor)) list.Add(processor);
    }

    /// <summary>Removes <paramref name="processor"/>; true when no processor is left.</summary>
    public bool RemoveMsgEventProcessor(Action<ZrByteBuffer> processor)
    {
        var list = processors;
        if (list is null) return true;
        lock (list)
        {
            list.Remove(processor);
            return list.Count == 0;
        }
    }

    public override bool Process(ZrByteBuffer data)
    {
        var list = processors;
        if (data is null || list is null) return true;
        lock (list)
        {
            try
            {
                foreach (var p in list) p(data);
            }
            catch (Exception e)
            {
                ZrBaseLogger.LogErrorFormat("Failed to parse network message : {0}", e.Message);
                return false;
            }
        }
        return true;
    }

    public override void TimeOutHandle()
    {
        Action? cb = null;
        lock (_eventObj)
        {
            if (timeOutLength > 0 && Time.RealtimeSinceStartup > timeOutLength)
            {
                cb = timeOutCallBack;
                timeOutCallBack = null;
            }
        }
        cb?.Invoke();
    }
}
