using Engine;
using Toolkit;

namespace MergeBox;

/// <summary>
/// The loader every package loader is made as. Only package items are shown; any other URL is not
/// loaded and the loader stays empty.
/// </summary>
public class ResourceIconLoader : UILoader
{
    protected override void LoadExternal() { }

    protected override void FreeExternal(UITexture texture) => texture?.ReleaseRef();

    public void OnLoadSuccess(UITexture texture)
    {
        if (!string.IsNullOrEmpty(Url)) OnExternalLoadSuccess(texture);
    }

    public void OnLoadFail(string error)
    {
        Log.Error("load " + Url + " failed: " + error);
        OnExternalLoadFailed();
    }
}
