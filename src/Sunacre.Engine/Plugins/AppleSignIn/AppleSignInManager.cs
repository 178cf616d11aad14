namespace Sunacre.Engine.AppleSignIn;

/// <summary>What a sign-in asks for besides the user id.</summary>
[Flags]
public enum LoginOptions { None = 0, IncludeFullName = 1, IncludeEmail = 2 }

public sealed record AppleCredential(string User, string? Email, string? FullName, string IdentityToken, string AuthorizationCode);

public sealed record AppleSignInError(int Code, string Description);

/// <summary>Reads the platform's sign-in payloads into credentials and errors.</summary>
public sealed class PayloadDeserializer;

/// <summary>
/// Sign in with Apple on the desktop: supported when the device presents itself as an iPhone. A sign-in shows
/// the host dialog; its result waits until the next <see cref="Update"/>, so callbacks run where the game calls it.
/// </summary>
public sealed class AppleSignInManager(PayloadDeserializer payloads)
{
    private static readonly List<(LoginOptions Options, string? Nonce, string? State)> logins = [];
    private readonly Queue<Action> results = new();

    public PayloadDeserializer Payloads { get; } = payloads;

    public static bool IsCurrentPlatformSupported => Device.IsIPhone;

    /// <summary>The sign-ins asked for since the world was reset: options, nonce, state.</summary>
    public static IReadOnlyList<(LoginOptions Options, string? Nonce, string? State)> Logins
    {
        get { lock (logins) return logins.ToArray(); }
    }

    public void LoginWithAppleId(LoginOptions options, string? nonce, string? state, Action<AppleCredential>? success, Action<AppleSignInError>? failure)
    {
        lock (logins) logins.Add((options, nonce, state));
        HostDialog.Show("Sign in with Apple", "Use the desktop's Apple ID for this game?", "Continue", "Cancel", answered =>
        {
            if (answered)
            {
                var id = "desktop." + Device.UniqueId;
                var credential = new AppleCredential(id,
                    options.HasFlag(LoginOptions.IncludeEmail) ? "player@privaterelay.example" : null,
                    options.HasFlag(LoginOptions.IncludeFullName) ? "Desktop Player" : null,
                    "desktop-identity-token", "desktop-authorization-code");
                lock (results) results.Enqueue(() => success?.Invoke(credential));
            }
            else lock (results) results.Enqueue(() => failure?.Invoke(new AppleSignInError(1001, "The user canceled the sign-in.")));
        });
    }

    /// <summary>Delivers the results that arrived since the last call.</summary>
    public void Update()
    {
        while (true)
        {
            Action next;
            lock (results)
            {
                if (results.Count == 0) return;
                next = results.Dequeue();
            }
            next();
        }
    }

    internal static void Reset()
    {
        lock (logins) logins.Clear();
    }
}
