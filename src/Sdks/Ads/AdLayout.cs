using Engine;

namespace Sdks;

/// <summary>Where the adverts sit in the window, from its current size. Drawing and clicks use the same rectangles.</summary>
public static class AdLayout
{
    /// <summary>
    /// Pixels per point: the game's portrait column (the window's width, or less where the game keeps an
    /// aspect with bars beside it) is taken as a 360-point phone screen, so a wide or fullscreen window
    /// does not get a banner that covers the foot of the board.
    /// </summary>
    public static float Scale
    {
        get
        {
            float width = Screen.Width, aspect = Camera.LetterboxAspect;
            if (aspect > 0f) width = Math.Min(width, Screen.Height * aspect);
            // No floor: a banner larger than its share of a tiny window would cover the game.
            return Math.Max(1e-3f, width / 360f);
        }
    }

    /// <summary>The strip the banner occupies, across the whole width.</summary>
    public static Rect BannerStrip(BannerSize size, BannerPosition position)
    {
        float h = size.Height * Scale;
        return new Rect(0, position == BannerPosition.Top ? 0 : Screen.Height - h, Screen.Width, h);
    }

    /// <summary>The advert inside the strip, centred.</summary>
    public static Rect BannerAd(BannerSize size, BannerPosition position)
    {
        var strip = BannerStrip(size, position);
        float w = Math.Min(size.Width * Scale, Screen.Width);
        return new Rect((Screen.Width - w) * 0.5f, strip.Y, w, strip.Height);
    }

    /// <summary>The close button of a full-window advert, in the top right corner.</summary>
    public static Rect CloseButton
    {
        get
        {
            float s = Math.Max(36f, 40f * Scale);
            float m = 14f * Scale;
            return new Rect(Screen.Width - s - m, m, s, s);
        }
    }

    /// <summary>The interstitial's card, centred.</summary>
    public static Rect InterstitialCard
    {
        get
        {
            // Portrait-shaped in any window: its picture and headline are laid out in tenths of its width,
            // so a card as wide as a landscape window would push them out of it and over the button.
            float w = Math.Min(Screen.Width * 0.84f, Screen.Height * 0.62f / 1.3f), h = Math.Min(Screen.Height * 0.62f, w * 1.5f);
            return new Rect((Screen.Width - w) * 0.5f, (Screen.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>The interstitial's layout unit: a tenth of its card's width.</summary>
    public static float InterstitialUnit => InterstitialCard.Width / 10f;

    /// <summary>The interstitial's picture: three balls standing on a shelf whose top is at <see cref="InterstitialShelfY"/>.</summary>
    public static Rect InterstitialPicture
    {
        get
        {
            var card = InterstitialCard;
            float u = InterstitialUnit, shelf = InterstitialShelfY;
            return new Rect(card.X + u * 1.5f, shelf - u * 2.6f, u * 7f, u * 2.85f);
        }
    }

    public static float InterstitialShelfY => InterstitialCard.Y + InterstitialCard.Height * 0.42f;

    /// <summary>The two headline lines under the picture, each <see cref="InterstitialHeadlineSize"/> pixels high.</summary>
    public static Rect InterstitialHeadline
    {
        get
        {
            var card = InterstitialCard;
            float u = InterstitialUnit;
            return new Rect(card.X, card.Y + card.Height * 0.6f, card.Width, u * 1.05f + InterstitialHeadlineSize * 1.1f);
        }
    }

    public static float InterstitialHeadlineSize => InterstitialUnit * 0.85f;

    /// <summary>The call-to-action button on the interstitial card (clicking it does nothing offline).</summary>
    public static Rect InterstitialAction
    {
        get
        {
            var card = InterstitialCard;
            float w = card.Width * 0.6f, h = Math.Max(40f, card.Height * 0.1f);
            return new Rect(card.X + (card.Width - w) * 0.5f, card.YMax - h - card.Height * 0.08f, w, h);
        }
    }

    /// <summary>The rewarded video's picture area.</summary>
    public static Rect VideoArea
    {
        get
        {
            float w = Screen.Width, h = Math.Min(Screen.Height * 0.5f, w * 9f / 16f * 1.4f);
            return new Rect(0, (Screen.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>The countdown bar at the foot of the window while a rewarded video plays.</summary>
    public static Rect CountdownBar
    {
        get
        {
            float h = Math.Max(8f, 6f * Scale);
            float m = 24f * Scale;
            return new Rect(m, Screen.Height - m - h, Screen.Width - 2 * m, h);
        }
    }
}
