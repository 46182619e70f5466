using Engine;
using Sdks;

namespace MergeBox;

/// <summary>
/// Reads files packed inside the installed application through the host's asset reader, bound on
/// the first read and kept for the whole run.
/// </summary>
public class IOAndroidLoader
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static IOAndroidLoader() => EngineRuntime.AddResetHook(ResetForTests);

    static IOAndroidLoader instance;

    public static IOAndroidLoader Instance => instance ??= new IOAndroidLoader();

    bool isInit;
    Type readerClass;
    Func<string, bool> isFileExistsMethod;
    Func<string, byte[]> readFileMethod;

    public bool IsInit => isInit;

    void Bind()
    {
        HostAssetReader.Init(null);
        readerClass = typeof(HostAssetReader);
        isFileExistsMethod = HostAssetReader.IsFileExists;
        readFileMethod = HostAssetReader.ReadFile;
        isInit = true;
    }

    /// <summary>The bytes of a file of the package's asset folder, or null (logged).</summary>
    public byte[] GetBytes(string path)
    {
        if (!isInit) Bind();
        // The desktop reader hands over a fresh array of its own, so it needs no copy to be kept.
        var bytes = readFileMethod(path);
        if (bytes != null) return bytes;
        Log.Error("android Load package file error:" + path);
        return null;
    }

    internal static void ResetForTests() => instance = null;
}
