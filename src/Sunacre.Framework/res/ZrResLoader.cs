namespace ZrRes;

/// <summary>Serves the assets of one game by name and counts their users.</summary>
public abstract class ZrResLoader
{
    public ZrResourcePathConfig? ResPathConfig;
    protected string game = "";

    public string Game => game;

    public virtual void Initialize(string game) => this.game = game;

    /// <summary>One use of the asset, matched later by one <see cref="UnLoadRes"/>; none when it is not there.</summary>
    public abstract T? LoadRes<T>(string assetName) where T : class;

    /// <summary>One use of the asset; <paramref name="action"/> gets the name and the asset (or none), on the main thread.</summary>
    public abstract void LoadRes<T>(string assetName, Action<string, T?>? action) where T : class;

    public abstract bool HaveRes(string assetName);
    public abstract void UnLoadRes(string assetName);
    public abstract void ClearFailedRes();
    public abstract void UnLoadUnUseRes();
    public abstract void UnLoadAllRes();
    public abstract void Update();
}
