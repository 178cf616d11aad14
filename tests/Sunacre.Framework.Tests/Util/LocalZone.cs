using System.Globalization;

namespace Sunacre.Framework.Tests.Util;

/// <summary>Runs a test in a local time zone (by TZ name) and the invariant culture, restoring both after.</summary>
internal sealed class LocalZone : IDisposable
{
    private readonly string? tz = Environment.GetEnvironmentVariable("TZ");
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public LocalZone(string zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", tz);
        TimeZoneInfo.ClearCachedData();
        CultureInfo.CurrentCulture = culture;
    }
}
