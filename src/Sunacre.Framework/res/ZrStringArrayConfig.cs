using Sunacre.Engine;

namespace ZrCore;

/// <summary>A list of names kept as an asset; "InitResConfig" lists the global assets this way.</summary>
public class ZrStringArrayConfig : RecordAsset
{
    public string[] Configs = [];
}
