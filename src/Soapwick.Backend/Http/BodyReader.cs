using Microsoft.AspNetCore.Http;

namespace Soapwick.Backend.Http;

/// <summary>Reads a request body no larger than the limit; a larger one is an answer of 413, never a partial read.</summary>
public static class BodyReader
{
    public sealed record Result(byte[]? Body, int Status);

    public static async Task<Result> ReadAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        if (request.ContentLength is { } declared && declared > limit) return Refused(request, StatusCodes.Status413PayloadTooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                // A chunked body has no declared length: count as it arrives.
                if (buffer.Length + read > limit) return Refused(request, StatusCodes.Status413PayloadTooLarge);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException ex)
        {
            return Refused(request, ex.StatusCode);
        }
        return new Result(buffer.ToArray(), StatusCodes.Status200OK);
    }

    // The rest of a refused body is never read, so the connection cannot carry another request: the client is told so.
    // Without it the answer said keep-alive, the server dropped the connection while draining past the limit, and the
    // client's next request on the pooled connection found it gone ("the response ended prematurely").
    static Result Refused(HttpRequest request, int status)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return new Result(null, status);
    }
}
