using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Sunacre.Engine;

/// <summary>
/// A component with lifecycle calls. Order for one behaviour:
///   OnCreated (when added, or when its object first becomes active) → OnEnabled → OnStarted (before its first
///   frame) → per frame: OnFixedStep (0..n) → OnFrame → OnAfterFrame → … → OnDisabled → OnDestroyed.
/// OnFocus, OnPause and OnQuit arrive whenever the application reports them. A hook that throws is logged with
/// its object's name and the other behaviours still run.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool created, enabledSignalled, started;
    internal readonly Hooks hooks;

    protected Behaviour()
    {
        hooks = Hooks.For(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !created) return;
            if (value && SceneObject.ActiveInHierarchy) Player.Lifecycle.Enable(this);
            else if (!value) Player.Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an active object, as far as lifecycle calls are concerned.</summary>
    public bool IsActiveAndEnabled => enabledSignalled && !IsDestroyed;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>Runs the routine now up to its first wait, then once per frame on the player.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Player.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) coroutine.Stop();
    }

    public void StopAllCoroutines() => Player.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, then every <paramref name="interval"/>.</summary>
    public Coroutine StartRepeating(Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        return StartCoroutine(Repeat(action, delay, interval));
    }

    private static IEnumerator Repeat(Action action, float delay, float interval)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        else yield return null;
        // One wait for every repeat: a repeating call allocates nothing per call.
        var wait = interval > 0 ? new WaitSeconds(interval) : null;
        while (true)
        {
            action();
            yield return wait;
        }
    }

    /// <summary>Which hooks a type overrides, found once per type, so the loop calls only those.</summary>
    internal sealed class Hooks
    {
        private static readonly ConcurrentDictionary<Type, Hooks> cache = new();
        public bool Frame, AfterFrame, FixedStep, Focus, Pause, Quit;

        public static Hooks For(Type t) => cache.GetOrAdd(t, static t =>
        {
            bool Over(string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
            return new Hooks
            {
                Frame = Over(nameof(OnFrame)),
                AfterFrame = Over(nameof(OnAfterFrame)),
                FixedStep = Over(nameof(OnFixedStep)),
                Focus = Over(nameof(OnFocus)),
                Pause = Over(nameof(OnPause)),
                Quit = Over(nameof(OnQuit)),
            };
        });
    }
}
