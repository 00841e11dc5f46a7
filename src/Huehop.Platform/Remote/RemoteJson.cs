using System.Text.Json;
using System.Text.Json.Serialization;

namespace Huehop.Platform.Remote;

/// <summary>
/// The records the services client writes and reads: its requests, the server's answers and the stored
/// credentials. Their readers and writers are made when the game is built, so nothing is made by reflection at
/// run time and the release, compiled ahead of time, reads the same JSON as the development build. Names are
/// camel case and read whatever their case, as the server writes them.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(StoredCredentials))]
[JsonSerializable(typeof(RemoteGameServices.PlayerReply))]
[JsonSerializable(typeof(RemoteGameServices.RegisterReply))]
[JsonSerializable(typeof(RemoteGameServices.RegisterBody))]
[JsonSerializable(typeof(RemoteGameServices.NoBody))]
[JsonSerializable(typeof(RemoteGameServices.SaveReply))]
[JsonSerializable(typeof(RemoteGameServices.ReadReply))]
[JsonSerializable(typeof(RemoteGameServices.BoardReply))]
[JsonSerializable(typeof(RemoteGameServices.ScoreBody))]
[JsonSerializable(typeof(RemoteGameServices.OpenBody))]
[JsonSerializable(typeof(RemoteGameServices.ReadBody))]
[JsonSerializable(typeof(RemoteGameServices.CommitBody))]
internal sealed partial class RemoteJson : JsonSerializerContext;
