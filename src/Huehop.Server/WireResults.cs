namespace Huehop.Server;

/// <summary>
/// JSON answers written with the wire records' generated writers, so the server compiled ahead of time needs no
/// reflection to answer.
/// </summary>
internal static class WireResults
{
    public static IResult Json(ErrorResponse error, int? statusCode = null) =>
        Results.Json(error, WireJson.Default.ErrorResponse, statusCode: statusCode);

    public static IResult Json(RegisterResponse registered, int? statusCode = null) =>
        Results.Json(registered, WireJson.Default.RegisterResponse, statusCode: statusCode);

    public static IResult Json(HealthResponse health, int? statusCode = null) =>
        Results.Json(health, WireJson.Default.HealthResponse, statusCode: statusCode);

    public static Task Write(HttpResponse response, ErrorResponse error, CancellationToken cancel = default) =>
        response.WriteAsJsonAsync(error, WireJson.Default.ErrorResponse, cancellationToken: cancel);
}
