using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>The files of a UI package held in a bundle: each file is an asset named by its path in the package.</summary>
public sealed class BundlePackageFiles : IPackageSource
{
    readonly AssetBundle bundle;

    public BundlePackageFiles(AssetBundle bundle) { this.bundle = bundle; }

    public string Description => bundle.FilePath;

    /// <summary>Read when the package asks for it; null for a file the bundle does not have.</summary>
    public byte[] ReadFile(string relativePath)
    {
        if (relativePath == null || !bundle.Contains(relativePath)) return null;
        var bytes = bundle.LoadBytes(relativePath);
        if (bytes == null) Log.Error("Load bundle error：" + bundle.FilePath + " (" + bundle.LastError + ")");
        return bytes;
    }

    public string FilePath(string relativePath) => null;
}
