using Sunacre.Engine;
using ZrLogic;

/// <summary>The start scene's starter: initialises the application, then hands over to the update.</summary>
public class ZrGameStart : Behaviour
{
    protected override void OnStarted()
    {
        var app = ZrApp.Instance;
        app.Initialize();
        app.BeginUpdate();
        ZrUtil.ChangeGameViewEditorResulation(true);
    }
}
