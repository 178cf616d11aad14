/*
 * Holds one collection of colliders per dimension and ties both to the current player. Physics and
 * Physics2D queries reach them through Current, which swaps in an empty world when the player
 * changes. Each fixed step runs TriggerPairs.Step on both collections; it finds the overlaps and
 * calls back into Pairs3D and Pairs2D for the shape tests and for handing events to receivers.
 */
namespace Sunacre.Engine;

/// <summary>
/// The colliders of the current player's world. It joins the player as a fixed-step system when the first
/// collider is enabled, so triggers are told after the fixed-step calls of each step.
/// </summary>
internal sealed class PhysicsWorld : IFixedStepSystem
{
    private static PhysicsWorld? current;
    private static Player? owner;

    public readonly Pairs3D Colliders3D = new();
    public readonly Pairs2D Colliders2D = new();

    /// <summary>The world of <see cref="Player.Current"/>; a new player gets a new world.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var player = Player.Current;
            // With no player both sides are null, so one unattached world is kept and reused. Once
            // a player appears it is replaced, and colliders added to it are not carried over.
            if (current is null || owner != player)
            {
                current = new PhysicsWorld();
                owner = player;
                player?.AddSystem(current);
            }
            return current;
        }
    }

    public void Add(Collider c) => Colliders3D.Add(c);
    public void Remove(Collider c) => Colliders3D.Remove(c);
    public void Add(Collider2D c) => Colliders2D.Add(c);
    public void Remove(Collider2D c) => Colliders2D.Remove(c);

    public void FixedStep()
    {
        // 3D handlers finish before the 2D shapes are refreshed, so what they move counts in the
        // 2D pass of the same step.
        Colliders3D.Step();
        Colliders2D.Step();
    }

    internal sealed class Pairs3D : TriggerPairs<Collider>
    {
        protected override bool IsTrigger(Collider c) => c.IsTrigger;
        protected override void Refresh(Collider c) => c.RefreshShape();
        protected override bool Overlap(Collider a, Collider b) => Geometry3D.Overlap(a, b);

        protected override void Tell(Component receiver, Collider other, TriggerEvent kind)
        {
            // Notify offers each active component of the object, so those that are not 3D
            // receivers drop out here.
            if (receiver is not ITriggerReceiver3D r) return;
            switch (kind)
            {
                case TriggerEvent.Enter: r.OnTriggerEnter(other); break;
                case TriggerEvent.Stay: r.OnTriggerStay(other); break;
                case TriggerEvent.Exit: r.OnTriggerExit(other); break;
            }
        }

        /// <summary>
        /// Used to name the handler in the log when it throws: Stay gives "OnTriggerStay".
        /// </summary>
        protected override string HookName(TriggerEvent kind) => "OnTrigger" + kind;
    }

    internal sealed class Pairs2D : TriggerPairs<Collider2D>
    {
        protected override bool IsTrigger(Collider2D c) => c.IsTrigger;
        protected override void Refresh(Collider2D c) => c.RefreshShape();
        protected override bool Overlap(Collider2D a, Collider2D b) => Geometry2D.Overlap(a, b);

        protected override void Tell(Component receiver, Collider2D other, TriggerEvent kind)
        {
            if (receiver is not ITriggerReceiver2D r) return;
            switch (kind)
            {
                case TriggerEvent.Enter: r.OnTriggerEnter2D(other); break;
                case TriggerEvent.Stay: r.OnTriggerStay2D(other); break;
                case TriggerEvent.Exit: r.OnTriggerExit2D(other); break;
            }
        }

        /// <summary>
        /// The suffix follows the kind, so Exit gives "OnTriggerExit2D", as the interface spells
        /// it.
        /// </summary>
        protected override string HookName(TriggerEvent kind) => "OnTrigger" + kind + "2D";
    }
}
