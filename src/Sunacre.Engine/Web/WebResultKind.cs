namespace Sunacre.Engine;

/// <summary>What a web request makes of the response body.</summary>
public enum WebResultKind
{
    /// <summary>Kept as bytes, readable as text.</summary>
    Bytes,
    /// <summary>Decoded as a PNG or JPEG picture, off the main thread.</summary>
    Texture,
    /// <summary>Read as a WAV or Ogg Vorbis clip, off the main thread.</summary>
    Audio,
    /// <summary>Written to a file of the writable folder and opened as a bundle.</summary>
    Bundle,
}
