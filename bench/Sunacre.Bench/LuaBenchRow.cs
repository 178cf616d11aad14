namespace Sunacre.Bench;

/// <summary>One side of a row: a round that makes n calls, and a check of what the calls did, run after the rounds.</summary>
internal sealed record LuaRound(Action<int> Run, Action Check);

/// <summary>
/// A row of the script boundary benchmark: our side, and either a peer measured in the same run or
/// <paramref name="Against"/>, the name of another row whose own side is the reference (a missing member is
/// held against a present one). Without either, the row has only its bytes goal. Sides are built when the row
/// runs, so a side that cannot even be set up fails its row alone.
/// </summary>
/// <param name="Goal">Largest time ratio against the reference, or null for none.</param>
/// <param name="ZeroBytes">Whether the goal is 0 managed bytes per call.</param>
internal sealed record LuaBenchRow(
    string Name, double? Goal, bool ZeroBytes, Func<LuaRound> Ours, Func<LuaRound>? Peer = null, string? Against = null)
{
    /// <summary>Width of the description in <see cref="Label"/>; the code follows it.</summary>
    public const int DescriptionWidth = 44;

    /// <summary>A row's name: what is measured, then the code measured.</summary>
    public static string Label(string description, string code) => $"{description,-DescriptionWidth} {code}";

    /// <summary>A row whose sides run the same Lua loop, ours against the peer's (or against another row).</summary>
    public static LuaBenchRow Loop(string name, double? goal, LuaLoop loop, LuaBenchSetup setup, string? against = null, bool zeroBytes = true) =>
        new(name, goal, zeroBytes, () => setup.Ours.Loop(loop), against is null ? () => setup.Peer.Loop(loop) : null, against);
}
