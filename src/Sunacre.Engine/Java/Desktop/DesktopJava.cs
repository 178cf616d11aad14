namespace Sunacre.Engine;

/// <summary>The Java classes a desktop device has: the Android platform's, the app's own and the SDKs the game names.</summary>
public static class DesktopJava
{
    public static void Install()
    {
        DesktopAndroid.Install();
        DesktopAnalytics.Install();
        DesktopSecurity.Install();
    }
}
