using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The player's own line, floating over the ranking: counts its place and cup total up smoothly, grows and shrinks
/// to draw the eye, and moves between fixed heights for the first, second, last and every other place.
/// </summary>
public sealed class StaticPlayerLine : LeaderBoardLine
{
    public const string ScaleUpState = "ScaleUp";

    /// <summary>Seconds of the place and cup count-ups.</summary>
    public const float CountTime = 2f;

    public float maxScale = 1.12f;
    public float scaleTime = 0.25f;
    public float minY, standartY, secondY, firstY;
    public float transitionTime = 0.4f;
    public Ease transitionEase = Ease.OutBack;
    public Text? totalPointsCount;
    public Animator? anim;

    private int totalpoints;
    private int maxPlayers;
    private Action? onScaleUp, onScaleDown;
    private Tween? moveTween, scaleTween;
    // Made once and played again for every climb, so a race's climb makes no tweens.
    private Tweener<float, FloatMath>? _move;
    private Tweener<Vector3, Vector3Math>? _grow, _shrink;
    private Tweener<int, IntMath>? _placeCount, _pointsCount;

    // Made once, so that starting the count-ups and pulses does not make fresh delegates each race.
    private Func<int>? _getPlace, _getPoints;
    private Action<int>? _setPlace, _setPoints;
    private Action? _placeText, _pointText, _onShrunk;
    private LeaderboardInfo? _pending;
    private bool _pendingForce;
    private Action? _onGrown;

    public int totalPoints => totalpoints;
    public bool isMoving => moveTween != null && moveTween.IsActive;

    protected override void Awake()
    {
        _getPlace = () => place;
        _setPlace = v => place = v;
        _getPoints = () => totalpoints;
        _setPoints = v => totalpoints = v;
        _placeText = ChangeplaceText;
        _pointText = ChangePointText;
        _onShrunk = OnScaleDown;
        _onGrown = () => OnScaleUp(_pending!, _pendingForce);
    }

    public void Init(Action onScaleUp, Action onScaleDown, int maxPlayers)
    {
        this.onScaleUp = onScaleUp;
        this.onScaleDown = onScaleDown;
        this.maxPlayers = maxPlayers;
        MakeTweens();
    }

    /// <summary>Shows an entry at once (<paramref name="force"/>), or grows, counts and, if asked, moves to the place's height.</summary>
    public void SetInfoNew(LeaderboardInfo info, bool force, bool needTransition)
    {
        if (force)
        {
            SetLeaderBoardInfoSmooth(info, true);
            if (rt != null) rt.anchoredPosition = SelectPoseY(info.place);
            return;
        }
        if (needTransition && rt != null)
        {
            float y = SelectPoseY(info.place).Y;
            moveTween = _move = _move == null ? rt.DOAnchorPosY(y, transitionTime) : _move.Restart(y, transitionTime);
            _move.SetEase(transitionEase);
        }
        StartScaleUp(info, false);
    }

    /// <summary>The line's tweens, made stopped at start-up so the first climb after a race makes none either.</summary>
    private void MakeTweens()
    {
        if (_grow != null) return;
        var s = transform.localScale;
        if (rt != null) _move = rt.DOAnchorPosY(rt.anchoredPosition.Y, transitionTime);
        _grow = transform.DOScale(s, scaleTime).SetEase(Ease.Linear).OnComplete(_onGrown!);
        _shrink = transform.DOScale(s, scaleTime).SetEase(Ease.Linear).OnComplete(_onShrunk!);
        _placeCount = scene.Tweens.To(_getPlace!, _setPlace!, place, CountTime).SetTarget(this).OnUpdate(_placeText!).OnComplete(_placeText!);
        _pointsCount = scene.Tweens.To(_getPoints!, _setPoints!, totalpoints, CountTime).SetTarget(this).OnUpdate(_pointText!).OnComplete(_pointText!);
        _move?.Kill();
        _grow.Kill();
        _shrink.Kill();
        _placeCount.Kill();
        _pointsCount.Kill();
    }

    public void SetLeaderBoardInfoSmooth(LeaderboardInfo info, bool force)
    {
        if (force)
        {
            place = info.place;
            totalpoints = info.totalPoints;
            if (PlaceText != null) PlaceText.text = NumberTexts.Place(place);
            if (totalPointsCount != null) totalPointsCount.text = NumberTexts.Count(totalpoints);
        }
        else
        {
            AddPlaceSmooth(info.place, info.totalPoints);
        }
        if (NameText != null) NameText.text = info.nameT;
        SetFlag(info.flagSprite);
    }

    /// <summary>Counts the place (when it changes) and the cup total up to the new values over 2 s, side by side.</summary>
    public void AddPlaceSmooth(int newPlace, int p)
    {
        if (newPlace != place)
        {
            NumberTexts.WarmPlaces(place, newPlace);
            _placeCount = _placeCount == null
                ? scene.Tweens.To(_getPlace!, _setPlace!, newPlace, CountTime).SetTarget(this).OnUpdate(_placeText!).OnComplete(_placeText!)
                : _placeCount.Restart(newPlace, CountTime);
        }
        NumberTexts.WarmCounts(totalpoints, p);
        _pointsCount = _pointsCount == null
            ? scene.Tweens.To(_getPoints!, _setPoints!, p, CountTime).SetTarget(this).OnUpdate(_pointText!).OnComplete(_pointText!)
            : _pointsCount.Restart(p, CountTime);
    }

    public void ChangeplaceText()
    {
        if (PlaceText != null) PlaceText.text = NumberTexts.Place(place);
    }

    public void ChangePointText()
    {
        if (totalPointsCount != null) totalPointsCount.text = NumberTexts.Count(totalpoints);
    }

    /// <summary>The line's present x with the height for <paramref name="place"/>; the last place is tested first.</summary>
    public Vector2 SelectPoseY(int place)
    {
        float x = rt != null ? rt.anchoredPosition.X : 0f;
        float y = place == maxPlayers ? minY : place == 1 ? firstY : place == 2 ? secondY : standartY;
        return new Vector2(x, y);
    }

    public void StartScaleUp(LeaderboardInfo info, bool onStart)
    {
        if (scaleTween != _grow) scaleTween?.Kill();
        _pending = info;
        _pendingForce = onStart;
        scaleTween = _grow = _grow == null
            ? transform.DOScale(maxScale, scaleTime).SetEase(Ease.Linear).OnComplete(_onGrown!)
            : _grow.Restart(new Vector3(maxScale), scaleTime);
    }

    public void OnScaleUp(LeaderboardInfo info, bool force)
    {
        SetLeaderBoardInfoSmooth(info, force);
        onScaleUp?.Invoke();
    }

    public void OnScrollEnd()
    {
        if (scaleTween != _shrink) scaleTween?.Kill();
        scaleTween = _shrink = _shrink == null
            ? transform.DOScale(1f, scaleTime).SetEase(Ease.Linear).OnComplete(_onShrunk!)
            : _shrink.Restart(Vector3.One, scaleTime);
    }

    public void OnScaleDown()
    {
        if (anim != null && anim.HasState(ScaleUpState)) anim.Play(ScaleUpState);
        onScaleDown?.Invoke();
    }
}
