using System.Numerics;

namespace Sunacre.Engine;

/// <summary>
/// An orthographic camera looking down the world's z axis at its transform's x and y: it shows
/// <see cref="OrthographicSize"/> world units above and below its centre. Enabled cameras draw every frame in
/// ascending <see cref="Depth"/> (equal depths in the order they were enabled), each the renderers on the
/// layers of its <see cref="CullingMask"/>, into its <see cref="TargetTexture"/> or, without one, onto the screen.
/// Renderers under a canvas draw with the UI instead; the UI draws over every camera.
/// </summary>
public sealed class Camera : Behaviour
{
    [Serialized] private float depth;
    [Serialized] private int cullingMask = -1;
    [Serialized] private float orthographicSize = 5f;
    [Serialized] private bool orthographic = true;
    [Serialized] private CameraClear clearFlags = CameraClear.SolidColor;
    [Serialized] private Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [Serialized] private RenderTarget? targetTexture;
    private bool warnedSize;

    public float Depth { get => depth; set => depth = float.IsFinite(value) ? value : 0; }
    /// <summary>Bits of the layers drawn; -1 draws every layer.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    public CameraClear ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public RenderTarget? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (float.IsFinite(value) && value > 0) { orthographicSize = value; return; }
            Log.Warning($"Camera '{Name}': orthographic size {value} refused; it stays {orthographicSize}", this);
        }
    }

    /// <summary>Only orthographic projection is drawn; asking for perspective keeps it orthographic.</summary>
    public bool Orthographic
    {
        get => orthographic;
        set
        {
            if (!value) Log.Warning($"Camera '{Name}': perspective projection is not supported; it stays orthographic", this);
        }
    }

    /// <summary>The enabled cameras in draw order (a copy).</summary>
    public static Camera[] AllCameras => [.. Sorted()];

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RendererRegistry.Cameras)
                if (IsAlive(c) && c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    public int PixelWidth => IsAlive(targetTexture) ? targetTexture!.Width : Device.ScreenWidth;
    public int PixelHeight => IsAlive(targetTexture) ? targetTexture!.Height : Device.ScreenHeight;

    /// <summary>How this camera maps the world onto its target now.</summary>
    public View View
    {
        get
        {
            var p = Transform.Position;
            var size = orthographicSize > 0 && float.IsFinite(orthographicSize) ? orthographicSize : 5f;
            var h = PixelHeight;
            return new View(new Vector2(p.X, p.Y), h / (2f * size), PixelWidth, h);
        }
    }

    /// <summary>A pixel of the target (origin top left) as a world point.</summary>
    public Vector2 PixelToWorld(Vector2 pixel)
    {
        var v = View;
        return new Vector2(v.Center.X + (pixel.X - v.Width / 2f) / v.PixelsPerUnit, v.Center.Y - (pixel.Y - v.Height / 2f) / v.PixelsPerUnit);
    }

    public bool Sees(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Draws the camera once now, into its target when it has one (replacing what the target held), else
    /// nowhere: the screen is drawn by the frame. Used for captures and for cameras kept disabled.
    /// </summary>
    public void Render()
    {
        if (!IsAlive(targetTexture)) return;
        // An empty target said so when it was made.
        if (!targetTexture!.IsValid) return;
        var list = targetTexture.Content;
        list.Clear();
        list.Background = clearFlags == CameraClear.SolidColor ? backgroundColor : Color.Clear;
        CameraPass.DrawWorld(this, list, clear: false);
        targetTexture.HasContent = true;
    }

    internal bool CheckSize()
    {
        if (orthographicSize > 0 && float.IsFinite(orthographicSize)) return true;
        if (!warnedSize) Log.Warning($"Camera '{Name}': orthographic size {orthographicSize} cannot be drawn; 5 used", this);
        warnedSize = true;
        return false;
    }

    protected internal override void OnEnabled() => RendererRegistry.Add(this);
    protected internal override void OnDisabled() => RendererRegistry.Remove(this);

    private static readonly List<Camera> sorted = [];

    /// <summary>The enabled cameras by depth, stable; the list is shared and refilled by the next call.</summary>
    internal static List<Camera> Sorted()
    {
        sorted.Clear();
        foreach (var c in RendererRegistry.Cameras)
            if (IsAlive(c) && c.IsActiveAndEnabled) sorted.Add(c);
        for (var i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].depth > c.depth) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        return sorted;
    }
}
