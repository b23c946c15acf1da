using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace PelkoSpin.Backend.Http;

/// <summary>One JSON shape for every answer: snake_case keys, absent values left out.</summary>
internal static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    /// <summary>
    /// Builds the options complete and read-only up front: many backends of one process (tests, an embedded
    /// one beside another) then share them without racing to finish them on first use.
    /// </summary>
    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        options.PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower;
        options.DictionaryKeyPolicy = null;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull;
        options.PropertyNameCaseInsensitive = false;
        options.NumberHandling = JsonNumberHandling.Strict;

        // Answers are read by programs, not embedded in HTML: keep quotes and "+" readable.
        options.Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
        options.MakeReadOnly();
        return options;
    }

    /// <summary>An answer with status 200: application errors travel inside the body, as the app expects.</summary>
    public static IResult Ok<T>(T answer) => TypedResults.Json(answer, Options);

    public static IResult Error(ApiError error, int statusCode = StatusCodes.Status200OK) =>
        TypedResults.Json(new ErrorAnswer(error), Options, statusCode: statusCode);
}
