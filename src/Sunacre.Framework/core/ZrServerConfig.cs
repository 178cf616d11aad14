namespace ZrLogic;

/// <summary>
/// The server settings the scripts fetch and store. The framework reads only <see cref="appkey"/> of the stored
/// record: it becomes the source of the script decode key.
/// </summary>
public class ZrServerConfig
{
    public static ZrServerConfig? serverConfig;

    public string? join_addr;
    public string? server_addroot;
    public string? client_version_addr;
    public string? server_Ip;
    public int server_Port;
    public int maintain_status;
    public string? appkey;
    public List<string>? addr_dns_list;
    public List<string>? extent;
}
