/*
 * Runs a real nginx process on a free loopback port, with the repository's server block rewritten
 * to that port and to a given root folder. The constructor writes the configuration, starts the
 * process and returns only once a connection succeeds. Configuration, logs, pid and temporary
 * files stay below one prefix folder, which Dispose removes after stopping the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sunacre.Framework.Tests.Update;

/// <summary>Debian's nginx on loopback with the repository's resource server block, serving a folder.</summary>
internal sealed class NginxHost : IDisposable
{
    private readonly Process process;
    public readonly string Prefix = Directory.CreateTempSubdirectory("sunacre-nginx-").FullName;
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string AccessLog => Path.Combine(Prefix, "access.log");

    public static bool Available => File.Exists("/usr/sbin/nginx");

    public NginxHost(string root)
    {
        // Binding port 0 finds a free port; the listener is stopped so that nginx can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // Replace leaves a text it cannot find unchanged, so both strings must match the
        // repository's file exactly, or nginx keeps the port or root written there.
        var block = File.ReadAllText(ScreenWorld.RepoFile("scripts/nginx/sunacre-resources.conf"))
            .Replace("listen 80;", $"listen 127.0.0.1:{Port};")
            .Replace("root /srv/sunacre/server;", $"root {root};");
        File.WriteAllText(Path.Combine(Prefix, "resources.conf"), block);
        // Started as root, nginx would switch its workers to another account, which could not
        // enter temporary folders open only to their owner.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        // With two dollar signs, single braces and nginx's own $ variables stay literal and only
        // double braces are filled in. Tests compare whole log lines, so the log format must
        // change together with them.
        File.WriteAllText(Path.Combine(Prefix, "nginx.conf"), $$"""
            {{user}}worker_processes 1;
            error_log {{Prefix}}/error.log;
            pid {{Prefix}}/nginx.pid;
            events { worker_connections 64; }
            http {
                log_format ranges '$request_method $uri range=$http_range -> $status';
                access_log {{Prefix}}/access.log ranges;
                client_body_temp_path {{Prefix}}/body;
                proxy_temp_path {{Prefix}}/proxy;
                fastcgi_temp_path {{Prefix}}/fastcgi;
                uwsgi_temp_path {{Prefix}}/uwsgi;
                scgi_temp_path {{Prefix}}/scgi;
                include {{Prefix}}/resources.conf;
            }
            """);
        // With the daemon turned off the master stays in the foreground, so this handle is the
        // server itself and shows when it has exited.
        process = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", Prefix, "-c", Path.Combine(Prefix, "nginx.conf"), "-g", "daemon off;"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Bounded wait until it accepts connections.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                // Serves as a 20 ms pause that ends early if nginx exits. After an exit or the
                // deadline the filter no longer matches, and the connection error leaves the
                // constructor.
                process.WaitForExit(20);
            }
        }
    }

    public string[] LogLines() => File.Exists(AccessLog) ? File.ReadAllLines(AccessLog) : [];

    public void Dispose()
    {
        // TERM through nginx itself: the master takes its workers with it (a killed master would leave them).
        try
        {
            // The same prefix and configuration are passed so that nginx finds the pid file of
            // this instance.
            using (var stop = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", Prefix, "-c", Path.Combine(Prefix, "nginx.conf"), "-s", "stop"])
                   { RedirectStandardError = true }))
                stop?.WaitForExit(5000);
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(Prefix, recursive: true); } catch (IOException) { }
    }
}
