/*
 * Projects this object's position onto a circle each frame and puts the target there, turned away
 * from the centre. OnStarted checks the references and opens the ready gate; until then OnFrame
 * does nothing.
 */
using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>Keeps <see cref="target"/> on the circle around <see cref="center"/> through <see cref="orgin"/>, in the component's direction, facing outward.</summary>
public sealed class ZrScrollRotationEffect : Behaviour
{
    public Transform? target;
    public Transform? center;
    public Transform? orgin;
    public float radius;
    [NotSerialized] public Vector3 direction;
    private bool ready;

    protected override void OnStarted()
    {
        target ??= Transform;
        if (!IsAlive(center)) { Log.Error("请给一个圆心", this); return; }
        if (!IsAlive(orgin)) { Log.Error("请给一个初始点", this); return; }
        radius = Vector3.Distance(center!.Position, orgin!.Position);
        ready = true;
    }

    protected override void OnFrame()
    {
        if (!ready || !IsAlive(target) || !IsAlive(center) || !IsAlive(orgin)) return;
        direction = Transform.Position - center!.Position;
        // Measured again each frame, so moving either point resizes the circle.
        radius = Vector3.Distance(center.Position, orgin!.Position);
        // At the exact centre there is no direction: the zero unit puts the target on the centre
        // and its rotation is kept.
        var unit = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
        target!.Position = center.Position + unit * radius;
        if (unit != Vector3.Zero) target.Rotation = LookRotation(unit, Vector3.UnitY);
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with <paramref name="up"/> as up.</summary>
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var right = Vector3.Cross(up, forward);
        // A forward parallel to up gives a zero cross product, which cannot be normalized; forward
        // (0, 1, 0) gets right (0, 0, 1) instead.
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        // Rows are the images of x, y and z, as System.Numerics multiplies row vectors.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, realUp.X, realUp.Y, realUp.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
