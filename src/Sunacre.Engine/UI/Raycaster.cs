namespace Sunacre.Engine;

/// <summary>
/// A module that finds what lies under the pointer for the event system. Every enabled one is asked at each
/// cast; the event system orders whole modules (UI graphics over the world, then higher camera depth first,
/// then <see cref="SortOrderPriority"/>) and keeps the order a module appends its own hits in.
/// </summary>
public abstract class Raycaster : Behaviour
{
    private static readonly List<Raycaster> all = [];
    private static Player? owner;

    /// <summary>The camera whose view the module casts through; none for screen-space UI.</summary>
    public virtual IEventCamera? EventCamera => null;

    /// <summary>Breaks ties between modules of the same camera depth; higher goes first.</summary>
    public virtual int SortOrderPriority => 0;

    /// <summary>Appends what lies under the pointer of <paramref name="e"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEvent e, List<PointerHit> results);

    protected internal override void OnEnabled()
    {
        var list = Enabled_();
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => Enabled_().Remove(this);

    internal static List<Raycaster> Enabled_()
    {
        if (owner != Player.Current)
        {
            owner = Player.Current;
            all.Clear();
        }
        return all;
    }
}
