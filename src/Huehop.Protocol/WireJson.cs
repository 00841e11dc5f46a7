using System.Text.Json;
using System.Text.Json.Serialization;

namespace Huehop.Protocol;

/// <summary>
/// The wire records' JSON, written at build time so neither end reflects over them at run time: web
/// naming (camelCase, names read case-blind), and numbers only as numbers, as the server reads a score.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(HealthResponse))]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(BoardEntryResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(OpenRequest))]
[JsonSerializable(typeof(SaveResponse))]
[JsonSerializable(typeof(ReadRequest))]
[JsonSerializable(typeof(ReadResponse))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(RunResponse))]
[JsonSerializable(typeof(RunMismatchResponse))]
public sealed partial class WireJson : JsonSerializerContext;
