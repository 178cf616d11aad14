namespace ZrLogic;

/// <summary>One queued message of a rolling text and what to call after it has scrolled past.</summary>
public sealed class RollTextInstance
{
    public string text = "";
    public Action? sharpFun;
    public Action? luaFun;
}
