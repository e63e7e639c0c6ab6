/*
 * Holds an action, a link and extras, which Java code reads and changes through the methods
 * registered in the constructor. The link is kept as plain text: a UriObject is unwrapped on the
 * way in, and getData makes a new one each time. DesktopHost reads Data as its current link, and
 * PackageManagerObject decides from Action and Data whether a link has a handler.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.content.Intent: an action, a data link and extras.</summary>
sealed class IntentObject : HostObject
{
    public const string ClassName = "android.content.Intent";
    public const string ActionView = "android.intent.action.VIEW";
    public const string ActionMain = "android.intent.action.MAIN";

    readonly Dictionary<string, object?> extras = new(StringComparer.Ordinal);

    public IntentObject(string? action, string? data) : base(ClassName)
    {
        Action = action;
        Data = data;
        Method("getAction", _ => Action);
        Method("setAction", a => { Action = Arg<string?>(a, 0, "setAction"); return this; });
        Method("getData", _ => Data == null ? null : new UriObject(Data));
        Method("setData", a => { Data = Arg<UriObject?>(a, 0, "setData")?.Text; return this; });
        Method("getDataString", _ => Data);
        // No extras gives null, not an empty bundle. The copy keeps a bundle already handed out
        // unchanged by a later putExtra.
        Method("getExtras", _ => extras.Count == 0 ? null : new BundleObject(new Dictionary<string, object?>(extras)));
        Method("hasExtra", a => extras.ContainsKey(Arg<string>(a, 0, "hasExtra")));
        Method("getStringExtra", a => extras.GetValueOrDefault(Arg<string>(a, 0, "getStringExtra")) as string);
        // A repeated key keeps the last value. A call without a value stores null, and hasExtra is
        // then still true.
        Method("putExtra", a => { extras[Arg<string>(a, 0, "putExtra")] = a.Length > 1 ? a[1] : null; return this; });
    }

    public string? Action { get; private set; }
    public string? Data { get; private set; }

    public static HostClass Class() => HostClass.Static(ClassName, c => c
        .Field("ACTION_VIEW", () => ActionView)
        .Field("ACTION_MAIN", () => ActionMain)
        .Constructor(a => a.Length switch
        {
            0 => new IntentObject(null, null),
            1 => new IntentObject(Arg<string?>(a, 0, "Intent"), null),
            _ => new IntentObject(Arg<string?>(a, 0, "Intent"), Arg<UriObject?>(a, 1, "Intent")?.Text),
        }));
}
