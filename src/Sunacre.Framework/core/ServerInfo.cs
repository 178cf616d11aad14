namespace ZrLogic;

/// <summary>One server entry of the settings record: a name and its URLs, first one preferred.</summary>
[Serializable]
public class ServerInfo
{
    public string? ServerName;
    public string[]? ServerUrls;
}
