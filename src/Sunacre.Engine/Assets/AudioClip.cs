using System.Buffers.Binary;

namespace Sunacre.Engine;

public enum AudioFormat { Wav, OggVorbis }

/// <summary>
/// Encoded sound (WAV or Ogg Vorbis) with the facts read from its headers; the audio backend decodes it for
/// playback, the silent backend only needs <see cref="Length"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    private byte[] bytes;

    private AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int frequency, long samples)
    {
        Name = name;
        this.bytes = bytes;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public byte[] Bytes => bytes;
    public AudioFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public long Samples { get; }
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>Backend data (a decoded sound); disposed when the clip is destroyed.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>The backend could not decode it: it plays silent, with its states and timings kept.</summary>
    public bool Undecodable { get; private set; }

    /// <summary>Marks the clip as one the backend cannot decode; the first time, one error line says why.</summary>
    public void MarkUndecodable(string why)
    {
        if (Undecodable) return;
        Undecodable = true;
        Log.Error($"Audio clip '{Name}' could not be decoded ({why}); it plays silent");
    }

    /// <summary>Reads the headers; null and an error text when the bytes are neither WAV nor Ogg Vorbis.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes, out string? error)
    {
        error = null;
        var span = bytes.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return ReadWav(name, bytes, out error);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8))
            return ReadOgg(name, bytes, out error);
        error = "not a WAV or Ogg Vorbis file";
        return null;
    }

    private static AudioClip? ReadWav(string name, byte[] bytes, out string? error)
    {
        error = null;
        int channels = 0, rate = 0, bits = 0;
        long dataSize = -1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= bytes.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataSize = Math.Min(size, (long)bytes.Length - body);
                break;
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataSize < 0)
        {
            error = "WAV file without a usable fmt or data chunk";
            return null;
        }
        return new AudioClip(name, bytes, AudioFormat.Wav, channels, rate, dataSize / (channels * ((bits + 7) / 8)));
    }

    private static AudioClip? ReadOgg(string name, byte[] bytes, out string? error)
    {
        error = null;
        // The first page carries the Vorbis identification header; the last page's granule is the length.
        if (bytes.Length < 28) { error = "truncated Ogg file"; return null; }
        var segments = bytes[26];
        var packet = 27 + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || !bytes.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "Ogg file without a Vorbis stream";
            return null;
        }
        var channels = bytes[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(packet + 12));
        long granule = 0;
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= bytes.Length) granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
        if (channels == 0 || rate <= 0) { error = "Vorbis header with no channels or rate"; return null; }
        return new AudioClip(name, bytes, AudioFormat.OggVorbis, channels, rate, Math.Max(0, granule));
    }

    private protected override void ReleaseData()
    {
        BackendHandle?.Dispose();
        BackendHandle = null;
        bytes = [];
    }
}
