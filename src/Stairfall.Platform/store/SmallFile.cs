namespace Stairfall.Platform;

/// <summary>
/// Reads a small file of the game's own (the store, settings, a replay) whole, and only if it is one: a pipe put in
/// its place would wait for a writer for ever and a device would be read without end.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// The file's bytes, or null with what is wrong with it ("is a directory", "is larger than ...").
    /// A missing file is null with a null fault.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? fault)
    {
        fault = null;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular)
        {
            fault = $"is {FileKinds.Describe(kind)}, not a regular file";
            return null;
        }
        try
        {
            // Opened without waiting, in case a pipe took the file's place since it was looked at; read to
            // the end, not to the length the file claims (some report 0), and only so far.
            using var fs = Posix.OpenReadNoWait(path);
            if (!fs.CanSeek)
            {
                fault = "is not a regular file";
                return null;
            }
            var all = new MemoryStream();
            var chunk = new byte[16 << 10];
            for (int n; (n = fs.Read(chunk)) > 0;)
            {
                all.Write(chunk, 0, n);
                if (all.Length > maxBytes)
                {
                    fault = $"is far too large (more than {maxBytes} bytes)";
                    return null;
                }
            }
            return all.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"could not be read ({e.Message})";
            return null;
        }
    }
}
