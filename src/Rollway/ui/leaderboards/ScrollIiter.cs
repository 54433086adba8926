using System.Collections;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The world record board on the finish panel: a long ranking list of made-up racers with the player's "YOU" line
/// floating over it. After each race it plays the climb: the line grows, its place and cups count up while one cup
/// per cup won falls onto it and the list scrolls to the new place; the line shrinks back, a fresh entry is
/// inserted where the player now stands, and the finish panel hears that the rating is complete.
/// It also hosts the list: fills it with random entries and answers its requests to insert, remove and re-count.
/// </summary>
public sealed class ScrollIiter : Component
{
    public const string PlayerName = "YOU";

    /// <summary>Seconds before the climb starts once the finish panel asks for it.</summary>
    public const float ClimbDelay = 1f;

    /// <summary>Seconds the entries take to arrive after a count change is asked for.</summary>
    public const float FetchDelay = 0.1f;

    /// <summary>Seconds of the scroll to the new place; the cups fall over the same time.</summary>
    public const float ClimbTime = 2f;

    public StaticPlayerLine? emptyPlayerLine;
    public LeaderBoardScrollNew? adapterN;
    public int scrollSize = 10000;
    public int maxPlayers = 10000;
    public List<PrizeCup> cups = new();
    public NamesManager? nameManager;

    /// <summary>The scroll duration handed to the list, in seconds.</summary>
    public float scrollTime;

    private int place, oldPlace, totalcups, reward;
    private float cupDelay;
    private Action? onRaitingComplete;

    private Action? _startSpin, _onScaleDown, _onScrollDone;
    private Action<List<LeaderboardInfo>>? _onReceived;
    private int _nextCup = -1; // the next cup to fall in the climb, or -1
    private float _cupClock; // seconds since the next cup was due (below 0: before)
    private readonly WaitForSeconds _fetchWait = new(FetchDelay);
    private readonly WaitForSeconds _climbWait = new(ClimbDelay);

    public int Place => place;
    public int OldPlace => oldPlace;
    public int TotalCups => totalcups;
    public int Reward => reward;
    public float CupDelay => cupDelay;

    protected override void Awake()
    {
        _startSpin = StartSpin;
        _onScaleDown = OnScaleDown;
        _onScrollDone = OnScrollDone;
        _onReceived = OnReceivedNewModelsForReset;
    }

    protected override void Start() => InitDrawer();

    // ---- the climb --------------------------------------------------------------------------------------------

    /// <summary>Placement at start-up with the stored world place and cup total; no animation.</summary>
    public void Init(Action OnRaitingComplete, int place, int cups)
    {
        Log.Info("Init");
        onRaitingComplete = OnRaitingComplete;
        this.place = place;
        oldPlace = place;
        totalcups = cups;
        var line = emptyPlayerLine;
        if (line != null && line.rt != null)
            for (int i = 0; i < this.cups.Count; i++) this.cups[i].Init(line.rt);
        line?.Init(_startSpin!, _onScaleDown!, maxPlayers);
        line?.SetInfoNew(new LeaderboardInfo(place, PlayerName, null, cups, false), true, false);
        SmoothScroll(place - 3, false);
    }

    /// <summary>Timed routine for the finish panel: waits 1 s, then starts the climb.</summary>
    public IEnumerator SetPointWithdelay(int newPlace, int reward)
    {
        yield return _climbWait;
        ShowNewPlace(newPlace, reward);
    }

    public void ShowNewPlace(int newPlace, int reward)
    {
        this.reward = reward;
        oldPlace = place;
        place = newPlace;
        totalcups += reward;
        for (int i = 0; i < cups.Count; i++)
        {
            cups[i].EnableCup(i < reward);
            cups[i].OnReset();
        }
        bool move = newPlace == 1 ? oldPlace != 1 : oldPlace == maxPlayers || newPlace == 2;
        // The rows the list passes on its way, made before the scroll runs through them.
        NumberTexts.WarmPlaces(Math.Max(1, newPlace - 20), oldPlace + 20);
        emptyPlayerLine?.SetInfoNew(new LeaderboardInfo(place, PlayerName, null, totalcups, false), false, move);
    }

    /// <summary>The player line's grow is done: the cups fall and the list scrolls to the new place.</summary>
    public void StartSpin()
    {
        cupDelay = ClimbTime / reward;
        ThrowCup(0);
        SmoothScroll(Math.Clamp(place - 3, 1, maxPlayers), true);
    }

    /// <summary>Drops cup <paramref name="index"/>, then the next ones <see cref="cupDelay"/> apart until the reward's cups are down.</summary>
    public void ThrowCup(int index)
    {
        // Walked by this component's own frame step rather than a routine, which would be made afresh each climb.
        _nextCup = index;
        _cupClock = 0f;
        DropDueCups();
    }

    protected override void Update()
    {
        if (_nextCup < 0) return;
        _cupClock += Time.deltaTime;
        DropDueCups();
    }

    private void DropDueCups()
    {
        while (_nextCup >= 0 && _cupClock >= 0f)
        {
            if (_nextCup < cups.Count) cups[_nextCup].StartFall();
            if (_nextCup + 1 >= reward)
            {
                _nextCup = -1;
                return;
            }
            _nextCup++;
            _cupClock -= cupDelay;
        }
    }

    public void SmoothScroll(int index, bool smooth)
    {
        int target = index == 1 ? 0 : index;
        if (adapterN == null) return;
        if (smooth)
        {
            scrollTime = ClimbTime;
            adapterN.SmoothScrollTo(target, scrollTime, _onScrollDone);
        }
        else
        {
            scrollTime = 0f;
            adapterN.SmoothScrollTo(target, scrollTime);
        }
    }

    public void OnScrollDone() => emptyPlayerLine?.OnScrollEnd();

    public void OnScaleDown()
    {
        InsertLine(place - 1);
        onRaitingComplete?.Invoke();
    }

    /// <summary>A fresh entry at <paramref name="index"/>; an index outside 0..count is ignored.</summary>
    public void InsertLine(int index)
    {
        if (adapterN?.Data == null || index < 0 || index > adapterN.Data.Count) return;
        OnAddItemRequested(adapterN, index);
    }

    public void ChangeScrollSize()
    {
        if (adapterN != null) OnItemCountChangeRequested(adapterN, scrollSize);
    }

    // ---- hosting the list -------------------------------------------------------------------------------------

    public void InitDrawer()
    {
        if (adapterN == null) return;
        adapterN.onInitialized = OnAllAdaptersInitialized;
        OnItemCountChangeRequested(adapterN, scrollSize);
    }

    public void OnAllAdaptersInitialized()
    {
        if (adapterN != null) OnItemCountChangeRequested(adapterN, adapterN.Parameters.itemCount);
    }

    public void OnItemCountChangeRequested(LeaderBoardScrollNew list, int newCount) =>
        StartCoroutine(FetchItemModelsFromServer(newCount, _onReceived!));

    /// <summary>Timed routine: 0.1 s later, <paramref name="count"/> random entries for the callback.</summary>
    public IEnumerator FetchItemModelsFromServer(int count, Action<List<LeaderboardInfo>> onDone)
    {
        yield return _fetchWait;
        var models = new List<LeaderboardInfo>(Math.Max(0, count));
        for (int i = 0; i < count; i++) models.Add(CreateRandomModel(i, false));
        NumberTexts.WarmPlaces(1, count + 1);
        onDone(models);
    }

    public void OnReceivedNewModelsForReset(List<LeaderboardInfo> models) => adapterN?.Data?.ResetItems(models);

    public void OnAddItemRequested(LeaderBoardScrollNew list, int index)
    {
        if (list.Data == null) return;
        NumberTexts.WarmPlaces(list.Data.Count, list.Data.Count + 1);
        list.Data.InsertOne(index, CreateRandomModel(index, true), list.Parameters.freezeEndEdge);
    }

    public void OnRemoveItemRequested(LeaderBoardScrollNew list, int index)
    {
        if (list.Data == null || list.Data.Count == 0) return;
        list.Data.RemoveOne(index, list.Parameters.freezeEndEdge);
    }

    public LeaderboardInfo CreateRandomModel(int itemIdex, bool isEmpty) =>
        new(itemIdex + 1, nameManager?.GetRandomNameWithRepeat() ?? "", nameManager?.GetRandomFlag(), 0, isEmpty);
}
