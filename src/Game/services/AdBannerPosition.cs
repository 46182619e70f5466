/*
 * Names the screen edge passed to AdSdkBase's banner load and show calls.
 */
namespace MergeBox;

public enum AdBannerPosition
{
    BOTTOM = 0,
    TOP = 1,
}
