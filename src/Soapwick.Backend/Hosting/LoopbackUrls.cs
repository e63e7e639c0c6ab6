/*
 * Checks a listen address step by step and returns only its port, throwing BackendOptionsException
 * at the first rule broken.
 */
namespace Soapwick.Backend.Hosting;

/// <summary>The services only ever listen on 127.0.0.1: a <c>--urls</c> value naming any other address is refused
/// rather than quietly rebound.</summary>
public static class LoopbackUrls
{
    public static int Port(string urls)
    {
        // Empty parts are dropped, so a trailing semicolon is harmless, but an empty value leaves
        // none and is refused.
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length != 1)
            throw new BackendOptionsException($"--urls takes one http://127.0.0.1:PORT address, not \"{urls}\"");
        if (!Uri.TryCreate(parts[0], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new BackendOptionsException($"--urls must be an http URL, not \"{parts[0]}\"");
        if (uri.Host != "127.0.0.1" && !uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            throw new BackendOptionsException($"the services listen on 127.0.0.1 only, not \"{uri.Host}\"");
        // A URL without a path reports "/".
        if (uri.AbsolutePath != "/")
            throw new BackendOptionsException($"--urls takes no path, not \"{uri.AbsolutePath}\"");
        // An omitted port gives 80, the http default.
        return uri.Port;
    }
}
