namespace Sunacre.Engine;

/// <summary>The 2D counterpart of <see cref="ITriggerReceiver3D"/>, for <see cref="Collider2D"/>s.</summary>
public interface ITriggerReceiver2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}
