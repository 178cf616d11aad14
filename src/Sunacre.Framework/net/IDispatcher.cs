namespace ZrLogic;

/// <summary>Handles one received body; the time-out hook is polled by its owner.</summary>
public abstract class IDispatcher
{
    public abstract bool Process(ZrByteBuffer data);
    public abstract void TimeOutHandle();
}
