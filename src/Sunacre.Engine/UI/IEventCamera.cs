namespace Sunacre.Engine;

/// <summary>A camera the event system can cast through: the backend's cameras implement it.</summary>
public interface IEventCamera
{
    /// <summary>The ray from the camera through a screen position (pixels, top left origin).</summary>
    Ray ScreenPointToRay(System.Numerics.Vector2 screenPosition);
    float NearClip { get; }
    float FarClip { get; }
    int CullingMask { get; }
    float Depth { get; }
}
