/*
 * Lays out one game's versions as content, a list bundle with a hash per file, and a signature
 * over the list, either on a fault host for the updater to fetch or on disk as a player's package.
 * The constructor also points the static update configuration at this host and public key, so the
 * instance built last decides both. Publish builds the list, signs it and puts everything below
 * VersionPath. Package writes the same kind of list without a signature, beside the version list
 * and the key.
 */
using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Sunacre.Engine;
using ZrCore;
using ZrUpdate;

namespace Sunacre.Framework.Tests.Update;

/// <summary>Versions of one game as the publish tool lays them out, on a fault host; and the package of a version.</summary>
internal sealed class UpdateServer
{
    public readonly FaultHost Host;
    public readonly string Game;
    /// <summary>
    /// Signs the lists and yields PublicKey, so signatures from Sign match the key the constructor
    /// configures.
    /// </summary>
    private readonly Ed25519PrivateKeyParameters key = new(new byte[32], 0);

    public UpdateServer(FaultHost host, string game = "GameCore")
    {
        Host = host;
        Game = game;
        ZrUpdateConfigs.ListPublicKey = PublicKey;
        ZrAppConfigs.AppConfigs = new ZrAppConfigs { resURL = host.BaseUrl.TrimEnd('/') };
    }

    public string PublicKey => Convert.ToBase64String(key.GeneratePublicKey().GetEncoded());
    public string Lower => Game.ToLowerInvariant();
    /// <summary>
    /// Relative to the host and ending in a slash, so names are simply appended: version 3 of
    /// GameCore gives Android/GameCore/GameCore3/, then gamecore/filelist.ab.
    /// </summary>
    public string VersionPath(int v) => $"Android/{Game}/{Game}{v}/";

    /// <summary>The list bundle of files by name below the game folder.</summary>
    public byte[] ListBytes(IReadOnlyDictionary<string, byte[]> files, Func<string, string>? rename = null)
    {
        var list = new ZrResourceFiles { Name = Game };
        var id = 1;
        // Ids count from 1 in the dictionary's order. A rename changes the listed name alone;
        // Publish still stores the bytes under the old one, so a test can make list and host
        // disagree.
        foreach (var (name, bytes) in files)
            list.files.Add(new ResourceFile(rename?.Invoke(Lower + "/" + name) ?? Lower + "/" + name, ZrFileToCRC32.GetCRC32(bytes))
            { id = id++, size = bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        return new BundleWriter(Lower + "/filelist.ab").AddRecord(list, Game).ToBytes();
    }

    public byte[] Sign(byte[] list, int version)
    {
        // Game and version go into the message with the list, so the same list under another
        // version needs its own signature.
        var message = ZrResourceFiles.SignedMessage(list, Game, version);
        var s = new Ed25519Signer();
        s.Init(true, key);
        s.BlockUpdate(message, 0, message.Length);
        return s.GenerateSignature();
    }

    /// <summary>Puts a version on the host; returns the list bytes.</summary>
    public byte[] Publish(int version, IReadOnlyDictionary<string, byte[]> files, Func<string, string>? rename = null, byte[]? signature = null)
    {
        var list = ListBytes(files, rename);
        foreach (var (name, bytes) in files) Host.Put(VersionPath(version) + Lower + "/" + name, bytes);
        Host.Put(VersionPath(version) + Lower + "/filelist.ab", list);
        // A signature passed in replaces the computed one, which lets a test publish a list that
        // does not verify.
        Host.Put(VersionPath(version) + Lower + "/filelist.ab.sig", signature ?? Sign(list, version));
        return list;
    }

    /// <summary>Writes the package: its copy of the files, the list, the version list and the public key.</summary>
    public void Package(UpdateWorld world, int version, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (name, bytes) in files) Write(world.PackageRoot + Lower + "/" + name, bytes);
        Write(world.PackageRoot + Lower + "/filelist.ab", ListBytes(files));
        // Doubled braces are literal ones in an interpolated string; the result is a list with a
        // single row of id 0.
        File.WriteAllText(Path.Combine(world.ResourcesFolder, "version.txt"), $"{{\"target\":[{{\"id\":0,\"game\":\"{Game}\",\"version\":{version}}}]}}");
        File.WriteAllText(Path.Combine(world.ResourcesFolder, "publickey.txt"), PublicKey + "\n");
    }

    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
