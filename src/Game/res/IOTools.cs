/*
 * Finds resource bytes or text by name, trying the update directory and then, if the caller allows
 * it, the packed copy read through IOAndroidLoader. Init has to run before the update directory is
 * used, because names are simply appended to updateResBasePath, which is empty until then.
 * Single-file operations take a relative name that is checked first, while the folder helpers at
 * the end take whole directory paths. Failed reads, writes and deletes of single files are logged
 * and end in null or a plain return, so callers must test for null instead of catching.
 */
using System.Text;
using Engine;

namespace MergeBox;

/// <summary>
/// Where downloadable content lives: the read-only copy packed with the application and the update
/// directory in the user's data folder, which shadows it. File reads look in the update directory
/// first; a few file operations work on the update directory.
/// </summary>
public static class IOTools
{
    // Process-wide state: forgotten by an engine reset, as between tests.
    static IOTools() => EngineRuntime.AddResetHook(ResetForTests);

    /// <summary>
    /// All three stay empty until Init fills them, and then end in a slash so that a resource name
    /// can be appended directly.
    /// </summary>
    public static string packageResBasePath = "";
    public static string packageResBaseWWWPath = "";
    public static string updateResBasePath = "";

    public static string PlatformFolderName => "android";
    public static string abSuffix => ".aab";

    /// <summary>
    /// Sets the base paths. On desktop the packed copy is the content folder's "ResEx" folder and
    /// the update directory is the user data folder's "Config/res".
    /// </summary>
    public static void Init()
    {
        packageResBasePath = Application.ContentPath + "/ResEx/";
        packageResBaseWWWPath = "file:///" + packageResBasePath;
        updateResBasePath = Application.DataPath + "/Config/res";
        try { Directory.CreateDirectory(updateResBasePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update directory " + updateResBasePath + " cannot be created: " + e.Message);
        }
        // The slash is added even when the directory could not be created; later reads then find
        // no file and later writes log their own error.
        updateResBasePath += "/";
    }

    public static string GetPackageResPath(string resName) => packageResBasePath + resName;
    public static string GetPackageResWWWPath(string resName) => packageResBaseWWWPath + resName;
    public static string GetUpdateBasePath() => updateResBasePath;
    public static string getUpdateResPath(string resName) => updateResBasePath + resName;

    /// <summary>A name inside the update directory: relative, without "..".</summary>
    static bool IsSafe(string name) => string.IsNullOrEmpty(name) || Resources.IsSafeRelative(name);

    public static bool IsResInUpdateDir(string name)
    {
        // An empty name passes this check, but the path is then the directory itself, for which
        // File.Exists returns false.
        if (!IsSafe(name)) return false;
        return File.Exists(updateResBasePath + name);
    }

    public static byte[] GetResFileData(string name, bool fromPackage)
    {
        // Only logs: an empty name still runs on, finds no update copy and, with fromPackage,
        // reaches the package reader.
        if (string.IsNullOrEmpty(name)) Log.Error("GetResFileData name is null!");
        var data = ReadUpdateCopy(name);
        if (data != null) return data;
        return fromPackage ? GetPackageFileData(name) : null;
    }

    public static byte[] GetResFileDataFromUpdateDir(string name)
    {
        if (string.IsNullOrEmpty(name)) Log.Error("GetResFileData name is null!");
        return ReadUpdateCopy(name);
    }

    static byte[] ReadUpdateCopy(string name)
    {
        if (!IsResInUpdateDir(name)) return null;
        // The file can vanish or be locked after the existence check. Null then makes
        // GetResFileData fall back to the package as if there were no update copy.
        try { return File.ReadAllBytes(updateResBasePath + name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update file " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Uses a path relative to the packed assets, not packageResBasePath, so it does not depend on
    /// Init.
    /// </summary>
    public static byte[] GetPackageFileData(string name) => IOAndroidLoader.Instance.GetBytes("ResEx/" + name);

    public static string GetResFileString(string name, bool fromPackage)
    {
        var bytes = GetResFileData(name, fromPackage);
        if (bytes == null) return null;
        // Text is read as UTF-8 unless a byte order mark says otherwise, and the mark is not part
        // of the result. An empty file gives "", a missing one null.
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static void writeFileToUpdateDir(string name, byte[] data)
    {
        // Empty data returns silently and leaves an existing file as it was. Missing subfolders
        // are not created, so writing "a/b.txt" without a folder "a" ends in the logged error.
        if (data == null || data.Length == 0) return;
        if (!CheckName(name)) return;
        try { File.WriteAllBytes(updateResBasePath + name, data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update file " + name + " cannot be written: " + e.Message);
        }
    }

    public static void writeStringToUpdateDir(string name, string str)
    {
        if (!CheckName(name)) return;
        // Unlike the byte version, null or empty text does write, leaving an empty file.
        try { File.WriteAllText(updateResBasePath + name, str ?? "", new UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update file " + name + " cannot be written: " + e.Message);
        }
    }

    public static void DeleteFileFromUpdateDir(string name)
    {
        if (!CheckName(name)) return;
        var path = updateResBasePath + name;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update file " + name + " cannot be deleted: " + e.Message);
        }
    }

    /// <summary>
    /// Stricter than IsSafe: writing and deleting need a real file name, so an empty one is refused
    /// and logged too.
    /// </summary>
    static bool CheckName(string name)
    {
        if (!string.IsNullOrEmpty(name) && Resources.IsSafeRelative(name)) return true;
        Log.Error("update file name refused: " + name);
        return false;
    }

    public static void DeleteAllFiles(string dir, bool recursive)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            Log.Error("Error, dir不存在：" + dir);
            return;
        }
        try
        {
            // Files go first, then whole subfolders if recursive; dir itself stays. The first
            // failure ends the work, and what was deleted before it stays deleted.
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            if (recursive)
                foreach (var d in Directory.GetDirectories(dir)) Directory.Delete(d, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("files of " + dir + " cannot be deleted: " + e.Message);
        }
    }

    public static bool ExistSameNameFile(string dir, string fileName)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            Log.Error("Error, dir不存在：" + dir);
            return false;
        }
        // Looks at the top level only and compares case exactly, even where the file system
        // ignores case: "A.txt" does not match "a.txt".
        foreach (var f in Directory.GetFiles(dir))
            if (string.Equals(Path.GetFileName(f), fileName, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void MoveFiles(string originDic, string desDic, bool clearDesDicFirst)
    {
        if (string.IsNullOrEmpty(originDic) || !Directory.Exists(originDic))
        {
            Log.Error("Error, dir不存在：" + originDic);
            return;
        }
        if (clearDesDicFirst) DeleteAllFiles(desDic, true);
        foreach (var f in Directory.GetFiles(originDic))
        {
            // Copies top-level files and leaves the originals in place. A file of the same name in
            // desDic makes the copy throw, which ends the loop, unless clearDesDicFirst emptied
            // the folder.
            try { File.Copy(f, desDic + "/" + Path.GetFileName(f), overwrite: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The remaining files are not copied.
                Log.Error("copy of " + f + " to " + desDic + " failed: " + e.Message);
                return;
            }
        }
    }

    internal static void ResetForTests()
    {
        packageResBasePath = packageResBaseWWWPath = updateResBasePath = "";
    }
}
