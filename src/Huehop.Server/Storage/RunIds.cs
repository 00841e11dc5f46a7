using System.Security.Cryptography;

namespace Huehop.Server.Storage;

/// <summary>A checked run's id: random, so it says nothing about the player or when the run was made.</summary>
internal static class RunIds
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
