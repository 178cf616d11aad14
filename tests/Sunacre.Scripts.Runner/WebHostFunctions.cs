using Sunacre.DevServer.Config;
using Sunacre.Engine;

namespace Sunacre.Scripts.Runner;

/// <summary>
/// The <c>host.*</c> functions of the web test files: a loopback web host (<c>web_url</c>, <c>web_hits</c>,
/// <c>web_open_gate</c>, <c>web_held</c>), frames that wake on web arrivals (<c>web_step</c>), a screen that can
/// be read back (<c>web_screen</c>) and the development configuration host (<c>config_host(folder, key)</c>: published.json and the pictures both in that folder).
/// </summary>
internal static class WebHostFunctions
{
    private static WebTestHost? web;

    public static void Register(ScriptWorld world, Action<string, object> set)
    {
        WebTestHost Web() => web ??= new WebTestHost();
        set("web_url", new Func<string, string>(path => Web().BaseUrl + path));
        set("web_hits", new Func<string, long>(path => Web().Hits(path)));
        set("web_open_gate", new Action(() => Web().OpenGate()));
        set("web_held", new Func<bool>(() => Web().Held.Wait(TimeSpan.FromSeconds(10))));
        set("web_step", new Action(() =>
        {
            world.Player.Step();
            WebRequests.Arrived.WaitOne(TimeSpan.FromMilliseconds(5));
        }));
        set("web_screen", new Action<long, long>((w, h) => world.Player.Renderer = new FlatScreen((int)w, (int)h)));
        // The configuration host with its folder in the world; the URL it listens on.
        set("config_host", new Func<string, string, string>((folder, keyText) =>
        {
            var host = new ConfigHost(new ConfigHostOptions { Port = 0, Folder = folder, PicturesFolder = folder, SignKey = keyText }) { Log = line => Log.Info(line) };
            host.StartAsync().GetAwaiter().GetResult();
            return host.Url;
        }));
    }

    /// <summary>A screen of one green colour that the capture reads back, for screenshots without a window.</summary>
    private sealed class FlatScreen(int w, int h) : IScreenReader
    {
        public void Render(RenderList list) { }

        public FramePixels RenderAndRead(RenderList list)
        {
            var rgba = new byte[w * h * 4];
            for (var i = 0; i < rgba.Length; i += 4) { rgba[i + 1] = 180; rgba[i + 3] = 255; }
            return new FramePixels(w, h, rgba);
        }
    }
}
