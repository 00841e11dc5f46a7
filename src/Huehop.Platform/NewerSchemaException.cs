namespace Huehop.Platform;

/// <summary>The services database was written by a newer version of the game; this one must not touch it.</summary>
internal sealed class NewerSchemaException(long found, long known)
    : Exception($"services database schema {found} is newer than this game understands ({known})");
