/*
 * Paints whatever AdNetwork reports as visible, once for each call of its draw callback. Draw
 * picks the banner and at most one full-window advert, and the helpers below it paint them back to
 * front. The main rectangles come from AdLayout, which the network also uses for pointer tests, so
 * moving a button or the banner here alone would part the picture from its clickable area. Other
 * sizes are fractions of those rectangles or of the window.
 */
using System.Numerics;
using Engine;

namespace Sdks;

/// <summary>
/// Draws the offline network's adverts above the game (Draw stage, order 200): the banner strip, the
/// interstitial card and the rewarded-video player with its countdown bar. Reads the network's state
/// only; texts come from small caches, so a shown advert allocates nothing per frame.
/// </summary>
internal static class AdOverlay
{
    static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.94f);
    static readonly Color StripColor = new(0.07f, 0.08f, 0.13f);
    static readonly Color CardTop = new(0.16f, 0.62f, 0.78f);
    static readonly Color CardBottom = new(0.18f, 0.26f, 0.62f);
    static readonly Color BannerLeft = new(0.98f, 0.55f, 0.22f);
    static readonly Color Accent = new(1f, 0.78f, 0.2f);
    static readonly Color Ink = new(0.08f, 0.09f, 0.14f);
    static readonly Color Soft = new(1f, 1f, 1f, 0.75f);
    static readonly Color Track = new(1f, 1f, 1f, 0.18f);
    static readonly Color Paid = new(0.35f, 0.85f, 0.45f);

    /// <summary>
    /// Label caches indexed by whole seconds, each entry filled on first use and kept from then on.
    /// </summary>
    static readonly string[] Seconds = new string[100];
    static readonly string[] RewardIn = new string[100];

    /// <summary>
    /// For 7 the text is built once and then reused; 120 lies outside the array, so a new string is
    /// made on each call.
    /// </summary>
    static string SecondsText(int s) => s is >= 0 and < 100 ? Seconds[s] ??= s.ToString() : s.ToString();
    static string RewardInText(int s) => s is >= 0 and < 100 ? RewardIn[s] ??= "Reward in " + s + " s" : "Reward in " + s + " s";

    public static void Draw(AdNetwork net)
    {
        // Skipping the drawing does not stop the advert: its clock and clicks run in the network's
        // Tick.
        if (!Graphics2D.IsAvailable) return;
        var font = net.Font;
        // Drawn first because a banner can still be visible while a full-window advert is up, and
        // that advert must paint over it.
        if (net.BannerVisible) DrawBanner(net, font);
        // With no full-window advert the format is null, which matches no case.
        switch (net.ShowingFormat)
        {
            case AdFormat.Interstitial: DrawInterstitial(net, font); break;
            case AdFormat.RewardedVideo: DrawVideo(net, font); break;
        }
    }

    static void DrawBanner(AdNetwork net, Font font)
    {
        var strip = AdLayout.BannerStrip(net.BannerSize, net.BannerPosition);
        Graphics2D.DrawRect(strip, StripColor);
        var ad = AdLayout.BannerAd(net.BannerSize, net.BannerPosition);
        // The margin is a tenth of the height on every side: an advert of 320 by 50 leaves 310 by
        // 40.
        var inner = Inset(ad, ad.Height * 0.1f);
        Graphics2D.DrawRoundedRect(inner, inner.Height * 0.2f, BannerLeft);
        float s = inner.Height;
        Badge(font, new Vector2(inner.X + s * 0.18f, inner.Y + s * 0.14f), s * 0.26f);
        // Both lines are centred a quarter of the height right of the middle, leaving room for the
        // badge at the left. The first spans 0.18 to 0.50 of the height and the second starts at
        // 0.56, so they do not overlap.
        CentredText(font, "Play a new puzzle today", new Vector2(inner.Center.X + s * 0.25f, inner.Y + s * 0.18f), s * 0.32f, Ink);
        CentredText(font, "offline house advert", new Vector2(inner.Center.X + s * 0.25f, inner.Y + s * 0.56f), s * 0.22f, Ink.WithAlpha(0.7f));
    }

    static void DrawInterstitial(AdNetwork net, Font font)
    {
        Graphics2D.DrawRect(new Rect(0, 0, Screen.Width, Screen.Height), Backdrop);
        var card = AdLayout.InterstitialCard;
        float r = card.Width * 0.06f;
        Graphics2D.DrawRoundedRect(card, r, CardBottom);
        // Painted over the full card, so the lower colour stays visible in the bottom 45 percent
        // and behind this panel's rounded lower corners.
        Graphics2D.DrawRoundedRect(new Rect(card.X, card.Y, card.Width, card.Height * 0.55f), r, CardTop);
        float u = AdLayout.InterstitialUnit;
        Badge(font, new Vector2(card.X + u * 0.5f, card.Y + u * 0.5f), u * 0.45f);

        // A little picture: three balls on a shelf.
        var shelfY = AdLayout.InterstitialShelfY;
        Graphics2D.DrawRoundedRect(new Rect(card.X + u * 1.5f, shelfY, u * 7f, u * 0.25f), u * 0.12f, Soft);
        // Each ball's centre is its own radius above shelfY, so it rests on the shelf. The tallest
        // reaches 2.6 units up, the height AdLayout.InterstitialPicture allows for; change the two
        // together.
        Graphics2D.DrawCircle(new Vector2(card.X + u * 3f, shelfY - u * 0.9f), u * 0.9f, Accent);
        Graphics2D.DrawCircle(new Vector2(card.X + u * 5f, shelfY - u * 1.3f), u * 1.3f, new Color(0.95f, 0.36f, 0.5f));
        Graphics2D.DrawCircle(new Vector2(card.X + u * 7f, shelfY - u * 0.7f), u * 0.7f, new Color(0.5f, 0.9f, 0.6f));

        var headline = AdLayout.InterstitialHeadline;
        float size = AdLayout.InterstitialHeadlineSize;
        CentredText(font, "A new puzzle", new Vector2(card.Center.X, headline.Y), size, Color.White);
        // The 1.05 unit line step is also part of the height of AdLayout.InterstitialHeadline, so
        // both must change together.
        CentredText(font, "every day", new Vector2(card.Center.X, headline.Y + u * 1.05f), size, Color.White);
        var action = AdLayout.InterstitialAction;
        Graphics2D.DrawRoundedRect(action, action.Height * 0.5f, Accent);
        CentredText(font, "LEARN MORE", new Vector2(action.Center.X, action.Y + action.Height * 0.22f), action.Height * 0.5f, Ink);

        var close = AdLayout.CloseButton;
        // CanClose is the same test that Close makes, so the cross appears only once a click on it
        // will work.
        if (net.CanClose) CloseButton(close);
        else
        {
            // Rounding up keeps the count from reaching 0 before the button appears: with a delay
            // of 5 and 3.2 seconds shown, 1.8 becomes 2.
            int left = (int)MathF.Ceiling(net.Settings.InterstitialCloseDelay - net.ShownFor);
            Graphics2D.DrawCircleLines(close.Center, close.Width * 0.5f, 3f, Soft);
            CentredText(font, SecondsText(Math.Max(left, 1)), new Vector2(close.Center.X, close.Y + close.Height * 0.18f), close.Height * 0.55f, Color.White);
        }
    }

    static void DrawVideo(AdNetwork net, Font font)
    {
        Graphics2D.DrawRect(new Rect(0, 0, Screen.Width, Screen.Height), Color.Black);
        var area = AdLayout.VideoArea;
        Graphics2D.DrawRectGradient(area, new Color(0.3f, 0.16f, 0.55f), new Color(0.95f, 0.4f, 0.45f));
        // The "video": balls that bounce with the play time.
        float t = net.ShownFor;
        float u = area.Width / 12f;
        for (int i = 0; i < 5; i++)
        {
            // Each ball has its own speed and starting phase, so they do not bounce in step. The
            // motion depends only on the play time, so it freezes when the network is paused.
            float phase = t * (1.4f + i * 0.23f) + i * 1.3f;
            float x = area.X + u * (1.6f + i * 2.2f);
            // The absolute sine turns the wave into bounces off a floor. The lowest centre is 1.1
            // units above the area's edge and the largest radius is 0.95, so no ball crosses the
            // bottom.
            float y = area.YMax - u * 1.1f - MathF.Abs(MathF.Sin(phase)) * area.Height * 0.55f;
            Graphics2D.DrawCircle(new Vector2(x, y), u * (0.55f + 0.1f * i), i % 2 == 0 ? Accent : Color.White);
        }
        Badge(font, new Vector2(area.X + u * 0.4f, area.Y + u * 0.4f), u * 0.5f);

        // The lower bound keeps the division below from being by zero when the video length is set
        // to 0.
        float length = Math.Max(0.01f, net.Settings.VideoLength);
        // The clock runs on after the video's end until the player closes it, so the fraction is
        // held at 1. At 12 of 30 seconds it is 0.4 and the label reads "Reward in 18 s".
        float played = Math.Clamp(t / length, 0f, 1f);
        var bar = AdLayout.CountdownBar;
        Graphics2D.DrawRoundedRect(bar, bar.Height * 0.5f, Track);
        var fill = new Rect(bar.X, bar.Y, bar.Width * (net.RewardPaid ? 1f : played), bar.Height);
        Graphics2D.DrawRoundedRect(fill, bar.Height * 0.5f, net.RewardPaid ? Paid : Accent);
        var label = net.RewardPaid ? "Reward earned" : RewardInText((int)MathF.Ceiling(length - t));
        CentredText(font, label, new Vector2(Screen.Width * 0.5f, bar.Y - bar.Height - Screen.Width * 0.07f), Screen.Width * 0.05f,
            net.RewardPaid ? Paid : Color.White);
        // Drawn without a test because CanClose is true for the whole of a video.
        CloseButton(AdLayout.CloseButton);
    }

    static void CloseButton(Rect r)
    {
        var c = r.Center;
        // Half the cross's extent: in a 40 pixel button the strokes reach 8 pixels from the centre
        // each way.
        float h = r.Width * 0.2f;
        Graphics2D.DrawCircle(c, r.Width * 0.5f, new Color(0, 0, 0, 0.55f));
        Graphics2D.DrawCircleLines(c, r.Width * 0.5f, 2.5f, Color.White);
        Graphics2D.DrawLine(c - new Vector2(h, h), c + new Vector2(h, h), 3.5f, Color.White);
        Graphics2D.DrawLine(c + new Vector2(-h, h), c + new Vector2(h, -h), 3.5f, Color.White);
    }

    /// <summary>
    /// The position is the box's top left corner, and size scales the box and its text together.
    /// </summary>
    static void Badge(Font font, Vector2 at, float size)
    {
        var box = new Rect(at.X, at.Y, size * 1.7f, size * 1.15f);
        Graphics2D.DrawRoundedRect(box, size * 0.25f, Ink);
        CentredText(font, "Ad", new Vector2(box.Center.X, box.Y + size * 0.12f), size * 0.8f, Accent);
    }

    /// <summary>
    /// The point gives the text's horizontal middle and its top edge. The width must be measured at
    /// the size that is drawn, or the text would sit off centre.
    /// </summary>
    static void CentredText(Font font, string text, Vector2 topCentre, float size, Color color)
    {
        var w = Graphics2D.MeasureText(font, text, size).X;
        Graphics2D.DrawText(font, text, new Vector2(topCentre.X - w * 0.5f, topCentre.Y), size, color);
    }

    static Rect Inset(Rect r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);
}
