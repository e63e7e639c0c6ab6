using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Soapwick.Backend.Account;
using Soapwick.Backend.Hosting;
using Soapwick.Backend.Messaging;

namespace Soapwick.Backend.Http;

/// <summary>
/// Every JSON answer of the services, its writer made at build time. Members are named in snake case (the few that
/// are not say so on the member). <see cref="Relaxed"/> writes non-ASCII text and HTML characters as they are, as
/// the collection, push and messaging answers always have; the default instance keeps the serializer's default
/// escaping, which the error answers and the account service's answers have always had.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
[JsonSerializable(typeof(ErrorAnswer))]
[JsonSerializable(typeof(ResultAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(EventLogKept))]
[JsonSerializable(typeof(DeviceRegistered))]
[JsonSerializable(typeof(CollectedEvents))]
[JsonSerializable(typeof(CollectedDevices))]
[JsonSerializable(typeof(MessagingStatus))]
[JsonSerializable(typeof(NewToken))]
[JsonSerializable(typeof(TokenValid))]
[JsonSerializable(typeof(TopicList))]
[JsonSerializable(typeof(TopicChange))]
[JsonSerializable(typeof(MessageList))]
[JsonSerializable(typeof(DynamicLinkAnswer))]
[JsonSerializable(typeof(CollectedTokens))]
[JsonSerializable(typeof(CollectedAnalytics))]
[JsonSerializable(typeof(TokenAnswer))]
[JsonSerializable(typeof(UserInfo))]
[JsonSerializable(typeof(ProfileTicket))]
[JsonSerializable(typeof(GeoAnswer))]
sealed partial class BackendJson : JsonSerializerContext
{
    /// <summary>The same writers with relaxed escaping: the text is data for the app, never put into a page.</summary>
    public static BackendJson Relaxed => RelaxedContext.Value;

    // Made on first use: the generated Default is set by an initializer of another part of this class.
    static readonly Lazy<BackendJson> RelaxedContext =
        new(() => new BackendJson(new JsonSerializerOptions(Default!.Options) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
}

/// <summary><c>{"error": reason}</c>, the body of every refusal.</summary>
sealed record ErrorAnswer(string Error);

/// <summary><c>{"result": "ok"}</c>.</summary>
sealed record ResultAnswer(string Result)
{
    public static readonly ResultAnswer Ok = new("ok");
}
