using Sunacre.Engine;

namespace RangersAppLog;

/// <summary>Reports the app's background and foreground to AppLog; kept across scenes.</summary>
public sealed class RangersAppLogAndroidLifeCycleCallBack : Behaviour
{
    protected override void OnCreated() => SceneObject.KeepAcrossScenes();

    protected override void OnPause(bool paused)
    {
        if (paused) RangersAppLog.OnPause();
        else RangersAppLog.OnResume();
    }
}
