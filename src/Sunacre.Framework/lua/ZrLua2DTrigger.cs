/*
 * Passes the engine's 2D trigger callbacks on to three replaceable delegates, each skipped while
 * null.
 */
using Sunacre.Engine;

/// <summary>The 2D counterpart of <see cref="ZrLogic.ZrLua3DTrigger"/>, for the 2D colliders of its object.</summary>
public class ZrLua2DTrigger : Behaviour, ITriggerReceiver2D
{
    [NotSerialized] public Action<Collider2D>? onTriggerEnter;
    [NotSerialized] public Action<Collider2D>? onTriggerExit;
    [NotSerialized] public Action<Collider2D>? onTriggerStay;

    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter?.Invoke(other);
    public void OnTriggerStay2D(Collider2D other) => onTriggerStay?.Invoke(other);
    public void OnTriggerExit2D(Collider2D other) => onTriggerExit?.Invoke(other);

    /// <summary>
    /// Drops all three delegates, so later notifications do nothing until one is set again and this
    /// component no longer keeps their targets alive.
    /// </summary>
    public void Clear()
    {
        onTriggerEnter = null;
        onTriggerExit = null;
        onTriggerStay = null;
    }
}
