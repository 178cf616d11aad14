using Sunacre.Engine;

namespace ZrLogic;

/// <summary>A pool description for scene authors; the framework does not read it.</summary>
[Serializable]
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? template;
    public int poolSize;
    public bool fixedSize;
}
