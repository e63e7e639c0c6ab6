using Soapwick.Engine;

namespace Quillon.NID.Platforms;

/// <summary>The backend of a run without the account SDK: nobody is signed in, and every request is answered at
/// once with a failure, so callers waiting for an answer are not left waiting.</summary>
public class NIDNull : INimboID
{
    const string NotAvailable = "accounts are not available on this device";

    public NIDNull() => Log.Info("NimboID 1.0 Dummy backend");

    public bool IsAuthorized => false;
    public string? RefreshToken => null;
    public string? UserEmail => null;
    public long UserId => 0;

    public void Login(Action<NIDCallbackResult> callback) => Fail(callback);
    public void Signup(Action<NIDCallbackResult> callback) => Fail(callback);
    public void Logout(Action<NIDCallbackResult> callback) => Fail(callback);
    public void ShowProfilePage(Action<NIDCallbackResult> callback) => Fail(callback);
    public void FetchUserInfo(Action<NIDCallbackResult> callback) => Fail(callback);
    public void PerformActionWithFreshTokens(Action<NIDCallbackResult> callback) => Fail(callback);
    public void CheckGeoIP(Action<NIDCheckGeoIPCallbackResult> callback) => callback(new NIDCheckGeoIPCallbackResult(false, null, NotAvailable));

    static void Fail(Action<NIDCallbackResult> callback) => callback(new NIDCallbackResult(false, null, null, NotAvailable));
}
