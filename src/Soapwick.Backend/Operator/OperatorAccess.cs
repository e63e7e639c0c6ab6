using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Soapwick.Backend.Operator;

/// <summary>
/// The operator's pages and listings (<c>/operator/</c>, <c>/collected/...</c>) name devices and what they sent, so they
/// answer only the operator: a request from this machine to its loopback address, not passed on by a proxy, that carries the operator key of the services' settings
/// (<c>--operator-key</c> or SOAPWICK_BACKEND_OPERATOR_KEY), as "Authorization: Bearer KEY" or as the password of
/// HTTP Basic (what a browser asks for). Without a key set they answer nobody.
/// </summary>
public static class OperatorAccess
{
    public static readonly string[] Prefixes = ["/operator", "/collected/"];

    public static void Use(WebApplication app, string? operatorKey, ILogger log)
    {
        byte[]? key = string.IsNullOrEmpty(operatorKey) ? null : Encoding.UTF8.GetBytes(operatorKey);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            if (!Prefixes.Any(p => path.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
            {
                await next(context);
                return;
            }
            // From this machine to its loopback address, and not passed on by a proxy here (whose own connection
            // comes from loopback too; the deployment's proxy names the client in X-Forwarded-For).
            if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote)
                || context.Connection.LocalIpAddress is not { } local || !IPAddress.IsLoopback(local)
                || context.Request.Headers.ContainsKey("X-Forwarded-For") || context.Request.Headers.ContainsKey("Forwarded"))
            {
                await Refuse(context, 403, "the operator pages are for this machine only");
                return;
            }
            if (key == null)
            {
                await Refuse(context, 403, "no operator key is set (--operator-key or SOAPWICK_BACKEND_OPERATOR_KEY)");
                return;
            }
            if (Presented(context.Request.Headers.Authorization.ToString()) is not { } given
                || !CryptographicOperations.FixedTimeEquals(given, key))
            {
                log.LogWarning("operator: {Path} refused without the operator key", path);
                context.Response.Headers.WWWAuthenticate = "Basic realm=\"soapwick operator\", charset=\"UTF-8\"";
                await Refuse(context, 401, "the operator key is needed");
                return;
            }
            await next(context);
        });
    }

    // The key from "Bearer KEY" or "Basic base64(user:KEY)"; the user name is not looked at.
    static byte[]? Presented(string header)
    {
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return Encoding.UTF8.GetBytes(header[7..].Trim());
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
            int colon = pair.IndexOf(':');
            return colon < 0 ? null : Encoding.UTF8.GetBytes(pair[(colon + 1)..]);
        }
        catch (FormatException) { return null; }
    }

    static Task Refuse(HttpContext context, int status, string why)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(why);
    }
}
