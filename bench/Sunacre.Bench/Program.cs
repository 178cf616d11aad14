namespace Sunacre.Bench;

/// <summary>Benchmarks by name: dotnet run -c Release --project bench/Sunacre.Bench -- NAME</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "events": return EventBench.Run();
            case "timers": return TimerBench.Run();
            case "bundle-load": return BundleBench.Run();
            default:
                Console.Error.WriteLine("usage: Sunacre.Bench <events|timers|bundle-load>");
                return 2;
        }
    }
}
