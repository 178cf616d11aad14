using StbImageSharp;
using Sunacre.DevServer;
using Sunacre.Engine;
using Sunacre.Tools.Pack;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// The sample game (game/) packed here, played in the window against a game server on loopback: its screen
/// shows the title bar, the connection state and the crop this start planted, drawn from the game's sprites.
/// </summary>
public sealed class SampleGameWindowTests : IDisposable
{
    private const string ConfiguredServer = "tcp://127.0.0.1:7000";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    // The game's own colours (FarmView.Colors) and the main colour of the first crop's sprite (wheat).
    private static readonly Color32 TitleBar = new(0x7B, 0xB2, 0x3A), Soil = new(0x6E, 0x4B, 0x2A);
    private static readonly Color32 Wheat = new(232, 196, 64), Connected = new(0x8F, 0xE0, 0x7A);
    // The grid: 4 columns of 96-pixel plots 8 apart, centred, its top 116 pixels down.
    private const int GridLeft = (Program.WindowWidth - (4 * 104 - 8)) / 2, GridTop = 116, Plot = 96, Step = 104;

    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-game-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string Checkout
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Sunacre.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
        }
    }

    [WindowFact]
    public void PackedGame_InTheWindow_ShowsTitleStatusAndThePlantedCropOnItsPlot()
    {
        var game = Path.Combine(Checkout, "game");
        var package = Path.Combine(folder, "package");
        new Packer(PackConfig.Load(Path.Combine(game, "pack.json")), SigningKey.Load(Path.Combine(game, "dev-signing.key")))
            .Write(Path.Combine(folder, "server"), package);
        var server = new GameServer(Path.Combine(folder, "game.db"));
        var port = server.Start(0);
        try
        {
            // As run.sh does: the start scene and the settings name this session's game server.
            foreach (var (from, to) in new[] { ("StartScene.json", "Resources/StartScene.json"), ("GameConfig.txt", "GameConfig.txt") })
            {
                var text = File.ReadAllText(Path.Combine(game, from));
                Assert.Contains(ConfiguredServer, text);
                File.WriteAllText(Path.Combine(package, to), text.Replace(ConfiguredServer, "tcp://127.0.0.1:" + port, StringComparison.Ordinal));
            }
            var data = Path.Combine(folder, "data");
            var shot = Path.Combine(folder, "game.png");

            var result = DesktopProcess.Run(["--frames", "120", "--fps", "60", "--package", package, "--data", data, "--screenshot", shot], Bound);

            var log = File.ReadAllText(Path.Combine(data, Program.LogFileName));
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{log}\n{result.Stderr}");
            Assert.DoesNotContain(" E ", log);
            // The screen is only checked once the crop is stored: the frames after it show the farm as saved.
            Assert.Contains("Farm saved: revision 1, 1 crop (1 wheat)", log);
            Assert.True(log.IndexOf("Farm saved:", StringComparison.Ordinal) < log.IndexOf("Stopped after 120 frames", StringComparison.Ordinal), log);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((Program.WindowWidth, Program.WindowHeight), (image.Width, image.Height));
            Color32 Pixel(int x, int y)
            {
                var i = (y * image.Width + x) * 3;
                return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            bool Near(Color32 a, Color32 b, int by) => Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by;
            void AssertNear(Color32 expected, int x, int y, string what, int by = 3) =>
                Assert.True(Near(expected, Pixel(x, y), by), $"{what} at {x},{y}: expected {expected.ToHex()}, found {Pixel(x, y).ToHex()}");
            int Count(Color32 colour, int x0, int y0, int x1, int y1, int by)
            {
                var n = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                        if (Near(colour, Pixel(x, y), by)) n++;
                return n;
            }

            // The title bar runs the width at the top, right of the title; the title's glyphs are on it.
            foreach (var (x, y) in new[] { (0, 0), (Program.WindowWidth - 1, 0), (300, 32), (Program.WindowWidth - 1, 63) })
                AssertNear(TitleBar, x, y, "title bar");
            Assert.True(Count(new Color32(0xFF, 0xFD, 0xF0), 16, 8, 260, 56, 10) > 100, "no title text on the bar");
            // The status line says connected, in its colour.
            Assert.True(Count(Connected, 16, 64, 120, 100, 8) > 20, "the status line does not show the connection");

            // The first plot holds the wheat sprite (its middle), drawn over the soil; the second plot is bare.
            int Centre(int column) => GridLeft + column * Step + Plot / 2;
            AssertNear(Soil, GridLeft + 4, GridTop + 4, "soil around the first crop");
            Assert.True(Count(Wheat, Centre(0) - 6, GridTop + Plot / 2 - 6, Centre(0) + 6, GridTop + Plot / 2 + 6, 12) > 60,
                $"no wheat in the first plot: its middle is {Pixel(Centre(0), GridTop + Plot / 2).ToHex()}");
            AssertNear(Soil, Centre(1), GridTop + Plot / 2, "the second plot, bare");
            Assert.Equal(0, Count(Wheat, GridLeft + Step, GridTop, GridLeft + 4 * Step, GridTop + 4 * Step, 12));
        }
        finally { server.Stop(); }
    }
}
