using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Hands the trigger notifications of its object's 3D colliders to handlers that scripts set. An unset handler
/// ignores its notification; a handler that fails is logged by the engine and called again on the next one.
/// </summary>
public class ZrLua3DTrigger : Behaviour, ITriggerReceiver3D
{
    [NotSerialized] public Action<Collider>? onTriggerEnter;
    [NotSerialized] public Action<Collider>? onTriggerExit;
    [NotSerialized] public Action<Collider>? onTriggerStay;

    public void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);
    public void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);
    public void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    public void Clear()
    {
        onTriggerEnter = null;
        onTriggerExit = null;
        onTriggerStay = null;
    }
}
