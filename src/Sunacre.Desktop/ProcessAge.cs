using System.Globalization;

namespace Sunacre.Desktop;

/// <summary>
/// How long ago this process started, from the kernel's own records where it keeps them (Linux: the start in
/// /proc/self/stat against /proc/uptime, to a hundredth of a second); the process class would load a whole
/// assembly for it.
/// </summary>
internal static class ProcessAge
{
    // The kernel counts the start in clock ticks of 1/100 s on every Linux this runs on.
    private const double TicksPerSecond = 100;

    public static double Milliseconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name, in parentheses, may hold spaces: fields are counted after its closing one.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var started = double.Parse(fields[19], CultureInfo.InvariantCulture) / TicksPerSecond;
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Max(0, (uptime - started) * 1000);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return FromProcessClass();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double FromProcessClass() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
