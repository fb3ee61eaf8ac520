namespace Stairfall.Platform;

/// <summary>Writing a screenshot file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Writes the encoded picture to a path, making its folder if needed. It goes to a temporary file
    /// beside it first and then takes the name, so a failed write never leaves half a picture under
    /// that name. Returns null when written, else why not.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> encoded)
    {
        string? temp = null;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a directory";
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            temp = $"{full}.{Environment.ProcessId}.tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(encoded);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            if (temp is not null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
