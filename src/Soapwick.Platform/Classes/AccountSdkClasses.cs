using Newtonsoft.Json.Linq;

namespace Soapwick.Platform;

/// <summary>
/// The maker's account SDK classes as a device on which no user is signed in: the SDK answers its getters with
/// a signed-out state, and every wrapper request is answered once, by a message to the scene object "NimboID".
/// </summary>
static class AccountSdkClasses
{
    public const string SdkClass = "kr.co.quillon.nimboid.NimboID";
    public const string ConfigClass = "kr.co.quillon.nimboid.NimboIDConfig";
    public const string WrapperClass = "kr.co.quillon.hostbridgewrapper.NIDWrapper";
    public const string MessageTarget = "NimboID";

    static readonly string[] accountRequests = ["login", "signup", "logout", "profile", "fetchUserInfo", "performActionWithFreshTokens"];

    public static IEnumerable<HostClass> All(Func<LocaleFacts> locale)
    {
        var sdk = new SdkObject();
        yield return HostClass.Static(SdkClass, c => c.Method("getInstance", _ => sdk));
        yield return HostClass.Static(ConfigClass, c => c
            .Method("createInstanceForTest", _ => new ConfigObject(test: true))
            .Method("createInstance", _ => new ConfigObject(test: false)));
        yield return new WrapperClassObject(locale);
    }

    /// <summary>The message text of one answer: the payload with its identifier and the result's JSON text.</summary>
    public static string Payload(string identifier, JObject result) =>
        new JObject { ["identifier"] = identifier, ["value"] = result.ToString(Newtonsoft.Json.Formatting.None) }
            .ToString(Newtonsoft.Json.Formatting.None);

    static void Answer(string method, object?[] args, Func<LocaleFacts> locale)
    {
        var identifier = args.Length > 1 ? args[1] as string ?? "" : "";
        if (method == "checkGeoIP")
        {
            HostMessages.Send(MessageTarget, "OnNIDCheckGeoIPCallback", Payload(identifier,
                new JObject { ["available"] = true, ["countryCode"] = locale().Country, ["error"] = "" }));
            return;
        }
        var result = method == "logout"
            ? new JObject { ["success"] = true, ["accessToken"] = "", ["responseText"] = "", ["error"] = "" }
            : new JObject { ["success"] = false, ["accessToken"] = "", ["responseText"] = "", ["error"] = "no account is signed in on this device" };
        HostMessages.Send(MessageTarget, "OnNIDCallback", Payload(identifier, result));
    }

    sealed class SdkObject : HostObject
    {
        public SdkObject() : base(SdkClass)
        {
            bool initialised = false;
            Method("initialize", a => { _ = Arg<ConfigObject>(a, 0, "initialize"); initialised = true; });
            Method("isAuthorized", _ => false);
            Method("getRefreshToken", _ => initialised ? "" : throw NotReady());
            Method("getUserEmail", _ => initialised ? "" : throw NotReady());
            Method("getUserID", _ => initialised ? 0L : throw NotReady());
        }

        static JavaException NotReady() => new("java.lang.IllegalStateException", "NimboID is not initialized");
    }

    sealed class ConfigObject : HostObject
    {
        public ConfigObject(bool test) : base(ConfigClass) => Method("isTest", _ => test);
    }

    /// <summary>The wrapper's requests are static methods, reached through one object made with no arguments.</summary>
    sealed class WrapperClassObject : HostClass
    {
        public WrapperClassObject(Func<LocaleFacts> locale) : base(WrapperClass)
        {
            foreach (var m in accountRequests.Append("checkGeoIP"))
                Method(m, a => Answer(m, a, locale));
            Constructor(_ => this);
        }
    }
}
