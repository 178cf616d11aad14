using Sunacre.Engine;

namespace ZrCore;

/// <summary>
/// Component base with empty hooks, called in this order: OnCreated, OnStarted (before the first frame),
/// OnEnabled / OnDisabled (whenever the component or its object switches), OnDestroyed.
/// Derived classes call the base hook first.
/// </summary>
public abstract class ZrBaseBehaviour : Behaviour
{
    protected override void OnCreated() { }
    protected override void OnStarted() { }
    protected override void OnEnabled() { }
    protected override void OnDisabled() { }
    protected override void OnDestroyed() { }
}
