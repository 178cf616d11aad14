namespace Sunacre.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Sunacre desktop: the window arrives with the foundation.");
        return 0;
    }
}
