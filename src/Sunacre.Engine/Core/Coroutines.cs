using System.Collections;

namespace Sunacre.Engine;

/// <summary>Wait for scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the frame has been rendered.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait for the next fixed step (after its fixed-step calls).</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Wait while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Work that finishes later (a bundle open, a web request); a coroutine may wait on it.</summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    public virtual float Progress { get; protected set; }

    /// <summary>Called on the main thread when done; at once if it already is.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove { completed -= value; }
    }

    /// <summary>Marks the operation done and calls the completion handlers; main thread only.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }

    /// <summary>Marks the operation done without calling its completion handlers (it was abandoned).</summary>
    protected void Abandon()
    {
        completed = null;
        IsDone = true;
    }
}

/// <summary>A running stepwise task. Stopping it abandons it: its continuation never runs.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double resumeAt;
    internal long waitFrame;

    internal Coroutine(Behaviour owner) { Owner = owner; }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool IsStopped { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        IsDone = true;
        stack.Clear();
    }

    internal void Finish() { IsDone = true; stack.Clear(); }
}

/// <summary>Resumes coroutines at the points of the frame their waits name.</summary>
internal sealed class CoroutineScheduler
{
    private List<Coroutine> frame = [], endOfFrame = [], fixedStep = [];
    private List<Coroutine> spare = [];

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Coroutine not started: '{owner.Name}' is inactive or destroyed.", owner);
            co.Finish();
            return co;
        }
        co.stack.Push(routine);
        Step(co);
        return co;
    }

    public void StopAll(Behaviour owner)
    {
        // Called for every behaviour switched off: no array of the lists, so hiding objects allocates nothing.
        StopAll(frame, owner);
        StopAll(endOfFrame, owner);
        StopAll(fixedStep, owner);
    }

    private static void StopAll(List<Coroutine> list, Behaviour owner)
    {
        foreach (var co in list)
            if (co.Owner == owner) co.Stop();
    }

    public int Count => frame.Count + endOfFrame.Count + fixedStep.Count;

    /// <summary>Advances the coroutine to its next wait and files it under that wait.</summary>
    private void Step(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Coroutine of {co.Owner.GetType().Name} on '{co.Owner.Name}' failed: {e.GetType().Name}: {e.Message}\n  StackTrace:\n{e.StackTrace}", co.Owner);
                co.Finish();
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Finish(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { co.stack.Push(nested); continue; }
            File(co, y);
            return;
        }
    }

    private void File(Coroutine co, object? y)
    {
        co.wait = y;
        co.waitFrame = Time.FrameCount;
        switch (y)
        {
            case WaitEndOfFrame: endOfFrame.Add(co); break;
            case WaitFixedStep: fixedStep.Add(co); break;
            case WaitSeconds s: co.resumeAt = Time.ScaledTime + s.Seconds; frame.Add(co); break;
            case WaitRealSeconds r: co.resumeAt = Time.RealtimeSinceStartup + r.Seconds; frame.Add(co); break;
            default: frame.Add(co); break;
        }
    }

    private static bool Ready(Coroutine co) => co.wait switch
    {
        null => Time.FrameCount > co.waitFrame,
        WaitSeconds => Time.ScaledTime >= co.resumeAt && Time.FrameCount > co.waitFrame,
        WaitRealSeconds => Time.RealtimeSinceStartup >= co.resumeAt && Time.FrameCount > co.waitFrame,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Coroutine other => other.IsDone,
        AsyncOperation op => op.IsDone,
        _ => Time.FrameCount > co.waitFrame,
    };

    public void ResumeFrame() => Resume(ref frame, checkReady: true);
    public void ResumeEndOfFrame() => Resume(ref endOfFrame, checkReady: false);
    public void ResumeFixedStep() => Resume(ref fixedStep, checkReady: false);

    private void Resume(ref List<Coroutine> list, bool checkReady)
    {
        // Swap so that coroutines filed during this walk wait for the next one.
        var walking = list;
        list = spare;
        spare = walking;
        foreach (var co in walking)
        {
            if (co.IsDone) continue;
            bool ready;
            try { ready = !checkReady || Ready(co); }
            catch (Exception e)
            {
                Log.Error($"Coroutine wait condition of '{co.Owner.Name}' failed: {e.Message}", co.Owner);
                co.Finish();
                continue;
            }
            if (ready) Step(co);
            else Keep(co);
        }
        walking.Clear();

        void Keep(Coroutine co)
        {
            if (co.wait is WaitEndOfFrame) endOfFrame.Add(co);
            else if (co.wait is WaitFixedStep) fixedStep.Add(co);
            else frame.Add(co);
        }
    }
}
