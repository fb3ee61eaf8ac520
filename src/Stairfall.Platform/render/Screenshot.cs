namespace Stairfall.Platform;

/// <summary>Writing a screenshot file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Writes the encoded picture to a path, making its folder if needed, as a whole (a failed write
    /// never leaves half a picture under that name). Returns null when written, else why not.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> encoded)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a directory";
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, encoded);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
