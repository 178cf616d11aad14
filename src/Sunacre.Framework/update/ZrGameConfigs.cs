namespace ZrUpdate;

/// <summary>The resource version of one game, as the version check announces it.</summary>
[Serializable]
public class ZrGameConfigs
{
    public int id;
    public string name = "";
    public int version;
}
