namespace Sunacre.Lua.Binding;

/// <summary>A script passed a value a member cannot take; the dispatcher words it with the member's name.</summary>
public sealed class LuaArgException(int position, string expected, string? detail = null)
    : Exception(detail ?? $"bad argument #{position} ({expected} expected)")
{
    /// <summary>1-based position of the argument as the script wrote it (self not counted for instance calls).</summary>
    public int Position { get; } = position;

    /// <summary>What the member takes there, in script terms ("number", "string", "Sunacre.Engine.SceneObject").</summary>
    public string Expected { get; } = expected;

    /// <summary>A whole message of its own (a wrong count, no overload), used instead of the position wording.</summary>
    public string? Detail { get; } = detail;
}
