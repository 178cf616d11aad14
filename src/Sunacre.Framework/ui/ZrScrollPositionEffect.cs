using System.Numerics;
using Sunacre.Engine;

namespace ZrLogic;

/// <summary>
/// Bends an item off a straight scroll line onto a circle: the further it is from the centre along the line,
/// the further <see cref="target"/> is pushed along <see cref="axis"/>, up to <see cref="radius"/> ×
/// <see cref="sensitity"/> at a distance of the radius or more.
/// </summary>
public sealed class ZrScrollPositionEffect : Behaviour
{
    public enum Direction { Horialzonal = 0, Vertical = 1 }
    public enum Axis { x = 0, y = 1, z = 2 }

    public Direction direction;
    public Axis axis;
    public Transform? target;
    public Transform? center;
    public float radius = 3;
    public float sensitity;
    [NotSerialized] public Vector3 source;
    [NotSerialized] public float distance;

    protected override void OnCreated()
    {
        target ??= Transform;
        center ??= Transform.Parent;
        source = ZrUiPlace.Local(target);
    }

    protected override void OnFrame()
    {
        if (!IsAlive(target) || !IsAlive(center)) return;
        var me = ZrUiPlace.World(Transform);
        var c = ZrUiPlace.World(center!);
        var d = direction == Direction.Horialzonal ? me.X - c.X : me.Y - c.Y;
        distance = radius - MathF.Sqrt(MathF.Max(radius * radius - d * d, 0));
        var unit = axis switch { Axis.x => Vector3.UnitX, Axis.y => Vector3.UnitY, _ => Vector3.UnitZ };
        ZrUiPlace.SetLocal(target!, source + unit * sensitity * distance);
    }
}
