using System.Text.Json;
using System.Text.Json.Serialization;

namespace Huehop.Server;

/// <summary>
/// The server's requests and answers, with readers and writers made when it is built, so the server compiled
/// ahead of time reads and writes the same JSON as the development build, without reflection.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(PlayerResponse))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(OpenRequest))]
[JsonSerializable(typeof(SaveResponse))]
[JsonSerializable(typeof(ReadRequest))]
[JsonSerializable(typeof(ReadResponse))]
[JsonSerializable(typeof(CommitRequest))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
internal sealed partial class ServerJson : JsonSerializerContext;
