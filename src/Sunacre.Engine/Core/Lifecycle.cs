namespace Sunacre.Engine;

internal enum Phase { FixedStep, Frame, AfterFrame }

/// <summary>
/// Behaviours in registration order. Additions during a walk land at the end and are first walked by the next
/// walk; destroyed behaviours are skipped and compacted out after the walk. This is the one place where the
/// loop's lists change while being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private bool dirty;

    public int Count => count;

    public void Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = b;
    }

    public void Walk(Phase phase)
    {
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var b = items[i]!;
            if (b.IsDestroyed) { dirty = true; continue; }
            if (!b.enabledSignalled || !b.started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Frame: b.OnFrame(); break;
                    case Phase.AfterFrame: b.OnAfterFrame(); break;
                    case Phase.FixedStep: b.OnFixedStep(); break;
                }
            }
            catch (Exception e) { Lifecycle.Report(e, b, phase.ToString()); }
        }
        if (dirty) Compact();
    }

    public void ForEachAlive(Action<Behaviour> action)
    {
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var b = items[i]!;
            if (b.IsDestroyed) { dirty = true; continue; }
            action(b);
        }
        if (dirty) Compact();
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < count; i++)
            if (!items[i]!.IsDestroyed) items[j++] = items[i];
        Array.Clear(items, j, count - j);
        count = j;
        dirty = false;
    }
}

/// <summary>Drives the lifecycle calls of every behaviour; one per world.</summary>
internal sealed class Lifecycle
{
    private readonly BehaviourList frame = new(), afterFrame = new(), fixedStep = new(), notified = new();
    private readonly List<Behaviour> pendingStart = [];

    public static void Report(Exception e, Behaviour b, string hook)
    {
        if (Log.Handled(e, $"{b.GetType().Name}.On{hook}", b)) return;
        var name = b.IsDestroyed ? b.GetType().Name : b.SceneObject.Name;
        Log.Error($"{b.GetType().Name}.On{hook} failed on '{name}': {e.GetType().Name}: {e.Message}\n  StackTrace:\n{e.StackTrace}", b);
    }

    private static bool Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); return true; }
        catch (Exception e) { Report(e, b, name); return false; }
    }

    /// <summary>A behaviour was added; it is created now if its object is active, else when it first becomes so.</summary>
    public void Added(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchy && !b.SceneObject.LifecycleSuspended) Create(b);
    }

    public void Create(Behaviour b)
    {
        if (b.created || b.IsDestroyed) return;
        b.created = true;
        if (b.hooks.Frame) frame.Add(b);
        if (b.hooks.AfterFrame) afterFrame.Add(b);
        if (b.hooks.FixedStep) fixedStep.Add(b);
        if (b.hooks.Focus || b.hooks.Pause || b.hooks.Quit) notified.Add(b);
        Call(b, static x => x.OnCreated(), "Created");
        if (!b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (!b.created) { Create(b); return; }
        if (b.enabledSignalled || b.IsDestroyed) return;
        b.enabledSignalled = true;
        if (b is IDrawable d and not Graphic) drawables.Add(d);
        if (b is IMeshModifier) MeshModifierChanged(b);
        Call(b, static x => x.OnEnabled(), "Enabled");
        if (!b.started) pendingStart.Add(b);
    }

    public void Disable(Behaviour b)
    {
        if (!b.enabledSignalled) return;
        b.enabledSignalled = false;
        if (b is IDrawable d and not Graphic) drawables.Remove(d);
        if (b is IMeshModifier) MeshModifierChanged(b);
        Call(b, static x => x.OnDisabled(), "Disabled");
    }

    /// <summary>The object went inactive: disabled calls, and its coroutines stop.</summary>
    public void Deactivated(Behaviour b)
    {
        Disable(b);
        Player.Coroutines.StopAll(b);
    }

    public void Destroyed(Behaviour b)
    {
        Disable(b);
        Player.Coroutines.StopAll(b);
        if (b.created) Call(b, static x => x.OnDestroyed(), "Destroyed");
    }

    /// <summary>A mesh modifier came or went: the graphic on its object builds its mesh again.</summary>
    private static void MeshModifierChanged(Behaviour modifier)
    {
        if (modifier.SceneObject.GetComponent<Graphic>() is { IsDestroyed: false } g) g.SetVerticesDirty();
    }

    /// <summary>
    /// The enabled world drawables (UI graphics draw with their canvases), in the order they were enabled, kept
    /// as behaviours are enabled and disabled so that no frame searches the scenes for them.
    /// </summary>
    public List<IDrawable> Drawables => drawables;
    private readonly List<IDrawable> drawables = [];

    public void StartPending()
    {
        // Behaviours enabled by another's OnStarted start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.started || !b.enabledSignalled) continue;
            b.started = true;
            Call(b, static x => x.OnStarted(), "Started");
        }
        // Those disabled before their start keep waiting for it.
        pendingStart.RemoveAll(b => b.IsDestroyed || b.started || !b.enabledSignalled);
    }

    public void Walk(Phase phase)
    {
        switch (phase)
        {
            case Phase.Frame: frame.Walk(phase); break;
            case Phase.AfterFrame: afterFrame.Walk(phase); break;
            case Phase.FixedStep: fixedStep.Walk(phase); break;
        }
    }

    public void Focus(bool focus) => notified.ForEachAlive(b => { if (b.created && b.hooks.Focus) Call(b, x => x.OnFocus(focus), "Focus"); });
    public void Pause(bool pause) => notified.ForEachAlive(b => { if (b.created && b.hooks.Pause) Call(b, x => x.OnPause(pause), "Pause"); });
    public void Quit() => notified.ForEachAlive(b => { if (b.created && b.hooks.Quit) Call(b, static x => x.OnQuit(), "Quit"); });
}
