namespace Sunacre.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "json":
                return JsonBench.Run(args);
            default:
                Console.Error.WriteLine("usage: Sunacre.Bench <benchmark> [options]; benchmarks: json");
                return 2;
        }
    }
}
