using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Drives the world players list: an endless-looking column of made-up players, each row a name not handed out
/// before and a random flag, all at place 0 (the list is a crowd, not a ranking).
/// </summary>
public sealed class ScrollLeaderBoardController : Component
{
    /// <summary>Every row's height, canvas units.</summary>
    public const float RowHeight = 150f;

    public InfiniteScroll? Scroll;
    public int Count = 1000;
    public NamesManager? nameManager;

    private Action<int, GameObject>? _fill;
    private Func<int, float>? _height;

    protected override void Start()
    {
        if (Scroll == null) return;
        _fill ??= OnFillItem;
        _height ??= OnHeightItem;
        Scroll.onFill += _fill;
        Scroll.onHeight = _height;
        Scroll.Init(Count);
    }

    public void OnFillItem(int index, GameObject row)
    {
        var line = row.GetComponent<LeaderBoardLine>();
        if (line == null || nameManager == null) return;
        line.SetLeaderBoardInfo(0, nameManager.GetRandomName(), nameManager.GetRandomFlag());
    }

    public float OnHeightItem(int index) => RowHeight;
}
