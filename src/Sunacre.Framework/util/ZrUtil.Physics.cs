/*
 * Gives each form of Physics.Raycast used here a name of its own, so a caller picks one by name
 * instead of by argument types.
 */
using Sunacre.Engine;

namespace ZrLogic;

public static partial class ZrUtil
{
    public static bool Physics_Raycast_1(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit);

    public static bool Physics_Raycast_2(Ray ray, float maxDistance, out RaycastHit hit) =>
        Physics.Raycast(ray, out hit, maxDistance);

    public static bool Physics_Raycast_3(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>
    /// Unlike its siblings, it takes hit before the distance, not last.
    /// </summary>
    public static bool Physics_Raycast_4(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, TriggerRule triggerRule) =>
        Physics.Raycast(ray, out hit, maxDistance, layerMask, triggerRule);
}
