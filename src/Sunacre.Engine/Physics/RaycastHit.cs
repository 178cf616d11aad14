/*
 * Carries one hit out of the Physics queries; after a miss it is the default value, whose null
 * Collider makes Transform and SceneObject null too.
 */
using System.Numerics;

namespace Sunacre.Engine;

/// <summary>Where a ray met a 3D collider's surface.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider? Collider { get; internal set; }
    public Transform? Transform => Collider?.Transform;
    public SceneObject? SceneObject => Collider?.SceneObject;
}
