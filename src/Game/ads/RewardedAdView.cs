/*
 * Puts the advert's interface on the overlay's own object and keeps it in step with the countdown.
 * RewardedAdOverlay.Open calls Build once, which lays out the card, wires the buttons to the
 * overlay's CollectReward and CloseAd, and keeps references to the parts that change. From then on
 * each frame reads Finished and CountdownShown from the overlay and swaps the countdown for the
 * two buttons when time is up. The view keeps no time of its own; the overlay owns the clock and
 * the outcome.
 */
using System.Globalization;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;

namespace ZizuziVedi.Game.Ads;

/// <summary>
/// The rewarded advert overlay on screen: a dark backdrop over the whole window that takes every press, the
/// creative's card, the countdown, then the collect and close buttons.
/// </summary>
public sealed class RewardedAdView : Component
{
    public const int SortOrder = 1000;

    public RewardedAdOverlay? Overlay;
    public TextLabel? Countdown;
    public Button? CollectButton;
    public Button? CloseButton;

    /// <summary>
    /// The countdown only yields 0 to 5, so -1 matches none of them and the first Refresh writes
    /// the text.
    /// </summary>
    private int _shownSeconds = -1;

    public static void Build(RewardedAdOverlay overlay)
    {
        // Content must be set before this call, as Open does; a null here would throw at the first
        // colour read below.
        var content = overlay.Content!;
        var rect = overlay.GetComponent<UIRect>() ?? overlay.AddComponent<UIRect>();
        var canvas = overlay.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var view = overlay.AddComponent<RewardedAdView>();
        view.Overlay = overlay;

        var backdrop = UIFactory.Panel(rect, "Backdrop", new Color(0, 0, 0, 0.82f), ImageShape.Rectangle);
        backdrop.Rect.Stretch();

        var card = UIFactory.Panel(rect, "AdCard", content.Background, ImageShape.Rounded, 36);
        card.BorderWidth = 4;
        card.BorderColor = content.Accent;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 640));

        var badge = UIFactory.Panel(card, "AdBadge", content.Accent, ImageShape.Rounded, 12);
        badge.Rect.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(96, 48));
        var badgeText = UIFactory.Label(badge, "Text", Frontend.Lang.Pick("Ad", "广告"), 30);
        badgeText.Bold = true;
        badgeText.Color = content.Background;
        badgeText.Rect.Stretch();

        var title = UIFactory.Label(card, "AdTitle", content.Title, 84);
        title.Bold = true;
        title.Color = content.Text;
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 120));
        var body = UIFactory.Label(card, "AdBody", content.Body, 44);
        body.Color = content.Text;
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -280), new Vector2(960, 130));

        // Sits at the same spot as the collect button below; they do not overlap because Refresh
        // shows one or the other.
        view.Countdown = UIFactory.Label(card, "Countdown", "", 40);
        view.Countdown.Color = content.Text with { A = 0.8f };
        view.Countdown.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 60));

        // The reward grants nothing in the game, so the advert promises nothing: watched to the end, it is done.
        view.CollectButton = UIFactory.Button(card, "CollectRewardButton", Frontend.Lang.Pick("Done", "完成"), content.Accent, content.Background, 38);
        view.CollectButton.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(560, 84));
        view.CollectButton.GetComponentInChildren<TextLabel>()!.Bold = true;
        view.CollectButton.Clicked.Add(overlay.CollectReward);

        view.CloseButton = UIFactory.Button(card, "CloseAdButton", "✕", new Color(1, 1, 1, 0.2f), content.Text, 40);
        view.CloseButton.Rect.Place(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(72, 72), pivot: new Vector2(1, 1));
        view.CloseButton.Clicked.Add(overlay.CloseAd);
        view.CloseButton.AddComponent<CancelButton>();

        // Refreshing at once hides both buttons and writes the first countdown text, so nothing
        // waits for the first frame.
        view.Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Overlay == null) return;
        var finished = Overlay.Finished;
        if (Countdown != null)
        {
            Countdown.SceneObject.SetActive(!finished);
            // Rounded up, so 4.2 seconds left shows 5 and exactly 4.0 shows 4. Comparing with the
            // last shown number means the string is built once per whole second, not once per
            // frame.
            var seconds = Overlay.CountdownShown;
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                var n = seconds.ToString(CultureInfo.InvariantCulture);
                Countdown.Text = Frontend.Lang.Pick($"Ends in {n}", $"{n} 秒后结束");
            }
        }
        CollectButton?.SceneObject.SetActive(finished);
        CloseButton?.SceneObject.SetActive(finished);
    }
}
