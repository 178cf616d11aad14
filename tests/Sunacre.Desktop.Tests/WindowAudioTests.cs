/*
 * Packs the sample game into a temporary folder and checks its sound in two settings. The first
 * test runs the desktop program as a child process with no usable output and judges it by exit
 * code and log file. The second opens the device in this process on a null output, plays clips
 * from the packed bundle and lets a FrameRunner drive 90 frames. Its order matters: the ALSA
 * setting precedes the opening of the device, and the device is handed to AudioOutput before
 * anything plays.
 */
using System.Runtime.InteropServices;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using Sunacre.Tools.Pack;

namespace Sunacre.Desktop.Tests;

/// <summary>
/// Sound in the window: the sample game's music without a sound card (as under Xvfb here) and Raylib's device
/// on ALSA's null output, where clips are really decoded and mixed. Neither may hold up the frame loop.
/// </summary>
public sealed class WindowAudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder for package, data and
    /// ALSA files, and its own log sink.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sunacre-window-audio-").FullName;
    private readonly MemoryLogSink log = new();

    public WindowAudioTests() => Log.AddSink(log);

    /// <summary>
    /// The log, the audio output and the bundles are static and would carry over into later tests.
    /// Bundles are unloaded before the folder their files came from is deleted.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        AudioOutput.UseSilent();
        Bundle.UnloadAll(true);
        Directory.Delete(folder, recursive: true);
    }

    private static string Checkout
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Sunacre.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("No checkout above " + AppContext.BaseDirectory);
        }
    }

    private string PackGame()
    {
        var game = Path.Combine(Checkout, "game");
        var package = Path.Combine(folder, "package");
        new Packer(PackConfig.Load(Path.Combine(game, "pack.json")), SigningKey.Load(Path.Combine(game, "dev-signing.key")))
            .Write(Path.Combine(folder, "server"), package);
        // The pack lays out the start scene and GameConfig.txt into the package.
        return package;
    }

    [WindowFact]
    public void SampleGame_WithItsMusicOnAndNoSoundCard_RunsEveryFrame()
    {
        var package = PackGame();
        var data = Path.Combine(folder, "data");
        // An ALSA configuration without any output: no device opens, whatever the machine has.
        var noOutput = Path.Combine(folder, "no-output.conf");
        File.WriteAllText(noOutput, "");
        // 120 frames at 60 per second take about two seconds, so the 90 seconds only bound a hang.
        // The ALSA setting reaches the child process alone.
        var result = DesktopProcess.Run(["--frames", "120", "--fps", "60", "--package", package, "--data", data], TimeSpan.FromSeconds(90),
            info => info.Environment["ALSA_CONFIG_PATH"] = noOutput);

        // Read before the exit code is checked, so that a failure message can show the log.
        var text = File.ReadAllText(Path.Combine(data, Program.LogFileName));
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Stderr}");
        Assert.Contains("Music on: farm_theme", text);
        Assert.Contains("Stopped after 120 frames (frames)", text);
        Assert.DoesNotContain(" E ", text);
    }

    [WindowFact]
    public void RaylibDevice_OnANullOutput_PlaysTheGamesOggMusicAndWavClickThroughTheLoop_AndAnUndecodableClipPlaysSilent()
    {
        var package = PackGame();
        var nullOutput = Path.Combine(folder, "null-output.conf");
        File.WriteAllText(nullOutput, "pcm.!default {\n  type null\n}\n");
        // Native, so that the audio library reads it when the device opens.
        Assert.Equal(0, setenv("ALSA_CONFIG_PATH", nullOutput, 1));

        var player = new Player(new RealClock());
        using var window = new RaylibWindow("audio", 160, 120);
        player.Renderer = window.Renderer;
        // Declared after the window and therefore disposed before it. The null output must open; a
        // failure here is an error with its reason, not a skipped test.
        using var audio = RaylibAudio.TryOpen(out var why) ?? throw new Xunit.Sdk.XunitException("no device on the null output: " + why);
        AudioOutput.Use(audio);

        var sounds = Bundle.Open(Path.Combine(package, "Android", "gamecore", "sounds.ab"), out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var theme = sounds.LoadAsset<AudioClip>("farm_theme")!;
        var click = sounds.LoadAsset<AudioClip>("click")!;
        Assert.Equal((AudioFormat.OggVorbis, AudioFormat.Wav), (theme.Format, click.Format));
        var speaker = new SceneObject("speaker");
        var music = speaker.AddComponent<AudioSource>();
        music.Clip = theme;
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        var effects = speaker.AddComponent<AudioSource>();

        // Vorbis headers kept, the audio after them garbage: readable as a clip, not decodable.
        var broken = (byte[])theme.Bytes.Clone();
        for (var i = broken.Length / 2; i < broken.Length; i++) broken[i] = (byte)(i * 7);
        // Repeats the garbage over everything from byte 200 to the middle, leaving just the first
        // 200 bytes intact. For 1000 bytes, 500 to 999 are filled and 500 to 799 copied to 200 to
        // 499. The clip must be longer than 400 bytes.
        Array.Copy(broken, broken.Length / 2, broken, 200, broken.Length / 2 - 200);
        var bad = AudioClip.FromBytes("broken", broken, out var headerError) ?? throw new Xunit.Sdk.XunitException(headerError);

        var frames = 0;
        var runner = new FrameRunner(player, new FramePacer(player.Clock, () => 60), window)
        {
            FrameLimit = 90,
            StopRequested = () =>
            {
                frames++;
                // The click plays on every tenth call, so at the thirtieth it starts together with
                // the broken clip. Returning false leaves FrameLimit as what ends the run.
                if (frames % 10 == 0) effects.PlayOneShot(click, 0.8f);
                if (frames == 30) effects.PlayOneShot(bad);
                return false;
            },
        };
        runner.Run();

        Assert.Equal(90, runner.FramesRun);
        Assert.True(music.IsPlaying);
        Assert.NotNull(theme.BackendHandle);
        Assert.NotNull(click.BackendHandle);
        Assert.True(bad.Undecodable);
        Assert.Null(bad.BackendHandle);
        // Exactly one error, although many frames follow the failed play: the failure must not be
        // reported again each frame.
        Assert.Single(log.Entries, e => e.Severity == LogSeverity.Error);
        Assert.Contains("'broken' could not be decoded", log.Entries.Single(e => e.Severity == LogSeverity.Error).Text);
        sounds.Unload(true);
    }

    /// <summary>
    /// On Unix, .NET's own SetEnvironmentVariable does not change what native code sees through
    /// getenv, so libc is called directly. It returns 0 on success, and a non-zero overwrite
    /// replaces an existing value.
    /// </summary>
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
