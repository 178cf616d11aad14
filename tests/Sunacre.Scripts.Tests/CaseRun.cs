namespace Sunacre.Scripts.Tests;

/// <summary>The outcome of one case: passed, or failed with a message.</summary>
internal sealed record CaseOutcome(string Name, bool Passed, string Message);

/// <summary>What one run of the runner reported: the outcomes in order, and whether the run ended normally.</summary>
internal sealed class CaseRun
{
    public List<CaseOutcome> Outcomes { get; } = [];

    /// <summary>Why the run did not finish normally (a crash, a time-out, a file that does not load); null when it did.</summary>
    public string? Problem { get; private set; }

    /// <summary>The case that had started and not reported when the process ended.</summary>
    public string? Unfinished { get; private set; }

    /// <summary>The names of a listing run (--list).</summary>
    public List<string> Listed { get; } = [];

    public static CaseRun From(RunnerProcess.Result result)
    {
        var run = new CaseRun();
        var done = false;
        string? errorLine = null;
        foreach (var line in result.Lines)
        {
            var parts = line.Split('\t', 3);
            var name = parts.Length > 1 ? parts[1] : "";
            var message = parts.Length > 2 ? parts[2] : "";
            switch (parts[0])
            {
                case "run": run.Unfinished = name; break;
                case "ok": run.Outcomes.Add(new(name, true, "")); run.Unfinished = null; break;
                case "fail": run.Outcomes.Add(new(name, false, message)); run.Unfinished = null; break;
                case "case": run.Listed.Add(name); break;
                case "done": done = true; break;
                case "error": errorLine = name + ": " + message; break;
            }
        }
        var normalExit = !result.TimedOut && (result.ExitCode == 0 || result.ExitCode == 1);
        if (errorLine is not null)
            run.Problem = errorLine;
        else if (!normalExit || (!done && run.Listed.Count == 0))
            run.Problem = (run.Unfinished is null ? "the runner ended" : $"the runner ended during '{run.Unfinished}'")
                + $" with {result.Status}; last output:\n{result.Tail()}";
        return run;
    }
}
