namespace Huehop.Server.Storage;

/// <summary>The database cannot be used: a file that is not one, a folder, a path that cannot be reached, a newer schema. The message says which, in one line.</summary>
public sealed class ServerStoreException(string message, Exception? inner = null) : Exception(message, inner);
