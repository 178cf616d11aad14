using System.Buffers.Binary;
using Sunacre.Engine;
using Sunacre.Framework.Tests.Res;
using ZrLogic;
using ZrRes;

namespace Sunacre.Framework.Tests.Audio;

/// <summary>
/// A headless world (frames of 0.02 s on the manual clock) whose game "Farm" holds silent WAV clips of given
/// lengths in one bundle, with the sound manager made on first use.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const string Game = "Farm";
    public readonly ResWorld World = new();

    public SoundWorld(params (string Name, double Seconds)[] clips)
    {
        World.Player.FrameStep = 0.02f;
        ZrAppConst.PersistentDataPath = World.DataRoot;
        ZrAppConst.StreamPath = World.PackageRoot;
        AudioOutput.UseSilent();
        var writer = new BundleWriter("farm/sounds.ab");
        foreach (var (name, seconds) in clips) writer.Add(name, AssetKinds.Audio, Wav(seconds), ".wav");
        writer.Write(World.PackageRoot + "farm/sounds.ab");
        var config = new ZrResourcePathConfig();
        config.Initialize([Game + "/Res"], ["farm/sounds"], clips.ToDictionary(c => c.Name, c => new ResPathInfo(c.Name, ".wav", 0, 0)), []);
        new BundleWriter("farm/zrresconfigs").AddRecord(config, "ResourcePathConfig").Write(World.PackageRoot + "farm/zrresconfigs.ab");
        ZrLogic.ZrResourcesManager.Instance.Initialize(true);
    }

    public ZrSoundManager Sound => ZrApp.SoundMgr;
    public HeadlessPlayer Player => World.Player;

    /// <summary>Frames until the manager has the requested track waiting (the load has arrived).</summary>
    public void UntilWaiting() => World.RunUntil(() => Sound.NextBGM is not null);

    /// <summary>The loads in flight land (on the engine's file reads, bounded).</summary>
    public void UntilLoaded(Func<bool> condition) => World.RunUntil(condition);

    /// <summary>Uses of the clip the resource layer counts (0 once every use is given back).</summary>
    public static int Uses(string name)
    {
        var loader = (ZrRuntimeResLoader)ZrRes.ZrResourcesManager.Instance.GetResLoader(Game).ResLoader;
        return loader.Records.TryGetValue(name, out var record) ? record.RefCount : 0;
    }

    public static byte[] Wav(double seconds)
    {
        const int rate = 1000;
        var data = (int)Math.Round(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public void Dispose()
    {
        ZrLogic.ZrResourcesManager.Instance.UnLoadAll();
        World.Dispose();
    }
}
