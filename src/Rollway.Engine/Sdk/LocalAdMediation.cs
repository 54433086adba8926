/*
 * Simulates advert loading and showing for two channels, interstitial and rewarded, that share one
 * event queue and one on-screen card. A caller sets the key, calls InitializeSdk, then loads and
 * shows through a channel; nothing advances until LateFrame runs. Each LateFrame finishes
 * initialisation if due, ticks both channels, advances the open card and then drains the queue to
 * the listeners. Channel calls and card callbacks queue their outcomes instead of raising them, so
 * a caller of Load or Show gets its answer from a later event, not from the call.
 */
namespace Rollway.Engine.Sdk;

/// <summary>
/// The local advert-mediation layer. Loads succeed after a short delay unless a configured share of them fails;
/// a shown advert is the house advert card, counted down on real time. Every event is queued and delivered from
/// <see cref="LateFrame"/>, on the main thread, in the order it happened. Register it with
/// <c>scene.AddSystem</c>.
/// </summary>
public sealed class LocalAdMediation : IAdsSdk, ILateFrameSystem
{
    private enum Kind : byte { Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Hidden, RewardReceived, RevenuePaid }

    /// <summary>
    /// Unit is captured when the event happens, so a later Load of another unit doesn't change what
    /// is reported. Error keeps its default except for the two failure kinds.
    /// </summary>
    private readonly record struct Pending(Channel Channel, Kind Kind, string Unit, AdError Error);

    private readonly Queue<Pending> _queue = new(16);
    private readonly Channel _interstitial, _rewarded;
    private readonly IRandom _random;
    private string _sdkKey = "";
    private bool _initializing;
    /// <summary>
    /// Seconds of initialisation left; meaningful only while _initializing is true.
    /// </summary>
    private float _initLeft;

    public LocalAdMediation(AdSdkSettings settings, IAdPresenter presenter, IRandom random)
    {
        Settings = settings;
        Presenter = presenter;
        _random = random;
        _interstitial = new Channel(this, AdFormat.Interstitial);
        _rewarded = new Channel(this, AdFormat.Rewarded);
    }

    public AdSdkSettings Settings { get; set; }
    public IAdPresenter Presenter { get; set; }

    /// <summary>The advert now on screen, if any.</summary>
    public AdCard? CurrentCard { get; private set; }

    public bool IsInitialized { get; private set; }
    public event Action? InitializationCompleted;
    public IAdFormatChannel Interstitial => _interstitial;
    public IAdFormatChannel Rewarded => _rewarded;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    /// <summary>
    /// Repeated calls while starting or started do nothing. A blank key leaves both flags false, so
    /// the call can be repeated once a key is set. Even a zero delay completes only in the next
    /// LateFrame.
    /// </summary>
    public void InitializeSdk()
    {
        if (IsInitialized || _initializing) return;
        if (string.IsNullOrWhiteSpace(_sdkKey))
        {
            Log.Error("advert SDK: no SDK key was set; adverts stay off");
            return;
        }
        _initializing = true;
        _initLeft = Settings.initDelaySeconds;
    }

    public void LateFrame(Scene scene)
    {
        float dt = scene.Time.unscaledDeltaTime;
        if (_initializing)
        {
            _initLeft -= dt;
            if (_initLeft <= 0f)
            {
                _initializing = false;
                IsInitialized = true;
                Log.Dev("advert SDK initialised");
                // Raised directly, not through the queue, and after IsInitialized is set, so a
                // listener can call Load at once. Such a load is already ticked with this frame's
                // dt below.
                try
                {
                    InitializationCompleted?.Invoke();
                }
                catch (Exception e) when (!scene.RethrowHookExceptions)
                {
                    Log.Error($"advert SDK: an initialisation listener threw: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        _interstitial.Tick(dt);
        _rewarded.Tick(dt);
        // The local keeps Presenter.Tick on the same card even if CurrentCard changes meanwhile.
        if (CurrentCard is { } card)
        {
            if (card.Advance(dt) && card.isRewarded) Enqueue(_rewarded, Kind.RewardReceived, card.adUnitId);
            Presenter.Tick(card, dt);
        }
        // Last, so that events queued by the ticks above go out in this same frame.
        Deliver(scene);
    }

    private void Deliver(Scene scene)
    {
        // Listeners may load or show again; what they cause is delivered in this same pass, in order.
        for (int guard = 0; _queue.Count > 0 && guard < 1000; guard++)
        {
            var p = _queue.Dequeue();
            try
            {
                p.Channel.Raise(p.Kind, p.Unit, p.Error);
            }
            catch (Exception e) when (!scene.RethrowHookExceptions)
            {
                Log.Error($"advert SDK: a {p.Channel.Format} {p.Kind} listener threw: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Enqueue(Channel channel, Kind kind, string unit, AdError error = default) =>
        _queue.Enqueue(new Pending(channel, kind, unit, error));

    /// <summary>
    /// A share of 1 or more always hits and 0 or less never does, both without drawing a random
    /// number. In between, 0.25 hits on a draw of 0.1 and misses on 0.6.
    /// </summary>
    private bool Roll(float share) => share >= 1f || (share > 0f && _random.value < share);

    internal void OnCardClicked(AdCard card) => Enqueue(ChannelOf(card), Kind.Clicked, card.adUnitId);

    internal void OnCardClosed(AdCard card)
    {
        // Cleared before the presenter is told, so a new Show isn't refused as already showing.
        // Closing a card that isn't the current one leaves the current one in place.
        if (CurrentCard == card) CurrentCard = null;
        Presenter.Closed(card);
        Enqueue(ChannelOf(card), Kind.Hidden, card.adUnitId);
    }

    private Channel ChannelOf(AdCard card) => card.isRewarded ? _rewarded : _interstitial;

    private sealed class Channel(LocalAdMediation owner, AdFormat format) : IAdFormatChannel
    {
        /// <summary>
        /// Load moves Idle to Loading, Tick moves Loading to Ready or back to Idle, and Show
        /// returns Ready to Idle.
        /// </summary>
        private enum State : byte { Idle, Loading, Ready }

        private State _state;
        /// <summary>
        /// The unit being loaded or held ready; ignored while the state is Idle.
        /// </summary>
        private string _unit = "";
        private float _loadLeft;

        public AdFormat Format => format;
        public event Action<string>? Loaded;
        public event Action<string, AdError>? LoadFailed;
        public event Action<string>? Displayed;
        public event Action<string, AdError>? DisplayFailed;
        public event Action<string>? Clicked;
        public event Action<string>? Hidden;
        public event Action<string>? RewardReceived;
        public event Action<string>? RevenuePaid;

        public void Load(string adUnitId)
        {
            if (!owner.IsInitialized)
            {
                owner.Enqueue(this, Kind.LoadFailed, adUnitId, new AdError(AdError.NotInitialized, "the SDK is not initialised"));
                return;
            }
            if (_state != State.Idle && _unit == adUnitId) return; // already loading or loaded
            // A different unit replaces the one loading or ready, and no event is raised for the
            // replaced one.
            _unit = adUnitId;
            _state = State.Loading;
            var s = owner.Settings;
            // Picks evenly between the two limits: with 0.5 and 2 seconds, a draw of 0.4 gives 0.5
            // + 1.5 × 0.4 = 1.1 seconds.
            _loadLeft = s.loadDelayMinSeconds + (s.loadDelayMaxSeconds - s.loadDelayMinSeconds) * owner._random.value;
        }

        public bool IsReady(string adUnitId) => _state == State.Ready && _unit == adUnitId;

        public void Show(string adUnitId)
        {
            if (owner.CurrentCard != null)
            {
                owner.Enqueue(this, Kind.DisplayFailed, adUnitId, new AdError(AdError.AlreadyShowing, "another advert is on screen"));
                return;
            }
            if (!IsReady(adUnitId))
            {
                owner.Enqueue(this, Kind.DisplayFailed, adUnitId, new AdError(AdError.NotReady, "no advert is ready"));
                return;
            }
            // The loaded advert is used up before the failure roll, so a failed display also needs
            // a new Load.
            _state = State.Idle;
            var s = owner.Settings;
            if (owner.Roll(s.displayFailShare))
            {
                owner.Enqueue(this, Kind.DisplayFailed, adUnitId, new AdError(AdError.DisplayFailed, "the advert could not be shown"));
                return;
            }
            float length = format == AdFormat.Rewarded ? s.rewardedSeconds : s.interstitialSeconds;
            // The close-button delay is capped at the advert's length: a delay of 8 seconds on a
            // 5-second advert becomes 5.
            var card = new AdCard(owner, format, adUnitId, length, MathF.Min(s.closeButtonDelaySeconds, length), s.card);
            // The card is made current and its events queued before Open, so a click or close
            // raised from within Open is still reported after Displayed.
            owner.CurrentCard = card;
            owner.Enqueue(this, Kind.Displayed, adUnitId);
            if (format == AdFormat.Rewarded) owner.Enqueue(this, Kind.RevenuePaid, adUnitId);
            owner.Presenter.Open(card);
        }

        internal void Tick(float dt)
        {
            if (_state != State.Loading) return;
            _loadLeft -= dt;
            if (_loadLeft > 0f) return;
            // The share is read when the delay runs out, so a settings change during loading still
            // counts.
            if (owner.Roll(owner.Settings.loadFailShare))
            {
                _state = State.Idle;
                owner.Enqueue(this, Kind.LoadFailed, _unit, new AdError(AdError.NoFill, "no fill"));
            }
            else
            {
                _state = State.Ready;
                owner.Enqueue(this, Kind.Loaded, _unit);
            }
        }

        internal void Raise(Kind kind, string unit, AdError error)
        {
            switch (kind)
            {
                case Kind.Loaded: Loaded?.Invoke(unit); break;
                case Kind.LoadFailed: LoadFailed?.Invoke(unit, error); break;
                case Kind.Displayed: Displayed?.Invoke(unit); break;
                case Kind.DisplayFailed: DisplayFailed?.Invoke(unit, error); break;
                case Kind.Clicked: Clicked?.Invoke(unit); break;
                case Kind.Hidden: Hidden?.Invoke(unit); break;
                case Kind.RewardReceived: RewardReceived?.Invoke(unit); break;
                // Handles RevenuePaid; a new Kind without its own case would be raised as revenue
                // too.
                default: RevenuePaid?.Invoke(unit); break;
            }
        }
    }
}
