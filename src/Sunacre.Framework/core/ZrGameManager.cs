using ZrCore;

namespace ZrLogic;

/// <summary>
/// Drives the global bus: two frame passes per frame. Also hosts stepwise tasks of the utilities.
/// <see cref="UpdateAction"/> collects the scripts' callables but is deliberately not called by the loop.
/// </summary>
public class ZrGameManager : ZrComponentSingleton<ZrGameManager>
{
    public Action? UpdateAction;

    protected override void OnFrame() => ZrGlobalEvent.updateEvent();

    public void Restart() { }

    public void Reset() => ZrGlobalEvent.dispose();

    public void AddUpdateEvent(Action callable, int loopTime)
    {
        if (callable is not null) UpdateAction += callable;
    }

    public void RemoveUpdateEvent(Action callable)
    {
        if (callable is not null) UpdateAction -= callable;
    }
}
