using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Scales the particle systems below it: setting <see cref="ScaleMultiplier"/> multiplies, by the ratio of the
/// new factor to the current one, the start size, gravity and start speed of every system that does not follow
/// the hierarchy's scale (restarting each), and the object's own scale.
/// </summary>
public sealed class ZrParticleScaler : Behaviour
{
    public float _scaleMultiplier = 1f;
    public bool isTransformScale = true;
    public bool isPsStartSizeScale = true;
    public bool isPsGravityScale = true;
    public bool isPsStartSpeedScale = true;

    public float ScaleMultiplier
    {
        get => _scaleMultiplier;
        set
        {
            if (MathF.Abs(value - _scaleMultiplier) > float.Epsilon) Rescale(value);
        }
    }

    private void Rescale(float factor)
    {
        if (!float.IsFinite(factor) || _scaleMultiplier == 0 || !float.IsFinite(_scaleMultiplier))
        {
            Log.Warning($"ZrParticleScaler '{Name}': cannot rescale from {_scaleMultiplier} to {factor}", this);
            return;
        }
        var ratio = factor / _scaleMultiplier;
        foreach (var ps in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (ps.ScalingMode == ParticleScaling.Hierarchy) continue;
            ps.Stop();
            if (isPsStartSizeScale) ps.StartSize *= ratio;
            if (isPsGravityScale) ps.GravityModifier *= ratio;
            if (isPsStartSpeedScale) ps.StartSpeed *= ratio;
            ps.Play();
        }
        if (isTransformScale) Transform.LocalScale *= ratio;
        _scaleMultiplier = factor;
    }
}
