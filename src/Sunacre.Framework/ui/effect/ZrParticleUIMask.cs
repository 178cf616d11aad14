using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// A UI mask that also clips the particles below it: it writes its rectangle, in the renderers' space, into
/// the float properties "_MinX", "_MinY", "_MaxX" and "_MaxY" of each renderer's own material, which the
/// particle drawing clips to. The values follow the rectangle whenever it changes.
/// </summary>
public sealed class ZrParticleUIMask : RectMask
{
    public List<Renderer> list = [];
    /// <summary>Minimum x, minimum y, maximum x, maximum y of the rectangle (lower-left and upper-right corners).</summary>
    public float[] corners = new float[4];
    private Rect lastRect;

    protected override void OnStarted()
    {
        base.OnStarted();
        UpdateCorners();
        list = [.. SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)];
        SetMask();
    }

    protected override void OnFrame()
    {
        // The rectangle has no change notification of its own: it is compared once a frame.
        if (ScreenRect == lastRect) return;
        UpdateCorners();
        SetMask();
    }

    /// <summary>Writes the rectangle into every collected renderer's own material.</summary>
    public void SetMask()
    {
        foreach (var r in list)
        {
            if (!IsAlive(r)) continue;
            var m = r.MaterialInstance;
            m.SetFloat(ParticleSystem.ClipMinX, corners[0]);
            m.SetFloat(ParticleSystem.ClipMinY, corners[1]);
            m.SetFloat(ParticleSystem.ClipMaxX, corners[2]);
            m.SetFloat(ParticleSystem.ClipMaxY, corners[3]);
        }
    }

    private void UpdateCorners()
    {
        lastRect = ScreenRect;
        var c = EffectSpace.FromScreen(lastRect);
        if (corners is not { Length: 4 }) corners = new float[4];
        (corners[0], corners[1], corners[2], corners[3]) = (c.X, c.Y, c.Z, c.W);
    }
}
