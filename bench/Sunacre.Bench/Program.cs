namespace Sunacre.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "events": return EventBench.Run();
            case "timers": return TimerBench.Run();
            default:
                Console.Error.WriteLine("usage: Sunacre.Bench <events|timers>");
                return 2;
        }
    }
}
