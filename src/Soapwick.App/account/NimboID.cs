using Quillon.NID.Platforms;
using Soapwick.Engine;

namespace Quillon.NID;

/// <summary>
/// The account facade: forwards to its backend and matches each answer to its request by a fresh identifier. The
/// backend is made at first use: the Android SDK's, or the dummy one when the SDK cannot be set up, so the rest of
/// the app goes on without accounts.
/// </summary>
public static class NimboID
{
    static INimboID? implementation;
    public static Dictionary<string, Action<NIDCallbackResult>> actions = new();
    public static Dictionary<string, Action<NIDCheckGeoIPCallbackResult>> actionsGeoIP = new();

    public static INimboID Implementation
    {
        get => implementation ??= MakeBackend();
        set => implementation = value;
    }

    static INimboID MakeBackend()
    {
        try
        {
            return new NIDAndroid();
        }
        catch (Exception ex)
        {
            Log.Error("[Error] NimboID: the account SDK could not be set up (" + ex.Message + "); accounts are off for this run");
            return new NIDNull();
        }
    }

    public static bool IsAuthorized => Implementation.IsAuthorized;
    public static string? RefreshToken => Implementation.RefreshToken;
    public static string? UserEmail => Implementation.UserEmail;
    public static long UserId => Implementation.UserId;

    public static void Login(Action<NIDCallbackResult> callback) => Implementation.Login(callback);
    public static void Signup(Action<NIDCallbackResult> callback) => Implementation.Signup(callback);
    public static void Logout(Action<NIDCallbackResult> callback) => Implementation.Logout(callback);
    public static void ShowProfilePage(Action<NIDCallbackResult> callback) => Implementation.ShowProfilePage(callback);
    public static void FetchUserInfo(Action<NIDCallbackResult> callback) => Implementation.FetchUserInfo(callback);
    public static void PerformActionWithFreshTokens(Action<NIDCallbackResult> callback) => Implementation.PerformActionWithFreshTokens(callback);
    public static void CheckGeoIP(Action<NIDCheckGeoIPCallbackResult> callback) => Implementation.CheckGeoIP(callback);

    public static string AddAction(Action<NIDCallbackResult> action)
    {
        var id = Guid.NewGuid().ToString("D");
        actions[id] = action;
        return id;
    }

    public static string AddAction(Action<NIDCheckGeoIPCallbackResult> action)
    {
        var id = Guid.NewGuid().ToString("D");
        actionsGeoIP[id] = action;
        return id;
    }

    public static Action<NIDCallbackResult>? PopActionFromPayload(CallbackPayload payload) => Pop(actions, payload);

    public static Action<NIDCheckGeoIPCallbackResult>? PopActionFromPayloadGeoIP(CallbackPayload payload) => Pop(actionsGeoIP, payload);

    static T? Pop<T>(Dictionary<string, T> map, CallbackPayload payload) where T : class
    {
        if (payload.Identifier == null || !map.Remove(payload.Identifier, out var action)) return null;
        return action;
    }

    /// <summary>One answer of an account request. The whole answer is read before its callback is taken, so a
    /// garbled answer leaves the request waiting for a proper one instead of losing it.</summary>
    public static void NIDCallback(string result) => Handle(result, NIDCallbackResult.FromJson, PopActionFromPayload, "NIDCallback");

    public static void NIDGeoIPCallback(string result) => Handle(result, NIDCheckGeoIPCallbackResult.FromJson, PopActionFromPayloadGeoIP, "NIDGeoIPCallback");

    static void Handle<T>(string message, Func<string, T> parse, Func<CallbackPayload, Action<T>?> pop, string what)
    {
        CallbackPayload payload;
        T value;
        try
        {
            payload = CallbackPayload.FromJson(message);
            value = parse(payload.Value ?? throw new FormatException("the answer has no value"));
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            Log.Error($"[Error] {what}: an answer that cannot be read was dropped ({ex.Message})");
            return;
        }
        var action = pop(payload);
        if (action == null)
        {
            Log.Info($"{what}: no request waits for {payload.Identifier ?? "an answer without identifier"}; dropped");
            return;
        }
        action(value);
    }

    [ProcessStateReset]
    internal static void Reset()
    {
        implementation = null;
        actions = new();
        actionsGeoIP = new();
    }
}
