using Microsoft.AspNetCore.Http;

namespace Soapwick.Backend.Http;

/// <summary>Reads a request body no larger than the limit; a larger one is an answer of 413, never a partial read.</summary>
public static class BodyReader
{
    public sealed record Result(byte[]? Body, int Status);

    public static async Task<Result> ReadAsync(HttpRequest request, long limit, CancellationToken ct)
    {
        if (request.ContentLength is { } declared && declared > limit) return new Result(null, StatusCodes.Status413PayloadTooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                // A chunked body has no declared length: count as it arrives.
                if (buffer.Length + read > limit) return new Result(null, StatusCodes.Status413PayloadTooLarge);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException ex)
        {
            return new Result(null, ex.StatusCode);
        }
        return new Result(buffer.ToArray(), StatusCodes.Status200OK);
    }
}
