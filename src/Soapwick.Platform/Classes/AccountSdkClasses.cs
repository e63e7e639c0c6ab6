/*
 * Stands in for the Java classes through which a program signs its user in, as three host classes
 * built by All. A ConfigObject carries a client id from the configuration class into the SDK
 * object's initialize, which passes it to host.StartAccount. The SDK getters return values
 * directly, while the wrapper's requests hand an identifier to the session and are answered by
 * message. Both look up host.Account on each call, so initialize must come first: without a
 * session the getters throw, and the requests send a failure answer.
 */
using Newtonsoft.Json.Linq;
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>
/// The maker's account SDK classes: the SDK object (one per program, set up with a live or a test configuration),
/// the configuration class, and the wrapper whose static requests are answered later by a message to the scene
/// object "NimboID" (<see cref="AccountSession"/>).
/// </summary>
static class AccountSdkClasses
{
    public const string SdkClass = "kr.co.quillon.nimboid.NimboID";
    public const string ConfigClass = "kr.co.quillon.nimboid.NimboIDConfig";
    public const string WrapperClass = "kr.co.quillon.hostbridgewrapper.NIDWrapper";
    public const string LiveClient = "soapwick-30";
    public const string TestClient = "soapwick-30-test";

    /// <summary>
    /// An iterator, so nothing is built until it is enumerated. One SdkObject is made per
    /// enumeration, and getInstance returns that same object on every call.
    /// </summary>
    public static IEnumerable<HostClass> All(DesktopHost host)
    {
        var sdk = new SdkObject(host);
        yield return HostClass.Static(SdkClass, c => c.Method("getInstance", a => a.Length == 1 && a[0] is HostObject
            ? sdk
            : throw new JavaException("java.lang.IllegalArgumentException", "getInstance needs the current activity")));
        yield return HostClass.Static(ConfigClass, c => c
            .Method("createInstanceForTest", _ => new ConfigObject(TestClient))
            .Method("createInstance", _ => new ConfigObject(LiveClient)));
        yield return new WrapperClassObject(host);
    }

    sealed class SdkObject : HostObject
    {
        public SdkObject(DesktopHost host) : base(SdkClass)
        {
            Method("initialize", a =>
            {
                // A null configuration throws before StartAccount is reached, so the host's
                // account stays as it was.
                var config = Arg<ConfigObject>(a, 0, "initialize") ?? throw new JavaException("java.lang.NullPointerException", "initialize needs a configuration");
                host.StartAccount(config.ClientId);
            });
            Method("isAuthorized", _ => Session(host).IsAuthorized);
            Method("getRefreshToken", _ => Session(host).RefreshToken);
            Method("getUserEmail", _ => Session(host).UserEmail);
            Method("getUserID", _ => Session(host).UserId);
        }
    }

    /// <summary>
    /// Looked up per call rather than captured, because the SDK object is built before initialize
    /// can have run.
    /// </summary>
    static AccountSession Session(DesktopHost host) =>
        host.Account ?? throw new JavaException("java.lang.IllegalStateException", "NimboID is not initialized");

    sealed class ConfigObject(string clientId) : HostObject(ConfigClass)
    {
        public string ClientId => clientId;
    }

    /// <summary>The wrapper's requests are static methods, reached through one object made with no arguments.</summary>
    sealed class WrapperClassObject : HostClass
    {
        public WrapperClassObject(DesktopHost host) : base(WrapperClass)
        {
            Request("login", (s, id) => s.Login(id, signUp: false));
            Request("signup", (s, id) => s.Login(id, signUp: true));
            Request("logout", (s, id) => s.Logout(id));
            Request("profile", (s, id) => s.ShowProfile(id));
            Request("fetchUserInfo", (s, id) => s.FetchUserInfo(id));
            Request("performActionWithFreshTokens", (s, id) => s.PerformActionWithFreshTokens(id));
            Request("checkGeoIP", (s, id) => s.CheckGeoIP(id));
            // Construction returns the class object itself, so the instance a caller makes answers
            // with the methods registered above.
            Constructor(_ => this);

            void Request(string name, Action<AccountSession, string> start) => Method(name, a =>
            {
                _ = Arg<HostObject>(a, 0, name);
                // The identifier goes into the answer's payload, so without one the call throws
                // instead of sending an answer that names no request.
                var identifier = Arg<string>(a, 1, name) ?? throw new JavaException("java.lang.NullPointerException", name + " needs a request identifier");
                // The failure must match the kind of answer awaited: checkGeoIP gets a GeoAnswer
                // with "available" and "countryCode", while "login", for example, gets an
                // AccountAnswer with "success" false and empty token and text. A request with
                // another answer shape needs its own branch.
                if (host.Account is { } session) start(session, identifier);
                // Asked before the SDK was set up: still one answer, a failure.
                else if (name == "checkGeoIP")
                    HostMessages.Send(AccountSession.MessageTarget, AccountSession.GeoAnswer, AccountSession.Payload(identifier,
                        new JObject { ["available"] = false, ["countryCode"] = host.Facts.Locale.Country, ["error"] = "NimboID is not initialized" }));
                else
                    HostMessages.Send(AccountSession.MessageTarget, AccountSession.AccountAnswer, AccountSession.Payload(identifier,
                        new JObject { ["success"] = false, ["accessToken"] = "", ["responseText"] = "", ["error"] = "NimboID is not initialized" }));
            });
        }
    }
}
