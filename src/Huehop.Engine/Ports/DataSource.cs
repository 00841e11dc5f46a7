namespace Huehop.Engine;

/// <summary>Where an open may read a saved game from. A local backend has only one place and treats both alike.</summary>
public enum DataSource
{
    ReadCacheOrNetwork,
    ReadNetworkOnly,
}
