/*
 * Connects the account facade to the Android SDK through three static Java handles that the
 * constructor fills and Reset releases. The constructor must finish before any other member is
 * used, because state properties call the SDK object and requests call the wrapper. A request
 * stores its callback in NimboID and hands the identifier to Java; the call itself returns no
 * result. If construction throws, NimboID falls back to NIDNull.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.HostBridge;

namespace Quillon.NID.Platforms;

/// <summary>The account backend over the maker's Android SDK, reached through the host bridge. Requests go to the
/// SDK's wrapper with a fresh identifier; its answers come back as messages to <see cref="NIDMessageReceiver"/>.</summary>
public class NIDAndroid : INimboID
{
    public const string SdkClass = "kr.co.quillon.nimboid.NimboID";
    public const string ConfigClass = "kr.co.quillon.nimboid.NimboIDConfig";
    public const string WrapperClass = "kr.co.quillon.hostbridgewrapper.NIDWrapper";

    static JavaObject? nidWrapper;
    static JavaObject? activityContext;
    static JavaObject? nid;

    /// <summary>Handles of a previous engine's host are released: they answer for classes that are gone.</summary>
    [ProcessStateReset]
    static void Reset()
    {
        nidWrapper?.Dispose();
        activityContext?.Dispose();
        nid?.Dispose();
        (nidWrapper, activityContext, nid) = (null, null, null);
    }

    public NIDAndroid()
    {
        nidWrapper = new JavaObject(WrapperClass);
        // Read only for its effect: the receiver has to exist before an answer can arrive.
        _ = NIDMessageReceiver.Instance;
        using (var player = new JavaClass(QLNativeManager.PlayerClassName))
            activityContext = player.GetStatic<JavaObject>("currentActivity");
        using (var sdkClass = new JavaClass(SdkClass))
            nid = sdkClass.CallStatic<JavaObject>("getInstance", activityContext);
        // Asks the Android application object when there is no current application. The answer
        // picks which factory method builds the configuration.
        bool test = QLApplication.Instance.application?.IsTestModeNonMessage() ?? QLAndroidApplication.Instance.IsTestModeNonMessage();
        // The configuration is needed only for initialize, so both handles are released right
        // after it.
        using (var configClass = new JavaClass(ConfigClass))
        using (var configuration = configClass.CallStatic<JavaObject>(test ? "createInstanceForTest" : "createInstance", activityContext))
            nid.Call("initialize", configuration);
        Log.Info("NimboID 1.0 Android backend");
    }

    /// <summary>
    /// Each read of these properties is a call into Java; nothing is cached here.
    /// </summary>
    public bool IsAuthorized => nid!.Call<bool>("isAuthorized");
    public string? RefreshToken => nid!.Call<string>("getRefreshToken");
    public string? UserEmail => nid!.Call<string>("getUserEmail");
    public long UserId => nid!.Call<long>("getUserID");

    public void Login(Action<NIDCallbackResult> callback) => Request("login", callback);
    public void Signup(Action<NIDCallbackResult> callback) => Request("signup", callback);
    public void Logout(Action<NIDCallbackResult> callback) => Request("logout", callback);
    public void ShowProfilePage(Action<NIDCallbackResult> callback) => Request("profile", callback);
    public void FetchUserInfo(Action<NIDCallbackResult> callback) => Request("fetchUserInfo", callback);
    public void PerformActionWithFreshTokens(Action<NIDCallbackResult> callback) => Request("performActionWithFreshTokens", callback);

    public void CheckGeoIP(Action<NIDCheckGeoIPCallbackResult> callback)
    {
        // The callback's type selects the geo overload, which has its own map.
        var identifier = NimboID.AddAction(callback);
        nidWrapper!.CallStatic("checkGeoIP", activityContext, identifier);
    }

    static void Request(string method, Action<NIDCallbackResult> callback)
    {
        // Stored before the Java call, so even an answer that comes during the call finds its
        // callback.
        var identifier = NimboID.AddAction(callback);
        nidWrapper!.CallStatic(method, activityContext, identifier);
    }
}
