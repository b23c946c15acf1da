using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PelkoSpin.Backend.Http;

/// <summary>One JSON shape for every answer: snake_case keys, absent values left out.</summary>
internal static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Configure(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    public static JsonSerializerOptions Configure(JsonSerializerOptions options)
    {
        options.PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower;
        options.DictionaryKeyPolicy = null;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        options.PropertyNameCaseInsensitive = false;
        options.NumberHandling = JsonNumberHandling.Strict;

        // Answers are read by programs, not embedded in HTML: keep quotes and "+" readable.
        options.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        return options;
    }

    /// <summary>An answer with status 200: application errors travel inside the body, as the app expects.</summary>
    public static IResult Ok<T>(T answer) => TypedResults.Json(answer, Options);

    public static IResult Error(ApiError error, int statusCode = StatusCodes.Status200OK) =>
        TypedResults.Json(new ErrorAnswer(error), Options, statusCode: statusCode);
}
