/*
 * Keeps a link's text exactly as given and works out its parts only when asked. Malformed text is
 * accepted by parse; host, path and query then answer null because the text is not an absolute
 * URI.
 */
using Soapwick.HostBridge;

namespace Soapwick.Platform;

/// <summary>android.net.Uri: the link text as given, with its parts.</summary>
sealed class UriObject : HostObject
{
    public const string ClassName = "android.net.Uri";

    public UriObject(string text) : base(ClassName)
    {
        Text = text;
        Method("toString", _ => text);
        Method("getScheme", _ => UrlOpener.SchemeOf(text));
        Method("getHost", _ => Uri.TryCreate(text, UriKind.Absolute, out var u) ? u.Host : null);
        Method("getPath", _ => Uri.TryCreate(text, UriKind.Absolute, out var u) ? u.AbsolutePath : null);
        // Drops the leading question mark: "?a=1" gives "a=1", while a bare "?" gives null.
        Method("getQuery", _ => Uri.TryCreate(text, UriKind.Absolute, out var u) && u.Query.Length > 1 ? u.Query[1..] : null);
    }

    public string Text { get; }

    public static HostClass Class() => HostClass.Static(ClassName, c => c
        .Method("parse", a => new UriObject(Arg<string>(a, 0, "parse") ?? throw new JavaException("java.lang.NullPointerException", "parse(null)"))));
}
