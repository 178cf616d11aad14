using System.Net;
using System.Net.Sockets;

namespace Sunacre.Framework.Tests.Sdk;

/// <summary>A loopback HTTP server answering fixed bodies by path; anything else is 404.</summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly HttpListener server = new();
    private readonly Dictionary<string, byte[]> bodies;

    public LoopbackHttp(Dictionary<string, byte[]> bodies)
    {
        this.bodies = bodies;
        // Port 0 lets the system pick a free port. The prefix needs a concrete number, and the
        // probe must release it before the listener binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Prefix = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(Prefix);
        server.Start();
        _ = Task.Run(Serve);
    }

    public string Prefix { get; }

    private async Task Serve()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try { context = await server.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var response = context.Response;
            if (!bodies.TryGetValue(context.Request.Url!.AbsolutePath, out var body))
            {
                response.StatusCode = 404;
                // Leaving the iteration disposes the response, which sends the bare 404.
                continue;
            }
            response.ContentLength64 = body.Length;
            // A client hanging up mid-body must not end the loop.
            try { await response.OutputStream.WriteAsync(body); }
            catch (HttpListenerException) { }
        }
    }

    public void Dispose() => server.Close();
}
