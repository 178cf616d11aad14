using System.Collections.Concurrent;
using System.Text;
using Xunit.Abstractions;

namespace Sunacre.Scripts.Tests;

/// <summary>
/// Runs each Lua test file in a runner process of its own (each case in its own process for isolated files) and
/// judges the outcomes against the known failures: an unexpected failure, a known failure that passes, a listed
/// case that no longer exists, or a crash fails the file (in an isolated file, a crash is the failure of its
/// case); known failures alone skip it with their reasons.
/// </summary>
public sealed class ScriptFileTests(ITestOutputHelper output)
{
    public static TheoryData<string> Files => new(CaseFiles.All());

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void File_EveryCasePassesOrFailsAsListed(string file)
    {
        var known = KnownFailures.For(file);
        var (outcomes, problems) = CaseFiles.IsIsolated(file) ? RunEachCaseAlone(file) : RunWhole(file);
        foreach (var o in outcomes) output.WriteLine((o.Passed ? "ok   " : "fail ") + o.Name + (o.Passed ? "" : "  -- " + o.Message));

        var unexpected = outcomes.Where(o => !o.Passed && !known.ContainsKey(o.Name)).ToList();
        var nowPassing = outcomes.Where(o => o.Passed && known.ContainsKey(o.Name)).ToList();
        var expected = outcomes.Where(o => !o.Passed && known.ContainsKey(o.Name)).ToList();
        var missing = problems.Count == 0 ? known.Keys.Where(k => outcomes.All(o => o.Name != k)).ToList() : [];

        var report = new StringBuilder();
        foreach (var p in problems) report.Append("\n").Append(p);
        foreach (var o in unexpected) report.Append($"\nFAILED   {o.Name}\n         {o.Message}");
        foreach (var o in nowPassing) report.Append($"\nPASSES   {o.Name}: listed in {KnownFailures.FileName} ({known[o.Name]}); take it off the list");
        foreach (var name in missing) report.Append($"\nUNKNOWN  {name}: listed in {KnownFailures.FileName}, but {file} has no such case");
        if (report.Length > 0)
            Assert.Fail($"{file}: {outcomes.Count(o => o.Passed)} of {outcomes.Count} cases passed" + report);

        Skip.If(expected.Count > 0, $"{file}: {outcomes.Count - expected.Count} cases passed; {expected.Count} fail as listed in {KnownFailures.FileName}:"
            + string.Concat(expected.Select(o => $"\n  {o.Name}: {known[o.Name]}")));
    }

    /// <summary>
    /// Runs the file's cases in one process. A case that ends the process is a problem of the file; the cases
    /// after it are run in a new process, so their outcomes are still reported.
    /// </summary>
    private static (List<CaseOutcome>, List<string>) RunWhole(string file)
    {
        var outcomes = new List<CaseOutcome>();
        var problems = new List<string>();
        List<string>? names = null;
        string? from = null;
        while (true)
        {
            var run = CaseRun.From(from is null ? RunnerProcess.Run(CaseFiles.PathOf(file)) : RunnerProcess.Run(CaseFiles.PathOf(file), "--from", from));
            outcomes.AddRange(run.Outcomes);
            if (run.Problem is null) break;
            problems.Add(run.Problem);
            if (run.Unfinished is null) break;
            outcomes.Add(new CaseOutcome(run.Unfinished, false, "ended the process"));
            names ??= CaseRun.From(RunnerProcess.Run(CaseFiles.PathOf(file), "--list")).Listed;
            var next = names.IndexOf(run.Unfinished) + 1;
            if (next == 0 || next >= names.Count) break;
            from = names[next];
        }
        return (outcomes, problems);
    }

    /// <summary>
    /// Lists the cases, then runs each alone, several processes at a time (each has a world of its own): a case
    /// that ends its process fails on its own, and one that waits out a bound does not hold up the others.
    /// </summary>
    private static (List<CaseOutcome>, List<string>) RunEachCaseAlone(string file)
    {
        var listing = CaseRun.From(RunnerProcess.Run(CaseFiles.PathOf(file), "--list"));
        if (listing.Problem is not null) return ([], [listing.Problem]);
        var outcomes = new CaseOutcome[listing.Listed.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        // Taken one at a time: neighbouring cases that wait out a bound go to different workers.
        var order = Partitioner.Create(Enumerable.Range(0, outcomes.Length), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, parallel, i =>
        {
            var name = listing.Listed[i];
            var run = CaseRun.From(RunnerProcess.Run(CaseFiles.PathOf(file), "--case", name));
            var outcome = run.Outcomes.SingleOrDefault(o => o.Name == name);
            outcomes[i] = run.Problem is null && outcome is not null ? outcome : new CaseOutcome(name, false, run.Problem ?? "no outcome reported");
        });
        return ([.. outcomes], []);
    }
}
