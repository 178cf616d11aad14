using Sunacre.Engine;
using ZrCore;

namespace ZrLogic;

public partial class ZrSDKManager
{
    public void onDownLoadUpdate(string? data) => downloadProcessUpdateCallBack?.Invoke(data!);

    public void onDownLoadError(string? data) => downloadErrorCallBack?.Invoke();

    public void SaveImageToPhotosAlumCallBack(string? result) => ZrScriptCallback.Call(onSaveImageToAlumCallBack, result);

    /// <summary>Launch-link data from the host: kept in <see cref="ZrAppConst.gameData"/>, then Game.ReceiveUrlGameData.</summary>
    public void ReceiveUrlGameData(string? data)
    {
        ZrAppConst.gameData = data!;
        ZrUtil.CallMethod("Game", "ReceiveUrlGameData");
    }

    /// <summary>The host's generic channel: logged, then handed to the listener when one is set.</summary>
    public void OnMessage(string? json)
    {
        ZrBaseLogger.Log("OnMessage:" + json);
        listener?.OnMessage(json!);
    }

    public void SetMessageListener(OnSDKMessageListener? value)
    {
        ZrBaseLogger.Log("AddMessageListener");
        listener = value;
    }

    /// <summary>For scripts: a table with an OnMessage function (called as a method) is the listener.</summary>
    public void SetMessageListener(object? value) => SetMessageListener(ZrScriptListener.From<OnSDKMessageListener>(value));
}
