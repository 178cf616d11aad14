namespace Sunacre.Engine;

/// <summary>
/// A component told about the other colliders that overlap a trigger volume of its object (its own collider is
/// the trigger, or the other one is). Enter on the first fixed step of the overlap, stay on each later one, exit
/// on the step it ends or when either collider is disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerReceiver3D
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
