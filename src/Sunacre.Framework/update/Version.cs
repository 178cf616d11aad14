namespace ZrLogic;

/// <summary>One row of a local version list: the resource version held of a game.</summary>
[Serializable]
public class Version
{
    public int id;
    public string game = "";
    public int version;
}
