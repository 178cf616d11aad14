using Sunacre.Engine.AppleSignIn;
using ZrCore;

namespace ZrLogic;

/// <summary>
/// Sign in with Apple through the platform's plugin, where the platform has it. The plugin's results come
/// through its per-frame update, so the callbacks run on the main thread.
/// </summary>
public class ZrAppleLoginManager : ZrComponentSingleton<ZrAppleLoginManager>
{
    private AppleSignInManager? appleAuthManager;

    public void Initialize()
    {
        ZrBaseLogger.Log("ZrAppleLoginManager.Initialize");
        if (!AppleSignInManager.IsCurrentPlatformSupported) return;
        ZrBaseLogger.Log("ZrAppleLoginManager.Initialize success");
        appleAuthManager = new AppleSignInManager(new PayloadDeserializer());
    }

    protected override void OnFrame() => appleAuthManager?.Update();

    /// <summary>Asks for the full name and the e-mail, without nonce or state; where unsupported, a null-reference error.</summary>
    public void SignInWithApple(Action<AppleCredential>? successAction, Action<AppleSignInError>? failedAction) =>
        appleAuthManager!.LoginWithAppleId(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail, null, null, successAction, failedAction);
}
