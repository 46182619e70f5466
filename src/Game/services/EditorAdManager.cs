using Engine;

namespace MergeBox;

/// <summary>Serves in place of the ad network: every show succeeds at once; nothing is ever available or ready.</summary>
public class EditorAdManager : AdSdkBase
{
    public override void Init() => Log.Error("EditorAdManager init....");

    public override void ShowInterstitial(string placeId, Action onSuccess, Action onFail, Action onClose)
    {
        onSuccess?.Invoke();
        onClose?.Invoke();
    }

    public override void ShowRewardedVideo(string placeId, Action success, Action error, Action close)
    {
        success?.Invoke();
        close?.Invoke();
    }
}
