using Huehop.Protocol.Replays;

namespace Huehop.Server.Verification;

/// <summary>The one place the server reads replay files, so both the endpoint and the check read them alike.</summary>
internal static class ReplayParsing
{
    /// <exception cref="ReplayRefusedException">the bytes are not a replay this reader takes</exception>
    public static ReplayHeader Header(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return ReplayFile.ReadHeader(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayRefusedException(e.Message);
        }
    }

    /// <exception cref="ReplayRefusedException">the bytes are not a replay this reader takes</exception>
    public static ReplayData Whole(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return ReplayFile.Read(bytes);
        }
        catch (ReplayFormatException e)
        {
            throw new ReplayRefusedException(e.Message);
        }
    }
}
