namespace Sunacre.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "res": return ResBench.Run();
            default:
                Console.WriteLine("usage: Sunacre.Bench <case>; cases: res");
                return 0;
        }
    }
}
