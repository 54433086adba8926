using System.Numerics;
using Rollway.Engine.Tweening;

namespace Rollway.Engine.UI;

/// <summary>How a count change reaches a recycling list.</summary>
public enum ItemCountChangeMode { Reset, Insert, Remove }

/// <summary>
/// One row view of a recycling list: its root rectangle and the entry it shows. The widgets of a row are found once
/// (<see cref="CollectViews"/>) and kept for as long as the row lives, however often it is re-bound.
/// </summary>
public class RecyclingRow
{
    public RectTransform root = null!;

    /// <summary>The entry this row shows; −1 while it waits in the pool.</summary>
    public int itemIndex = -1;

    public virtual void CollectViews() { }
}

/// <summary>The settings of a recycling list: where it scrolls, the row size, and how counts and scrolls behave.</summary>
public class RecyclingListParams
{
    public const float MinScrollDuration = 0.01f;
    public const float MaxScrollDuration = 9f;

    public ScrollRect? scrollRect;

    /// <summary>Row height in canvas units.</summary>
    public float itemSize = 100f;

    public float spacing;
    public float paddingStart, paddingEnd;

    /// <summary>Rows kept bound beyond each edge of the viewport, so a fast scroll never shows a gap.</summary>
    public int extraRows = 1;

    /// <summary>Insertions and removals keep the list's end edge in place instead of its start edge.</summary>
    public bool freezeEndEdge;

    /// <summary>The count the list asks its host for once it has initialised.</summary>
    public int itemCount;

    /// <summary>Where a scrolled-to entry comes to rest: 0 at the viewport's top (below the start padding), 1 at its bottom.</summary>
    public float scrollPlacement;

    public Ease scrollEase = Ease.InOutQuad;

    /// <summary>Scrolls to an entry on real time, whatever the time scale.</summary>
    public bool unscaledTime;

    public float pitch => itemSize + spacing;
}

/// <summary>What an entry store needs of its list.</summary>
public interface IRecyclingList
{
    void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfAppendingOrRemoving,
        bool contentPanEndEdgeStationary, bool keepVelocity);
}

/// <summary>
/// The entries of a recycling list: changing them through here tells the list, which re-binds the rows it shows.
/// </summary>
public sealed class RecyclingListData<T>
{
    private readonly List<T> _items = new();
    private readonly IRecyclingList _list;
    private readonly bool _keepVelocity;

    public RecyclingListData(IRecyclingList list, bool keepVelocityOnCountChange)
    {
        _list = list;
        _keepVelocity = keepVelocityOnCountChange;
    }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void InsertOne(int index, T item, bool freezeEndEdge)
    {
        _items.Insert(index, item);
        _list.ChangeItemsCount(ItemCountChangeMode.Insert, 1, index, freezeEndEdge, _keepVelocity);
    }

    public void RemoveOne(int index, bool freezeEndEdge)
    {
        _items.RemoveAt(index);
        _list.ChangeItemsCount(ItemCountChangeMode.Remove, 1, index, freezeEndEdge, _keepVelocity);
    }

    /// <summary>Replaces every entry.</summary>
    public void ResetItems(IReadOnlyList<T> items)
    {
        _items.Clear();
        if (_items.Capacity < items.Count) _items.Capacity = items.Count;
        for (int i = 0; i < items.Count; i++) _items.Add(items[i]);
        _list.ChangeItemsCount(ItemCountChangeMode.Reset, _items.Count, -1, false, _keepVelocity);
    }
}

/// <summary>
/// A vertical list over a <see cref="ScrollRect"/> that keeps row views only for the entries in view (plus
/// <see cref="RecyclingListParams.extraRows"/> each side). Rows leaving the view go to a pool and come back bound to
/// other entries, so a list of ten thousand entries lives on a dozen rows. The content is as tall as every entry,
/// so the scroll view's own dragging, coasting and clamping apply unchanged. Nothing here allocates while the list
/// scrolls, scrolls to an entry or re-binds, once the pool has its rows.
/// </summary>
public abstract class RecyclingScrollList<TParams, TRow> : UIBehaviour, IRecyclingList
    where TParams : RecyclingListParams, new()
    where TRow : RecyclingRow
{
    public TParams Parameters = new();

    /// <summary>Called once at the end of the list's start, when it is ready for entries.</summary>
    public Action? onInitialized;

    private readonly List<TRow> _visible = new(32);
    private readonly List<TRow> _pool = new(32);
    private TRow?[] _slots = new TRow?[32];
    private int _count;
    private int _rowsCreated;
    private float _shownOffset = float.NaN, _shownHeight = float.NaN;
    private Tweener<float, FloatMath>? _scrollTween, _scrollKept;
    private Action? _scrollDone;
    private Func<float>? _getOffset;
    private Action<float>? _setOffset;
    private Action? _onScrollTweenComplete;
    private Action<Vector2>? _onScrolled;
    private bool _started;

    public int ItemsCount => _count;

    /// <summary>Rows bound to entries now.</summary>
    public int VisibleRowsCount => _visible.Count;

    /// <summary>Rows that exist, bound or pooled: the list never holds more than its viewport needs.</summary>
    public int RowsAlive => _visible.Count + _pool.Count;

    /// <summary>Rows made since the list was created.</summary>
    public int RowsCreated => _rowsCreated;

    /// <summary>The bound rows, in entry order.</summary>
    public IReadOnlyList<TRow> VisibleRows => _visible;

    /// <summary>Whether a scroll to an entry is running.</summary>
    public bool IsScrollingTo => _scrollTween != null && _scrollTween.IsActive;

    /// <summary>How far the content has scrolled from the top, in canvas units.</summary>
    public float ContentOffset => Content?.anchoredPosition.Y ?? 0f;

    /// <summary>The largest offset: the last entry's end at the viewport's bottom.</summary>
    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewHeight);

    /// <summary>The entry at the top of the view: the last one whose resting offset the content has reached.</summary>
    public int FirstVisibleIndex =>
        _count == 0 ? -1 : Math.Clamp((int)MathF.Floor(ContentOffset / Parameters.pitch + 1e-3f), 0, _count - 1);

    private RectTransform? Content => Parameters.scrollRect?.content;
    private float ViewHeight => Parameters.scrollRect != null ? Parameters.scrollRect.viewRect.rect.height : 0f;

    private float ContentHeight =>
        Parameters.paddingStart + Parameters.paddingEnd + (_count > 0 ? _count * Parameters.pitch - Parameters.spacing : 0f);

    /// <summary>A new row for the entry at <paramref name="itemIndex"/>, its widgets collected; the list parents and places it.</summary>
    protected abstract TRow CreateViewsHolder(int itemIndex);

    /// <summary>Shows the entry at the row's <see cref="RecyclingRow.itemIndex"/> on a new or recycled row.</summary>
    protected abstract void UpdateViewsHolder(TRow row);

    /// <summary>A row still in view now shows another index because an entry was inserted or removed before it.</summary>
    protected virtual void OnItemIndexChangedDueInsertOrRemove(TRow row, int oldIndex, bool wasInsert, int changeIndex) { }

    protected override void Start()
    {
        _getOffset = () => ContentOffset;
        _setOffset = SetOffset;
        _onScrollTweenComplete = OnScrollTweenComplete;
        _onScrolled = _ => Refresh();
        var content = Content;
        if (content != null)
        {
            content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, ContentHeight);
        }
        Parameters.scrollRect?.onValueChanged.AddListener(_onScrolled);
        _started = true;
        Refresh();
        onInitialized?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_onScrolled != null) Parameters.scrollRect?.onValueChanged.RemoveListener(_onScrolled);
        _scrollTween?.Kill();
    }

    protected override void LateUpdate()
    {
        if (ContentOffset != _shownOffset || ViewHeight != _shownHeight) Refresh();
    }

    // ---- counts -----------------------------------------------------------------------------------------------

    /// <summary>Applies a count change: a reset to <paramref name="itemsCount"/> entries, or that many inserted or removed at an index.</summary>
    public virtual void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfAppendingOrRemoving,
        bool contentPanEndEdgeStationary, bool keepVelocity)
    {
        switch (changeMode)
        {
            case ItemCountChangeMode.Reset: Reset(itemsCount); break;
            case ItemCountChangeMode.Insert: Insert(indexIfAppendingOrRemoving, itemsCount, contentPanEndEdgeStationary); break;
            case ItemCountChangeMode.Remove: Remove(indexIfAppendingOrRemoving, itemsCount, contentPanEndEdgeStationary); break;
        }
        if (!keepVelocity) Parameters.scrollRect?.StopMovement();
    }

    public void ResetItems(int count, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Reset, count, -1, false, keepVelocity);

    public void InsertItems(int index, int count, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Insert, count, index, Parameters.freezeEndEdge, keepVelocity);

    public void RemoveItems(int index, int count, bool keepVelocity = false) =>
        ChangeItemsCount(ItemCountChangeMode.Remove, count, index, Parameters.freezeEndEdge, keepVelocity);

    private void Reset(int count)
    {
        for (int i = 0; i < _visible.Count; i++) Recycle(_visible[i]);
        _visible.Clear();
        _count = Math.Max(0, count);
        Resize(0f);
    }

    private void Insert(int index, int count, bool endEdgeStationary)
    {
        if (index < 0 || index > _count || count <= 0) return;
        _count += count;
        for (int i = 0; i < _visible.Count; i++)
        {
            var row = _visible[i];
            if (row.itemIndex < index) continue;
            int old = row.itemIndex;
            row.itemIndex += count;
            Place(row);
            OnItemIndexChangedDueInsertOrRemove(row, old, true, index);
        }
        Resize(endEdgeStationary ? count * Parameters.pitch : 0f);
    }

    private void Remove(int index, int count, bool endEdgeStationary)
    {
        if (index < 0 || index >= _count || count <= 0) return;
        count = Math.Min(count, _count - index);
        _count -= count;
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            var row = _visible[i];
            if (row.itemIndex < index) continue;
            if (row.itemIndex < index + count)
            {
                Recycle(row);
                _visible.RemoveAt(i);
                continue;
            }
            int old = row.itemIndex;
            row.itemIndex -= count;
            Place(row);
            OnItemIndexChangedDueInsertOrRemove(row, old, false, index);
        }
        Resize(endEdgeStationary ? -count * Parameters.pitch : 0f);
    }

    /// <summary>Fits the content to the count, moves the offset by <paramref name="shift"/> within range, re-binds.</summary>
    private void Resize(float shift)
    {
        var content = Content;
        if (content != null)
        {
            content.sizeDelta = new Vector2(content.sizeDelta.X, ContentHeight);
            float offset = Math.Clamp(ContentOffset + shift, 0f, MaxOffset);
            if (offset != ContentOffset) content.anchoredPosition = content.anchoredPosition with { Y = offset };
        }
        Refresh();
    }

    // ---- scrolling --------------------------------------------------------------------------------------------

    /// <summary>
    /// Scrolls so that the entry at <paramref name="itemIndex"/> rests at <see cref="RecyclingListParams.scrollPlacement"/>
    /// (never past the list's ends) over <paramref name="duration"/> seconds, clamped to 0.01..9, then calls
    /// <paramref name="onDone"/>. An index outside the entries is ignored: no scroll, no call; returns false.
    /// The list takes no drags meanwhile, so the scroll always ends where it was asked to.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, Action? onDone = null)
    {
        if (itemIndex < 0 || itemIndex >= _count || Content == null) return false;
        if (!float.IsFinite(duration)) duration = RecyclingListParams.MinScrollDuration;
        duration = Math.Clamp(duration, RecyclingListParams.MinScrollDuration, RecyclingListParams.MaxScrollDuration);
        StopScroll();
        var scroll = Parameters.scrollRect!;
        scroll.StopMovement();
        scroll.enabled = false;
        _scrollDone = onDone;
        // One tween, played again for every scroll: a climb on the finish panel then makes nothing.
        _scrollTween = _scrollKept = _scrollKept == null
            ? scene.Tweens.To(_getOffset!, _setOffset!, OffsetOf(itemIndex), duration).SetTarget(this).OnComplete(_onScrollTweenComplete!)
            : _scrollKept.Restart(OffsetOf(itemIndex), duration);
        _scrollTween.SetEase(Parameters.scrollEase).SetUpdate(Parameters.unscaledTime);
        return true;
    }

    /// <summary>Jumps to the entry at once (no call back); false for an index outside the entries.</summary>
    public bool ScrollTo(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= _count || Content == null) return false;
        StopScroll();
        Parameters.scrollRect?.StopMovement();
        SetOffset(OffsetOf(itemIndex));
        return true;
    }

    /// <summary>Stops a running scroll to an entry where it stands, without its call back.</summary>
    public void StopScroll()
    {
        if (_scrollTween == null) return;
        _scrollTween.Kill();
        _scrollTween = null;
        _scrollDone = null;
        if (Parameters.scrollRect != null) Parameters.scrollRect.enabled = true;
    }

    /// <summary>The offset that brings the entry to its resting place, within the content's travel.</summary>
    public float OffsetOf(int itemIndex)
    {
        var p = Parameters;
        // At rest the rows stand where they stand at the top of the list: the padding stays above the entry.
        float top = itemIndex * p.pitch;
        float offset = top - Mathx.Clamp01(p.scrollPlacement) * (ViewHeight - p.itemSize - p.paddingStart - p.paddingEnd);
        return Math.Clamp(offset, 0f, MaxOffset);
    }

    private void OnScrollTweenComplete()
    {
        _scrollTween = null;
        if (Parameters.scrollRect != null) Parameters.scrollRect.enabled = true;
        var done = _scrollDone;
        _scrollDone = null;
        done?.Invoke();
    }

    private void SetOffset(float offset)
    {
        var content = Content;
        if (content == null) return;
        if (content.anchoredPosition.Y != offset) content.anchoredPosition = content.anchoredPosition with { Y = offset };
        Refresh();
    }

    // ---- rows -------------------------------------------------------------------------------------------------

    /// <summary>Binds rows to the entries in view and pools the rest; rows that keep their entry are left alone.</summary>
    public void Refresh()
    {
        if (!_started) return;
        var p = Parameters;
        float offset = ContentOffset, view = ViewHeight;
        _shownOffset = offset;
        _shownHeight = view;
        int first = 0, last = -1;
        if (_count > 0 && p.pitch > 0f)
        {
            first = (int)MathF.Floor((offset - p.paddingStart) / p.pitch) - p.extraRows;
            last = (int)MathF.Ceiling((offset + view - p.paddingStart) / p.pitch) - 1 + p.extraRows;
            first = Math.Clamp(first, 0, _count - 1);
            last = Math.Clamp(last, first, _count - 1);
        }
        int n = last - first + 1;
        if (_slots.Length < n) _slots = new TRow?[Math.Max(n, _slots.Length * 2)];
        for (int i = 0; i < _visible.Count; i++)
        {
            var row = _visible[i];
            int k = row.itemIndex - first;
            if (k >= 0 && k < n && _slots[k] == null) _slots[k] = row;
            else Recycle(row);
        }
        _visible.Clear();
        for (int k = 0; k < n; k++)
        {
            var row = _slots[k] ?? Obtain(first + k);
            _slots[k] = null;
            _visible.Add(row);
        }
        // Rows for the most a view of this height can show, made now: an offset part-way between rows shows one
        // more, and a row made then, in the middle of a scroll, was the one allocation of a climb.
        if (p.pitch > 0f)
        {
            int most = Math.Min(_count, (int)MathF.Ceiling(view / p.pitch) + 1 + 2 * p.extraRows);
            while (RowsAlive < most) Recycle(Make(first));
        }
    }

    private TRow Obtain(int index)
    {
        TRow row;
        if (_pool.Count > 0)
        {
            row = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else row = Make(index);
        row.itemIndex = index;
        Place(row);
        if (!row.root.gameObject.activeSelf) row.root.gameObject.SetActive(true);
        UpdateViewsHolder(row);
        return row;
    }

    private TRow Make(int index)
    {
        var row = CreateViewsHolder(index);
        _rowsCreated++;
        var rt = row.root;
        rt.transform.SetParent(Content!.transform, false);
        rt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, Parameters.itemSize);
        return row;
    }

    private void Recycle(TRow row)
    {
        row.itemIndex = -1;
        row.root.gameObject.SetActive(false);
        _pool.Add(row);
    }

    private void Place(TRow row)
    {
        float y = -(Parameters.paddingStart + row.itemIndex * Parameters.pitch);
        var at = row.root.anchoredPosition;
        if (at.Y != y || at.X != 0f) row.root.anchoredPosition = new Vector2(0f, y);
    }
}
