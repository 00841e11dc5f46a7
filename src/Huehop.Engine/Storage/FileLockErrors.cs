namespace Huehop.Engine;

/// <summary>Telling "another copy holds this file" apart from other failures to open it.</summary>
internal static class FileLockErrors
{
    public static bool IsHeldByAnother(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = e.HResult;
        return OperatingSystem.IsWindows()
            ? code is unchecked((int)0x80070020) or unchecked((int)0x80070021) // sharing / lock violation
            : code is 11 or 35; // EWOULDBLOCK on Linux / on macOS
    }
}
