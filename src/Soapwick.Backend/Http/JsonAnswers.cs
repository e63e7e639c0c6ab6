using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Soapwick.Backend.Http;

/// <summary>JSON answers written whole before they are sent, so each carries its Content-Length as it always has
/// (a streamed answer would go out chunked).</summary>
static class JsonAnswers
{
    public const string ContentType = "application/json; charset=utf-8";

    /// <summary>The refusals' content type, without a charset, as the app's peers have always seen it.</summary>
    public const string ErrorContentType = "application/json";

    public static ContentHttpResult Json<T>(T value, JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) =>
        TypedResults.Text(JsonSerializer.Serialize(value, type), ContentType, statusCode: status);

    public static ContentHttpResult Error(string reason, int status) =>
        TypedResults.Text(JsonSerializer.Serialize(new ErrorAnswer(reason), BackendJson.Default.ErrorAnswer), ErrorContentType, statusCode: status);
}
