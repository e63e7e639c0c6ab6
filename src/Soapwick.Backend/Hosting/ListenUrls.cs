using System.Net;

namespace Soapwick.Backend.Hosting;

/// <summary>
/// Reads <c>--urls</c>: one http address, 127.0.0.1 by default. A host behind a proxy may name another of its
/// addresses as a literal (http://0.0.0.0:5080, http://[::]:5080, http://10.0.0.5:5080); a host name other than
/// localhost is refused rather than looked up. The operator pages answer on loopback only whatever is named here.
/// </summary>
public static class ListenUrls
{
    public static (IPAddress Address, int Port) Parse(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length != 1)
            throw new BackendOptionsException($"--urls takes one http://ADDRESS:PORT address, not \"{urls}\"");
        if (!Uri.TryCreate(parts[0], UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new BackendOptionsException($"--urls must be an http URL, not \"{parts[0]}\"");
        if (uri.AbsolutePath != "/")
            throw new BackendOptionsException($"--urls takes no path, not \"{uri.AbsolutePath}\"");
        if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return (IPAddress.Loopback, uri.Port);
        if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address))
            throw new BackendOptionsException($"--urls names an address, not the host name \"{uri.Host}\"");
        return (address, uri.Port);
    }

    public static int Port(string urls) => Parse(urls).Port;
}
