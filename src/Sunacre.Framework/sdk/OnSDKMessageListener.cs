namespace ZrLogic;

/// <summary>Receives the host's generic messages (JSON texts); scripts implement it with a table.</summary>
public interface OnSDKMessageListener
{
    void OnMessage(string json);
}
