using System.Numerics;

namespace Sunacre.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Names of the material floats that clip the particles to a rectangle of their space.</summary>
    public const string ClipMinX = "_MinX", ClipMinY = "_MinY", ClipMaxX = "_MaxX", ClipMaxY = "_MaxY";

    /// <summary>Where particle <paramref name="index"/> is now in the renderer space, and its size and colour.</summary>
    public (Vector3 Position, float Size, Color Color) Placement(int index) =>
        Placement(index, simulationSpace == ParticleSpace.World ? default : EffectSpace.PositionOf(Transform), Scale());

    private (Vector3 Position, float Size, Color Color) Placement(int index, Vector3 origin, float scale)
    {
        var p = GetParticle(index);
        var t = p.NormalizedAge;
        var size = p.StartSize * (sizeOverLifetime?.Evaluate(t) ?? 1f);
        var color = p.StartColor;
        if (alphaOverLifetime is not null) color = color.WithAlpha(color.A * alphaOverLifetime.Evaluate(t));
        if (simulationSpace == ParticleSpace.World) return (p.Position, size, color);
        var s = scalingMode == ParticleScaling.Shape ? 1f : scale;
        return (origin + p.Position * s, size * s, color);
    }

    /// <summary>The clip rectangle its material asks for (min x, min y, max x, max y in its space), if any.</summary>
    public bool TryGetClip(out Vector4 clip)
    {
        clip = default;
        var m = Material;
        if (!IsAlive(m) || !m!.Floats.ContainsKey(ClipMinX)) return false;
        clip = new Vector4(m.GetFloat(ClipMinX), m.GetFloat(ClipMinY), m.GetFloat(ClipMaxX), m.GetFloat(ClipMaxY));
        return true;
    }

    internal void DrawTo(RenderList list, in View view)
    {
        if (count == 0) return;
        var clipped = TryGetClip(out var clip);
        if (clipped) list.PushClip(view.ToPixels(clip.X, clip.Y, clip.Z, clip.W));
        var hasSprite = IsAlive(sprite) && IsAlive(sprite!.Texture);
        // The emitter is placed once a draw, not once a particle.
        var origin = simulationSpace == ParticleSpace.World ? default : EffectSpace.PositionOf(Transform);
        var scale = Scale();
        for (var i = 0; i < count; i++)
        {
            var (pos, size, color) = Placement(i, origin, scale);
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !(size > 0) || color.A <= 0) continue;
            var c = view.ToPixels(pos);
            var px = size * view.PixelsPerUnit;
            var rect = new Rect(c.X - px / 2, c.Y - px / 2, px, px);
            if (hasSprite) list.Quad(sprite!.Texture, sprite.Rect, rect, color);
            else list.FillRect(rect, color);
        }
        if (clipped) list.PopClip();
    }
}
