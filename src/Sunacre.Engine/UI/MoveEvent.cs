using System.Numerics;

namespace Sunacre.Engine;

/// <summary>A move (navigation) input for the selected object.</summary>
public sealed class MoveEvent : EventData
{
    public Vector2 MoveVector { get; internal set; }
    public MoveDirection MoveDir { get; internal set; }
}
