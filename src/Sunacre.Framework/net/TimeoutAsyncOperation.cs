using System.Collections;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A wait over an asynchronous operation, bounded by a time: a stepwise task keeps waiting on it while
/// <see cref="IsDone"/> is false. Its time is the player's clock, so a headless test drives it frame by frame.
/// </summary>
public class TimeoutAsyncOperation : IEnumerator
{
    public long _BeginTime;
    public int _TimeoutMS;
    public AsyncOperation AsyncOperation;

    public TimeoutAsyncOperation(AsyncOperation asyncOperation, int timeoutMs)
    {
        AsyncOperation = asyncOperation;
        _TimeoutMS = timeoutMs;
        _BeginTime = NowMs();
    }

    /// <summary>Set when the wait ended because the time ran out.</summary>
    public bool IsTimeout { get; private set; }

    public bool IsDone()
    {
        if (AsyncOperation.IsDone)
        {
            IsTimeout = false;
            return true;
        }
        if (NowMs() - _BeginTime >= _TimeoutMS)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }

    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset() { }

    private static long NowMs() => Player.Current is { } p ? (long)(p.Clock.Now * 1000) : ZrUtil.GetTime();
}
