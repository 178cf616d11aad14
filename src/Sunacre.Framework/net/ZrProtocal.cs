namespace ZrLogic;

/// <summary>Ids of connection events kept for scripts; the client itself reports them as connection states.</summary>
public static class ZrProtocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}
