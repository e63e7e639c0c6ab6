namespace Quillon.NID;

/// <summary>A backend of the account facade: the signed-in state and the account requests, each answered once
/// through its callback.</summary>
public interface INimboID
{
    bool IsAuthorized { get; }
    string? RefreshToken { get; }
    string? UserEmail { get; }
    long UserId { get; }

    void Login(Action<NIDCallbackResult> callback);
    void Signup(Action<NIDCallbackResult> callback);
    void Logout(Action<NIDCallbackResult> callback);
    void ShowProfilePage(Action<NIDCallbackResult> callback);
    void FetchUserInfo(Action<NIDCallbackResult> callback);
    void PerformActionWithFreshTokens(Action<NIDCallbackResult> callback);
    void CheckGeoIP(Action<NIDCheckGeoIPCallbackResult> callback);
}
