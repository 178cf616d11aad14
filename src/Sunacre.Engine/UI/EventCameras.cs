namespace Sunacre.Engine;

/// <summary>
/// The cameras ray casters look through: an event camera component, or an engine <see cref="Camera"/> seen as
/// one (orthographic, looking along +z from its position, clipping at 0.3 and 1000 units).
/// </summary>
public static class EventCameras
{
    public const string MainTag = "MainCamera";
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, CameraView> views = new();

    /// <summary>The main engine camera, else the first enabled event camera component tagged "MainCamera", else none.</summary>
    public static IEventCamera? Main
    {
        get
        {
            // The engine's cameras are kept in a registry: no scene walk (and no allocation) when one is main.
            if (Camera.Main is { } cam) return Of(cam);
            foreach (var c in SceneObject.FindAll<IEventCamera>())
                if (c is Behaviour { IsActiveAndEnabled: true } b && b.SceneObject.Tag == MainTag) return c;
            return null;
        }
    }

    /// <summary>The camera on <paramref name="o"/>, or none.</summary>
    public static IEventCamera? On(SceneObject o) =>
        o.GetComponent<IEventCamera>() ?? (o.GetComponent<Camera>() is { } c ? Of(c) : null);

    public static IEventCamera Of(Camera camera) => views.GetValue(camera, static c => new CameraView(c));

    /// <summary>Whether a camera found earlier still exists.</summary>
    public static bool IsAlive(IEventCamera? c) => c switch
    {
        null => false,
        CameraView v => EngineObject.IsAlive(v.Camera),
        EngineObject e => EngineObject.IsAlive(e),
        _ => true,
    };

    private sealed class CameraView(Camera camera) : IEventCamera
    {
        public Camera Camera { get; } = camera;

        public Ray ScreenPointToRay(System.Numerics.Vector2 screenPosition)
        {
            var at = Camera.PixelToWorld(screenPosition);
            return new Ray(new System.Numerics.Vector3(at.X, at.Y, Camera.Transform.Position.Z), System.Numerics.Vector3.UnitZ);
        }

        public float NearClip => 0.3f;
        public float FarClip => 1000f;
        public int CullingMask => Camera.CullingMask;
        public float Depth => Camera.Depth;
    }
}
