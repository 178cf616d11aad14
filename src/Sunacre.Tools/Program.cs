namespace Sunacre.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: sunacre <command> [options]");
        return 2;
    }
}
