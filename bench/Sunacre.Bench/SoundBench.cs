using System.Runtime.InteropServices;
using Raylib_cs;
using Sunacre.Engine;
using Sunacre.Engine.Raylib;
using ZrLogic;
using RL = Raylib_cs.Raylib;

namespace Sunacre.Bench;

/// <summary>
/// 100 effects started in one frame (five short clips in turn) through the sound manager, and through engine
/// sources, against the same clips started on raw Raylib sounds in the same frame loop, all on Raylib's device.
/// Time is the frame's on the main thread, bytes those it allocated. Goal: the manager within 1.5x of raw Raylib and
/// no bytes once its record pool is warm. Without a sound card the device opens on ALSA's null output (set
/// here), which mixes and discards; "--device" keeps the machine's own output.
/// </summary>
[Bench("sound")]
public static class SoundBench
{
    private const int Effects = 100;
    private const double Goal = 1.5;

    public static int Run(string[] args)
    {
        if (!args.Contains("--device")) UseNullOutput();
        using var audio = RaylibAudio.TryOpen(out var why);
        if (audio is null)
        {
            Console.WriteLine($"sound: not measured: {why} (no audio output, not even ALSA's null one)");
            return 1;
        }
        AudioOutput.Use(audio);
        Console.WriteLine(args.Contains("--device") ? "sound: on the machine's audio device" : "sound: on ALSA's null output (no sound card needed)");

        var player = new HeadlessPlayer(frameStep: 1f / 60f);
        var frame = new SceneObject("bench").AddComponent<SoundBenchFrame>();
        frame.Effects = Effects;
        frame.Clips = [.. Enumerable.Range(0, 5).Select(i => AudioClip.FromBytes("tone" + i, Tone(330 + 110 * i, 0.3), out _)!)];
        frame.Manager = ZrSoundManager.Instance;
        frame.Sources = [.. Enumerable.Range(0, Effects).Select(_ => frame.SceneObject.AddComponent<AudioSource>())];
        var samples = frame.Clips.Select(c => RL.LoadSoundFromWave(RL.LoadWaveFromMemory(".wav", c.Bytes))).ToArray();
        frame.Raw = [.. samples.Select(s => Enumerable.Range(0, 32).Select(_ => RL.LoadSoundAlias(s)).ToArray())];
        player.RunFrames(2);

        void Pass(SoundBenchFrame.Way way)
        {
            frame.Now = way;
            player.Step();
        }

        // Each comparison starts with nothing heard: the device's mixing holds the lock the starts take, longer
        // the more sounds play.
        void Silence()
        {
            frame.Manager.StopAllAudio();
            foreach (var s in frame.Sources) s.Stop();
            foreach (var s in frame.Raw.SelectMany(a => a)) RL.StopSound(s);
        }

        Silence();
        var (manager, raw) = Bench.Compare(() => Pass(SoundBenchFrame.Way.Manager), () => Pass(SoundBenchFrame.Way.Raw), passes: 100, rounds: 9);
        Silence();
        var (sources, raw2) = Bench.Compare(() => Pass(SoundBenchFrame.Way.Sources), () => Pass(SoundBenchFrame.Way.Raw), passes: 100, rounds: 9);
        Silence();
        // The same sources on the silent backend: the framework's and engine's own share of the cost.
        AudioOutput.Use(new SilentAudioBackend());
        var (silent, raw3) = Bench.Compare(() => Pass(SoundBenchFrame.Way.Sources), () => Pass(SoundBenchFrame.Way.Raw), passes: 100, rounds: 9);
        AudioOutput.Use(audio);
        frame.Now = SoundBenchFrame.Way.None;
        var idle = Bench.Measure(() => player.Step(), passes: 100, rounds: 9);
        Console.WriteLine($"sound: a frame starting nothing takes {idle.NanosPerPass / 1000:F1} us, {idle.BytesPerPass:F0} B (in every figure below)");
        if (frame.Clips.Any(c => c.BackendHandle is null)) throw new InvalidOperationException("the clips were never decoded");

        var code = Bench.Report($"sound manager, {Effects} effects in a frame (5 sources)", manager, raw, Goal);
        Bench.Report($"engine sources, {Effects} one-shots in a frame (information)", sources, raw2, Goal);
        Bench.Report($"engine sources on the silent backend, {Effects} one-shots (information)", silent, raw3, Goal);

        Silence();
        foreach (var s in frame.Raw.SelectMany(a => a)) RL.UnloadSoundAlias(s);
        foreach (var s in samples) RL.UnloadSound(s);
        AudioOutput.UseSilent();
        return code;
    }

    /// <summary>A 16-bit mono WAV sine tone.</summary>
    private static byte[] Tone(double hz, double seconds)
    {
        const int rate = 22050;
        var frames = (int)(rate * seconds);
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(4), 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.TryWriteBytes(b.AsSpan(16), 16);
        BitConverter.TryWriteBytes(b.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(24), rate);
        BitConverter.TryWriteBytes(b.AsSpan(28), rate * 2);
        BitConverter.TryWriteBytes(b.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(b.AsSpan(34), (short)16);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.TryWriteBytes(b.AsSpan(40), frames * 2);
        for (var i = 0; i < frames; i++)
            BitConverter.TryWriteBytes(b.AsSpan(44 + i * 2), (short)(Math.Sin(2 * Math.PI * hz * i / rate) * 8000 * (1 - (double)i / frames)));
        return b;
    }

    /// <summary>Points the audio library at an output that discards what it is given; read when the device opens.</summary>
    private static void UseNullOutput()
    {
        var conf = Path.Combine(Path.GetTempPath(), "sunacre-bench-null-output.conf");
        File.WriteAllText(conf, "pcm.!default {\n  type null\n}\n");
        if (setenv("ALSA_CONFIG_PATH", conf, 1) != 0) throw new InvalidOperationException("setenv failed");
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);
}
