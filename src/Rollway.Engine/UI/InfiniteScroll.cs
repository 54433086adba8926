using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.UI;

/// <summary>The edge of a list a pull came from.</summary>
public enum PullSide { Top, Bottom, Left, Right }

/// <summary>
/// A vertical list of as many rows as it is told, each as tall as its host says, that keeps row views only for the
/// rows in view (and <see cref="extraRows"/> each side): rows leaving the view wait in a pool and come back filled
/// for other rows, so a list of any length lives on a screenful of views. Pulled past an edge it shows that edge's
/// label, "Pull to refresh" and, past <see cref="pullThreshold"/> times <see cref="labelOffset"/>, "Release to load";
/// let go there, it fills the rows in view again and reports the pull. Nothing here allocates while the list
/// scrolls, once the pool has its views.
/// </summary>
public sealed class InfiniteScroll : UIBehaviour
{
    public ScrollRect? scrollRect;

    /// <summary>Builds one row view (an object with a rectangle).</summary>
    public Template? rowTemplate;

    /// <summary>Canvas units kept free inside every edge of the list.</summary>
    public float margin = 10f;

    public bool pullTop = true, pullBottom = true, pullLeft = true, pullRight = true;
    public string pullText = "Pull to refresh";
    public string releaseText = "Release to load";
    public float pullThreshold = 1.5f;

    /// <summary>How far beyond its edge a pull label sits, in canvas units: it is all in view once pulled this far.</summary>
    public float labelOffset = 85f;

    public int extraRows = 1;

    /// <summary>The pull labels, one per edge; an edge without one shows nothing.</summary>
    public Text? topLabel, bottomLabel, leftLabel, rightLabel;

    /// <summary>Told whenever a row view is given a row to show, before it is seen: the row and its view.</summary>
    public Action<int, GameObject>? onFill;

    /// <summary>Asked for every row's height when the list is laid out; rows are 100 units tall without it.</summary>
    public Func<int, float>? onHeight;

    /// <summary>Told of a pull let go past the threshold (after the rows in view were filled again).</summary>
    public Action<PullSide>? onPulled;

    private float[] _offsets = [0f];
    private int _count;
    private readonly List<(int index, GameObject view)> _bound = new();
    private readonly Stack<GameObject> _pool = new();
    private readonly bool[] _ready = new bool[4];
    private int _views;

    public int count => _count;

    /// <summary>Row views that exist, bound or pooled.</summary>
    public int rowsAlive => _views;

    /// <summary>The rows shown now, in order (a view per row).</summary>
    public int boundRows => _bound.Count;

    public int BoundIndex(int i) => _bound[i].index;

    public GameObject BoundView(int i) => _bound[i].view;

    /// <summary>Lays the list out for <paramref name="rows"/> rows and fills the ones in view.</summary>
    public void Init(int rows)
    {
        if (rows < 0) throw new ArgumentOutOfRangeException(nameof(rows), "a list cannot have fewer than no rows");
        _count = rows;
        _offsets = new float[rows + 1];
        for (int i = 0; i < rows; i++)
        {
            float h = onHeight?.Invoke(i) ?? 100f;
            _offsets[i + 1] = _offsets[i] + (float.IsFinite(h) && h > 0f ? h : 0f);
        }
        for (int i = _bound.Count - 1; i >= 0; i--) Release(i);
        var content = scrollRect?.content;
        if (content != null)
        {
            content.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = new Vector2(0f, _offsets[rows] + 2f * margin);
            content.anchoredPosition = Vector2.Zero;
        }
        Bind();
    }

    protected override void LateUpdate()
    {
        if (scrollRect?.content == null) return;
        Bind();
        Pulls();
    }

    /// <summary>The first row whose bottom lies below <paramref name="y"/> (distance down the content).</summary>
    private int RowAt(float y)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_offsets[mid + 1] <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Bind()
    {
        var content = scrollRect!.content!;
        if (_count == 0 || rowTemplate == null) return;
        float top = content.anchoredPosition.Y - margin;
        float height = scrollRect.viewRect.rect.height;
        int first = Math.Max(0, RowAt(MathF.Max(0f, top)) - extraRows);
        int last = Math.Min(_count - 1, RowAt(MathF.Max(0f, top + height)) + extraRows);
        for (int i = _bound.Count - 1; i >= 0; i--)
            if (_bound[i].index < first || _bound[i].index > last) Release(i);
        if (_bound.Count == 0)
        {
            for (int r = first; r <= last; r++) Take(r, _bound.Count);
            return;
        }
        int lowest = _bound[0].index, highest = _bound[^1].index;
        for (int r = lowest - 1; r >= first; r--) Take(r, 0);
        for (int r = highest + 1; r <= last; r++) Take(r, _bound.Count);
    }

    private void Take(int row, int at)
    {
        var content = scrollRect!.content!;
        GameObject view;
        if (_pool.Count > 0)
        {
            view = _pool.Pop();
            view.SetActive(true);
        }
        else
        {
            view = scene.Instantiate(rowTemplate!, content.transform);
            _views++;
        }
        var rt = view.GetComponent<RectTransform>() ?? view.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-2f * margin, _offsets[row + 1] - _offsets[row]);
        rt.anchoredPosition = new Vector2(0f, -(margin + _offsets[row]));
        _bound.Insert(at, (row, view));
        onFill?.Invoke(row, view);
    }

    private void Release(int i)
    {
        var view = _bound[i].view;
        _bound.RemoveAt(i);
        view.SetActive(false);
        _pool.Push(view);
    }

    /// <summary>Fills every row in view again (a pull let go).</summary>
    public void Refill()
    {
        for (int i = 0; i < _bound.Count; i++) onFill?.Invoke(_bound[i].index, _bound[i].view);
    }

    private void Pulls()
    {
        var content = scrollRect!.content!;
        var view = scrollRect.viewRect.rect;
        float y = content.anchoredPosition.Y;
        float travelY = MathF.Max(0f, content.rect.height - view.height);
        float x = content.anchoredPosition.X;
        Pull(PullSide.Top, pullTop, topLabel, -y);
        Pull(PullSide.Bottom, pullBottom, bottomLabel, y - travelY);
        Pull(PullSide.Left, pullLeft && scrollRect.horizontal, leftLabel, x);
        Pull(PullSide.Right, pullRight && scrollRect.horizontal, rightLabel, -x);
    }

    /// <param name="distance">How far the content lies beyond that edge (0 or less: not pulled).</param>
    private void Pull(PullSide side, bool enabled, Text? label, float distance)
    {
        int s = (int)side;
        bool pulled = enabled && distance > 0.5f;
        if (label != null)
        {
            float a = pulled ? Mathx.Clamp01(distance / MathF.Max(1f, labelOffset)) : 0f;
            if (label.color.a != a) label.color = label.color.WithAlpha(a);
        }
        if (!pulled)
        {
            _ready[s] = false;
            return;
        }
        bool ready = distance >= pullThreshold * labelOffset;
        if (scrollRect!.isDragging)
        {
            _ready[s] = ready;
            if (label != null)
            {
                var text = ready ? releaseText : pullText;
                if (!ReferenceEquals(label.text, text)) label.text = text;
            }
            return;
        }
        if (!_ready[s]) return;
        // Let go past the threshold.
        _ready[s] = false;
        Refill();
        onPulled?.Invoke(side);
    }
}
