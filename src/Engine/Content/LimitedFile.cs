namespace Engine;

/// <summary>
/// Reading files from outside with a ceiling. The length a file reports is not trusted (a device or
/// a pipe reports none and never ends): at most the ceiling plus one byte is read, and more than the
/// ceiling is refused.
/// </summary>
public static class LimitedFile
{
    /// <summary>The whole file, or an <see cref="IOException"/> saying it is larger than maxBytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        if (fs.CanSeek && fs.Length > maxBytes) throw TooLarge(path, maxBytes);
        var buffer = new MemoryStream(fs.CanSeek ? (int)Math.Min(fs.Length, maxBytes) : 4096);
        var chunk = new byte[(int)Math.Min(64 * 1024, maxBytes + 1)];
        int n;
        while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        return System.Text.Encoding.UTF8.GetString(JsonText.WithoutByteOrderMark(bytes).Span);
    }

    static IOException TooLarge(string path, long maxBytes)
        => new("larger than " + (maxBytes >= 1024 * 1024 ? maxBytes / (1024 * 1024) + " MB" : maxBytes >= 1024 ? maxBytes / 1024 + " KB" : maxBytes + " bytes"));
}
