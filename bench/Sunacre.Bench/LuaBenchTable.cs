using Sunacre.Lua;

namespace Sunacre.Bench;

/// <summary>
/// Runs rows and prints each as it finishes: ours and the reference in ns/call, their ratio and goal, managed bytes
/// per call on both sides, the verdict. A row whose calls fail is reported with the reason and counts as a miss;
/// the rows after it still run.
/// </summary>
internal sealed class LuaBenchTable(IReadOnlyList<LuaBenchRow> rows)
{
    private const int NameWidth = LuaBenchRow.DescriptionWidth + 36;

    /// <returns>0 when every row that ran met its goals, else 1.</returns>
    public int Run(Func<LuaBenchRow, bool> selected)
    {
        Console.WriteLine("peer: the raw KeraLua C function (or raw call) doing the same work; for rows \"vs present\", our present member read");
        Console.WriteLine("ns: median per call, loop included; B/call: managed bytes, largest round");
        Console.WriteLine($"{"row",-NameWidth} {"ours ns",9} {"peer ns",9} {"ratio",7} {"goal",6} {"B/call",9} {"peer B",7}  verdict");
        var missed = 0;
        foreach (var row in rows.Where(selected))
            if (!RunRow(row)) missed++;
        Console.WriteLine(missed == 0 ? "all goals met" : $"{missed} row(s) missed their goals");
        return missed == 0 ? 0 : 1;
    }

    private bool RunRow(LuaBenchRow row)
    {
        var subject = Side.Build(row.Ours, "");
        var reference = row.Peer is not null ? Side.Build(row.Peer, "peer: ")
            : row.Against is not null ? Side.Build(AgainstRow(row).Ours, $"'{row.Against}': ")
            : null;
        var (ours, peer) = LuaBenchMeasure.Compare(subject.Round, reference?.Round);
        subject.Check();
        reference?.Check();
        // A side whose calls failed has no time worth showing; one whose check failed keeps it.
        if (subject.CallsFailed) ours = null;
        if (reference?.CallsFailed == true) peer = null;

        var failures = new[] { subject.Failure, reference?.Failure }.OfType<string>().ToArray();
        var failure = failures.Length == 0 ? null : string.Join("; ", failures);
        double? ratio = ours is { } s && peer is { } p ? s.NanosPerCall / p.NanosPerCall : null;
        var misses = new List<string>();
        if (row.Goal is { } goal && ratio is { } r && r > goal) misses.Add("time");
        if (row.ZeroBytes && ours is { BytesPerCall: > 0 }) misses.Add("bytes");
        var verdict = failure is not null ? "FAILED: " + failure
            : misses.Count > 0 ? $"MISSED ({string.Join(", ", misses)})"
            : row.Goal is null && !row.ZeroBytes ? "(no goal)"
            : "OK";
        Console.WriteLine($"{Trim(row.Name, NameWidth),-NameWidth} {Nanos(ours),9} {Nanos(peer),9} " +
                          $"{(ratio is { } x ? x.ToString("F2") + "x" : "-"),7} {(row.Goal is { } g ? g.ToString("0.0#") + "x" : "-"),6} " +
                          $"{Bytes(ours),9} {(row.Peer is null ? "-" : Bytes(peer)),7}  {verdict}");
        return failure is null && misses.Count == 0;
    }

    private LuaBenchRow AgainstRow(LuaBenchRow row) =>
        rows.FirstOrDefault(r => r.Name == row.Against)
        ?? throw new InvalidOperationException($"row '{row.Name}' is held against a row that does not exist");

    /// <summary>
    /// One side of a row. A failure while setting up, calling or checking is kept with the side's prefix; a side
    /// whose calls failed makes no more, so the other side's rounds go on.
    /// </summary>
    private sealed class Side
    {
        private readonly string prefix;
        private readonly LuaRound? round;

        private Side(string prefix, LuaRound? round, string? failure)
        {
            this.prefix = prefix;
            this.round = round;
            Failure = failure;
        }

        public string? Failure { get; private set; }

        public bool CallsFailed { get; private set; }

        public Action<int>? Round => round is null ? null : Run;

        public static Side Build(Func<LuaRound> build, string prefix)
        {
            try
            {
                return new Side(prefix, build(), null);
            }
            catch (Exception e)
            {
                return new Side(prefix, null, prefix + Reason(e)) { CallsFailed = true };
            }
        }

        private void Run(int calls)
        {
            if (Failure is not null) return;
            try
            {
                round!.Run(calls);
            }
            catch (Exception e)
            {
                Failure = prefix + Reason(e);
                CallsFailed = true;
            }
        }

        public void Check()
        {
            if (Failure is not null || round is null) return;
            try
            {
                round.Check();
            }
            catch (Exception e)
            {
                Failure = prefix + Reason(e);
            }
        }
    }

    private static string Reason(Exception e)
    {
        var text = e is LuaHostException lua ? lua.LuaMessage : e.GetType().Name + ": " + e.Message;
        return Trim(text.Split('\n', 2)[0].Trim(), 120);
    }

    private static string Trim(string text, int width) => text.Length <= width ? text : text[..(width - 1)] + "…";

    private static string Nanos(LuaSample? sample) =>
        sample is { } s ? s.NanosPerCall.ToString(s.NanosPerCall < 100 ? "F1" : "N0") : "-";

    // Bytes below one per call are printed exactly enough that they never read as 0.
    private static string Bytes(LuaSample? sample) => sample switch
    {
        null => "-",
        { BytesPerCall: 0 } => "0",
        { BytesPerCall: < 0.01 } s => s.BytesPerCall.ToString("0.0e0"),
        { BytesPerCall: < 10 } s => s.BytesPerCall.ToString("F2"),
        { } s => s.BytesPerCall.ToString("N0"),
    };
}
