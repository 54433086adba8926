/*
 * Plays adverts through the mediation layer and its drawn card, and checks what a player's touches
 * and keys do to them. The fixture wires one scene to a scripted input source, the UI system, the
 * presenter and the SDK, then initialises the SDK and logs channel events as short strings. A test
 * calls Show to load and open a card, moves time on with Step, Tap or PressKey, and looks at the
 * card, the presenter's widgets and the event log. Time passes only through scene steps, so each
 * tap or key press also uses up advert time.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.Sdk;

/// <summary>The drawn advert card on the real mediation layer, driven by scripted touches and keys.</summary>
[Collection(nameof(Rollway.Tests.AllocationCollection))]
public class AdCardPresenterTests
{
    private const float Frame = 1f / 60f;

    private sealed class Fixture
    {
        /// <summary>
        /// Rethrowing makes an exception inside a hook fail the test instead of merely being
        /// logged, and the fixed seed keeps runs repeatable.
        /// </summary>
        public readonly Scene scene = new(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        public readonly ScriptedInputSource src;
        public readonly Input input;
        public readonly LocalAdMediation sdk;
        public readonly AdCardPresenter presenter;
        public readonly List<string> events = new();

        public Fixture(int width = 1920, int height = 1080)
        {
            src = new ScriptedInputSource { screenWidth = width, screenHeight = height };
            input = new Input(src);
            scene.AddSystem(input);
            // The UI needs the same size as the input source, because widget corners are used
            // directly as touch positions.
            UISystem.Of(scene).SetScreenSize(width, height);
            // Zero delays and zero failure shares take chance out of loading and showing; only the
            // advert lengths and the one second before closing remain.
            var settings = new AdSdkSettings
            {
                initDelaySeconds = 0f, loadDelayMinSeconds = 0f, loadDelayMaxSeconds = 0f, loadFailShare = 0f,
                displayFailShare = 0f, interstitialSeconds = 3f, rewardedSeconds = 5f, closeButtonDelaySeconds = 1f,
            };
            presenter = new AdCardPresenter(scene);
            sdk = new LocalAdMediation(settings, presenter, new SystemRandomSource(2));
            scene.AddSystem(sdk);
            foreach (var c in new[] { sdk.Interstitial, sdk.Rewarded })
            {
                string f = c.Format == AdFormat.Rewarded ? "R" : "I";
                c.Displayed += _ => events.Add($"{f} displayed");
                c.Clicked += _ => events.Add($"{f} clicked");
                c.Hidden += _ => events.Add($"{f} hidden");
                c.RewardReceived += _ => events.Add($"{f} reward");
            }
            // The key has to be set before initialising, and the handlers above are attached first
            // so that no event is missed.
            sdk.SetSdkKey("key");
            sdk.InitializeSdk();
            Step(0.1);
        }

        public AdCard Show(AdFormat format)
        {
            var channel = format == AdFormat.Rewarded ? sdk.Rewarded : sdk.Interstitial;
            // Load and Show take effect on the SDK's own step, so each is followed by some frames.
            // About 0.1 seconds of the advert may have run when the card is returned.
            channel.Load("unit");
            Step(0.1);
            channel.Show("unit");
            Step(0.1);
            return sdk.CurrentCard ?? throw new InvalidOperationException("no card came up");
        }

        public void Step(double seconds)
        {
            // Rounds up to whole frames: 0.1 seconds runs 6. The small margin keeps accumulated
            // rounding error from adding an extra frame.
            for (double t = 0; t < seconds - 1e-9; t += Frame) scene.Step(Frame);
        }

        public void Tap(Vector2 at)
        {
            // Press and release fall in separate frames so the input system sees both states; a
            // tap therefore costs two frames.
            src.Press(at);
            scene.Step(Frame);
            src.Release();
            scene.Step(Frame);
        }

        public void PressKey(Key key)
        {
            src.SetKey(key, true);
            scene.Step(Frame);
            src.SetKey(key, false);
            scene.Step(Frame);
        }
    }

    private static Vector2 CentreOf(Component widget)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre. The widget's
        // object must carry a RectTransform.
        widget.gameObject.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y) * 0.5f;
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, 2.0, "button", "R displayed,R hidden")]
    [InlineData(AdFormat.Rewarded, 2.0, "escape", "R displayed,R hidden")]
    [InlineData(AdFormat.Rewarded, 6.0, "button", "R displayed,R reward,R hidden")]
    [InlineData(AdFormat.Interstitial, 2.0, "button", "I displayed,I hidden")]
    [InlineData(AdFormat.Interstitial, 4.0, "escape", "I displayed,I hidden")]
    public void Closing_reaches_the_sdk_only_once_allowed_and_an_early_rewarded_close_pays_nothing(
        AdFormat format, double watchSeconds, string closeBy, string expected)
    {
        var f = new Fixture();
        var card = f.Show(format);
        Assert.Equal(card, f.presenter.current);
        Assert.Equal(format == AdFormat.Rewarded ? "REWARD" : "AD", f.presenter.badgeLabel.text);

        // Before the close button shows, neither the button's place nor Escape closes the advert.
        var closeAt = CentreOf(f.presenter.closeButton);
        // The button's place can be worked out while it is hidden. Tapping there must not count as
        // a click on the card either, since no expected list contains one.
        Assert.False(f.presenter.closeButton.gameObject.activeSelf);
        f.Tap(closeAt);
        f.PressKey(Key.Escape);
        Assert.True(card.isOpen);

        f.Step(watchSeconds);
        // The real watching time is slightly longer because of the frames already spent above. The
        // rows stay well clear of the 5 and 3 second lengths, so that does not change the outcome.
        bool early = watchSeconds < card.duration;
        Assert.True(f.presenter.closeButton.gameObject.activeSelf);
        // A rewarded advert says what closing it now costs, and then that the reward is earned.
        Assert.Equal(format == AdFormat.Rewarded && early, f.presenter.closeNoteShown);
        if (format == AdFormat.Rewarded)
            Assert.Equal(early ? card.texts.rewardHint : card.texts.rewardEarned, f.presenter.statusLabel.text);

        if (closeBy == "button") f.Tap(closeAt);
        else f.PressKey(Key.Escape);

        Assert.False(card.isOpen);
        Assert.Null(f.sdk.CurrentCard);
        Assert.Equal(!early, card.watchedToEnd);
        Assert.Equal(expected, string.Join(",", f.events));
        f.Step(0.5);
        Assert.False(f.presenter.root.activeSelf); // faded out and put away
    }

    [Fact]
    public void A_touch_on_the_card_or_its_call_to_action_is_a_click_and_the_card_stays()
    {
        var f = new Fixture();
        var card = f.Show(AdFormat.Interstitial);
        f.Step(0.5);

        f.Tap(CentreOf(f.presenter.cardButton) + new Vector2(0, 150)); // on the picture
        f.Tap(CentreOf(f.presenter.actionButton));
        // One click per tap: the action button must not also count as a touch on the card.
        Assert.Equal(2, card.clickCount);
        Assert.True(card.isOpen);
        Assert.Equal("I displayed,I clicked,I clicked", string.Join(",", f.events));

        f.Step(1);
        f.Tap(CentreOf(f.presenter.closeButton));
        Assert.Equal("I displayed,I clicked,I clicked,I hidden", string.Join(",", f.events));
    }

    [Fact]
    public void While_shown_the_card_takes_every_touch_meant_for_the_game_and_lets_them_through_once_closed()
    {
        var f = new Fixture();
        int gameClicks = 0;
        var gameCanvas = f.scene.CreateObject("Game").AddComponent<Canvas>();
        var under = f.scene.CreateObject("GameButton", gameCanvas.transform).AddComponent<RectTransform>();
        under.sizeDelta = new Vector2(300, 300);
        under.anchoredPosition = new Vector2(-800, -350); // bottom left, off the card
        under.gameObject.AddComponent<Image>();
        under.gameObject.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        var card = f.Show(AdFormat.Rewarded);
        var buttonAt = CentreOf(under);

        // One spot lies over a game button and the other over nothing, so the card has to swallow
        // touches even where no widget would take them.
        foreach (var at in new[] { buttonAt, new Vector2(1900, 540) })
        {
            f.src.Press(at);
            f.scene.Step(Frame);
            Assert.True(f.input.touchConsumedByUI);
            Assert.Equal(0, f.input.touchCount);
            f.src.Release();
            f.scene.Step(Frame);
        }
        Assert.Equal(0, gameClicks);
        Assert.Equal(0, card.clickCount); // the dimmed backdrop is not the card

        // Close is refused until the close button's one second has passed, so wait that out first.
        f.Step(1);
        card.Close();
        f.Tap(buttonAt); // at once, while the card still fades out
        Assert.Equal(1, gameClicks);
        f.src.Press(new Vector2(1900, 540));
        f.scene.Step(Frame);
        Assert.Equal(1, f.input.touchCount);
    }

    [Fact]
    public void The_countdown_changes_only_with_the_number_and_the_open_card_allocates_nothing_per_frame()
    {
        var f = new Fixture();
        var card = f.Show(AdFormat.Rewarded);
        f.Step(1.3); // the opening tweens are done and the close button has popped up
        // About 1.4 of 5 seconds have gone, leaving 3.6, which is shown rounded up. Two more
        // seconds bring it to 1.6, shown as 2.
        Assert.Equal("4", f.presenter.countdownLabel.text);
        // Room for eight entries is reserved up front, so that adding to the list inside the
        // measured loop does not allocate.
        var seen = new List<string>(8);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) // two seconds: the number changes twice
        {
            f.scene.Step(Frame);
            // Comparing references also catches a label whose string is rebuilt with the same
            // text; that would add a duplicate to the list.
            if (seen.Count == 0 || !ReferenceEquals(seen[^1], f.presenter.countdownLabel.text)) seen.Add(f.presenter.countdownLabel.text);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(["4", "3", "2"], seen);
        Assert.True(card.isOpen);
    }

    [Fact]
    public void A_scene_cleared_under_an_open_card_gets_the_card_back_and_later_adverts_show_too()
    {
        var f = new Fixture();
        var card = f.Show(AdFormat.Rewarded);
        // The SDK still holds the open card after its widgets are gone, so the presenter has to
        // build them again while stepping.
        f.scene.Clear();
        f.Step(1.5);
        Assert.True(f.presenter.root.activeInHierarchy);
        f.Tap(CentreOf(f.presenter.closeButton));
        Assert.False(card.isOpen);

        f.scene.Clear();
        var next = f.Show(AdFormat.Interstitial);
        Assert.True(f.presenter.root.activeInHierarchy);
        f.Tap(CentreOf(f.presenter.actionButton));
        Assert.Equal(1, next.clickCount);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void The_card_and_its_close_button_fit_inside_the_window(int width, int height)
    {
        var f = new Fixture(width, height);
        f.Show(AdFormat.Interstitial);
        f.Step(1.6); // the close button is up and has grown to its size
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var widget in new Component[] { f.presenter.cardButton, f.presenter.closeButton })
        {
            widget.gameObject.GetComponent<RectTransform>()!.GetWorldCorners(c);
            foreach (var corner in c)
            {
                // Leaves a margin of 2 percent on each side: at 1920 wide, x must lie between 38.4
                // and 1881.6.
                Assert.InRange(corner.X, width * 0.02f, width * 0.98f);
                Assert.InRange(corner.Y, height * 0.02f, height * 0.98f);
            }
        }
    }
}
