/*
 * Runs one benchmark, or the whole set in name order, and turns the results into the process exit
 * code. Main looks the first argument up among the attributed types and hands the match to Run,
 * which calls it by reflection.
 */
using System.Reflection;

namespace Sunacre.Bench;

/// <summary>Names a benchmark class; the class has a static Run() or Run(string[]) returning the exit code.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Program
{
    // Benchmarks find themselves by attribute, so adding one touches no shared file.
    private static Dictionary<string, Type> Benches() =>
        typeof(Program).Assembly.GetTypes()
            .Select(t => (t, a: t.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a is not null)
            .ToDictionary(x => x.a!.Name, x => x.t);

    public static int Main(string[] args)
    {
        // Two classes with the same benchmark name make ToDictionary throw here, whatever was
        // asked for.
        var benches = Benches();
        var which = args.FirstOrDefault();
        if (which == "all")
        {
            // The highest code wins: 0, 1, 0 exits with 1. Options after "all" are not passed on,
            // so defaults apply.
            var worst = 0;
            foreach (var name in benches.Keys.Order()) worst = Math.Max(worst, Run(benches[name], [name]));
            return worst;
        }
        if (which is null || !benches.TryGetValue(which, out var bench))
        {
            Console.Error.WriteLine("usage: Sunacre.Bench <benchmark|all> [options]; benchmarks: " + string.Join(", ", benches.Keys.Order()));
            return 2;
        }
        return Run(bench, args);
    }

    private static int Run(Type bench, string[] args)
    {
        // Looked up by exact parameter list; the string[] form wins if both exist.
        var withArgs = bench.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
        var plain = bench.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        Console.WriteLine($"== {bench.Name}");
        var result = withArgs is not null ? withArgs.Invoke(null, [args]) : plain!.Invoke(null, null);
        // A void method yields null, which counts as 0.
        return result is int code ? code : 0;
    }
}
