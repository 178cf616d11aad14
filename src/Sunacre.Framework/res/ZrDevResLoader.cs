namespace ZrRes;

/// <summary>Placeholder until the content-folder loader is written.</summary>
public sealed class ZrDevResLoader : ZrResLoader
{
    public override T? LoadRes<T>(string assetName) where T : class => null;
    public override void LoadRes<T>(string assetName, Action<string, T?>? action) where T : class => action?.Invoke(assetName, null);
    public override bool HaveRes(string assetName) => false;
    public override void UnLoadRes(string assetName) { }
    public override void ClearFailedRes() { }
    public override void UnLoadUnUseRes() { }
    public override void UnLoadAllRes() { }
    public override void Update() { }
}
