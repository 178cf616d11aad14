namespace ZrLogic;

/// <summary>The place for a message codec; the framework ships none and never calls one.</summary>
public abstract class ICrypto
{
    public abstract byte[] Encode(byte[] message);
    public abstract byte[] Decode(byte[] data);
}
