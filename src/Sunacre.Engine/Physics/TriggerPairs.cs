namespace Sunacre.Engine;

internal enum TriggerEvent : byte { Enter, Stay, Exit }

/// <summary>
/// The enabled colliders of one dimension and which pairs of them overlap with at least one trigger among them.
/// Each step finds the overlapping pairs, compares them with the last step's and sends enter, stay and exit.
/// Receivers may enable, disable or destroy colliders while being told: a pair whose collider left is told its
/// exit once, by <see cref="Remove"/>, and its pending enter or stay of that step is dropped. The sets and lists
/// are kept between steps, so a steady scene allocates nothing here.
/// </summary>
internal abstract class TriggerPairs<T> where T : Behaviour
{
    private readonly record struct Pair(T A, T B);

    private readonly List<T> colliders = [];
    private HashSet<Pair> touching = [];
    private HashSet<Pair> found = [];
    private readonly List<(TriggerEvent Kind, Pair Pair)> events = [];

    public IReadOnlyList<T> Colliders => colliders;
    public int TouchingCount => touching.Count;

    protected abstract bool IsTrigger(T c);
    protected abstract void Refresh(T c);
    protected abstract bool Overlap(T a, T b);
    /// <summary>Tells one component, when it is a receiver of this dimension.</summary>
    protected abstract void Tell(Component receiver, T other, TriggerEvent kind);
    protected abstract string HookName(TriggerEvent kind);

    public void Add(T c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
    }

    /// <summary>The collider was disabled, deactivated or destroyed: its partners are told it left.</summary>
    public void Remove(T c)
    {
        if (!colliders.Remove(c)) return;
        List<Pair>? gone = null;
        foreach (var p in touching)
            if (p.A == c || p.B == c) (gone ??= []).Add(p);
        if (gone is null) return;
        foreach (var p in gone)
        {
            touching.Remove(p);
            var other = p.A == c ? p.B : p.A;
            Notify(other, c, TriggerEvent.Exit);
            // Its own object hears of it only when the collider alone was switched off.
            if (c.SceneObject is { ActiveInHierarchy: true, Destroying: false } && !c.IsDestroyed) Notify(c, other, TriggerEvent.Exit);
        }
    }

    public void Refresh()
    {
        foreach (var c in colliders) Refresh(c);
    }

    public void Step()
    {
        Refresh();
        found.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!IsTrigger(a) && !IsTrigger(b)) continue;
                if (a.SceneObject == b.SceneObject || !Overlap(a, b)) continue;
                found.Add(a.InstanceId < b.InstanceId ? new Pair(a, b) : new Pair(b, a));
            }
        }
        events.Clear();
        foreach (var p in found) events.Add((touching.Contains(p) ? TriggerEvent.Stay : TriggerEvent.Enter, p));
        foreach (var p in touching) if (!found.Contains(p)) events.Add((TriggerEvent.Exit, p));
        (touching, found) = (found, touching);

        for (var i = 0; i < events.Count; i++)
        {
            var (kind, p) = events[i];
            if (kind != TriggerEvent.Exit && !touching.Contains(p)) continue;
            Notify(p.A, p.B, kind);
            if (kind != TriggerEvent.Exit && !touching.Contains(p)) continue;
            Notify(p.B, p.A, kind);
        }
        events.Clear();
    }

    /// <summary>
    /// Every active receiver on the collider's object, in component order. A receiver added by a handler may or
    /// may not hear this notification; one that throws is logged and the others still hear it.
    /// </summary>
    private void Notify(T collider, T other, TriggerEvent kind)
    {
        if (collider.IsDestroyed) return;
        var obj = collider.SceneObject;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            try { Tell(c, other, kind); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{HookName(kind)}", obj); }
        }
    }
}
