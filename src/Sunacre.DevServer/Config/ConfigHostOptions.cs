namespace Sunacre.DevServer.Config;

/// <summary>Settings of the development configuration host.</summary>
public sealed class ConfigHostOptions
{
    /// <summary>Loopback port; 0 takes any free one.</summary>
    public int Port { get; set; } = 8080;

    /// <summary>The host's folder: published.json, the state it answers the version check from.</summary>
    public string Folder { get; set; } = "config";

    /// <summary>The PNGs served at /pictures/NAME.png; the host folder's pictures/ when not set.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The 32-character key the client signs with; without it every version check is refused.</summary>
    public string? SignKey { get; set; }

    /// <summary>How far a request's time stamp may be from the host's clock before it counts as a replay.</summary>
    public TimeSpan ClockWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Largest version-check body in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string Pictures => PicturesFolder ?? Path.Combine(Folder, "pictures");
    public string StatePath => Path.Combine(Folder, PublishedState.FileName);
}
