namespace ZrUpdate;

/// <summary>Seconds the version check may take, by network kind.</summary>
[Serializable]
public class TimeConfig
{
    public int timeOut_Wifi = 5;
    public int timeOut_4G = 5;
    public int timeOut_Default = 5;
}
