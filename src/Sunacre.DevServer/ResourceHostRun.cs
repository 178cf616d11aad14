namespace Sunacre.DevServer;

/// <summary>The resource host for the lifetime of `serve`: started beside the game server, its lines in the same output.</summary>
internal sealed class ResourceHostRun : IDisposable
{
    private readonly ResourceHost? host;

    public ResourceHostRun(string folder, int port, TextWriter output, long bytesPerSecond = 0)
    {
        try
        {
            host = ResourceHost.StartAsync(folder, port, line => { lock (output) output.WriteLine(line); }, bytesPerSecond).GetAwaiter().GetResult();
            lock (output) output.WriteLine($"resource host listening on {host.BaseUrl}/, files of {host.Folder}");
        }
        catch (IOException e)
        {
            // A taken port leaves the game server running; the line says why there is no resource host.
            lock (output) output.WriteLine($"resource host cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
    }

    public void Dispose() => host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
