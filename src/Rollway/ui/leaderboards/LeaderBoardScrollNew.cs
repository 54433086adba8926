using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>The list's settings: the recycling list's own, with the row template and the content container.</summary>
public sealed class MyParams : RecyclingListParams
{
    /// <summary>The row template: a <see cref="LeaderBoardLine"/> on its root object.</summary>
    public Template? prefab;

    public RectTransform? Content => scrollRect?.content;
}

/// <summary>One visible row of the ranking list.</summary>
public sealed class MyItemViewsLeaderBoard : RecyclingRow
{
    public LeaderBoardLine line = null!;

    public override void CollectViews()
    {
        base.CollectViews();
        line = root.gameObject.GetComponent<LeaderBoardLine>()!;
    }

    /// <summary>Shows the entry, numbered by the row's index: the list's order is the ranking.</summary>
    public void UpdateTitleByItemIndex(LeaderboardInfo entry)
    {
        if (entry.isEmpty) DissableLine();
        else EnableLine();
        entry.place = itemIndex + 1;
        line.SetLeaderBoardInfo(entry);
    }

    public void DissableLine() => line.SetEmptyLine(true);
    public void EnableLine() => line.SetEmptyLine(false);
}

/// <summary>
/// The world ranking list: only the rows in view exist, re-bound to entries as the list scrolls; an entry's place
/// is its index plus one whenever a row shows it.
/// </summary>
public sealed class LeaderBoardScrollNew : RecyclingScrollList<MyParams, MyItemViewsLeaderBoard>
{
    public RecyclingListData<LeaderboardInfo>? Data;

    /// <summary>Raised after every change of the entry count.</summary>
    public UIEvent OnItemsUpdated { get; } = new();

    protected override void Start()
    {
        Data = new RecyclingListData<LeaderboardInfo>(this, keepVelocityOnCountChange: true);
        base.Start();
    }

    protected override MyItemViewsLeaderBoard CreateViewsHolder(int itemIndex)
    {
        var go = scene.Instantiate(Parameters.prefab!, Parameters.Content!.transform);
        var row = new MyItemViewsLeaderBoard { root = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>() };
        if (!go.activeSelf) go.SetActive(true);
        row.CollectViews();
        return row;
    }

    protected override void UpdateViewsHolder(MyItemViewsLeaderBoard row)
    {
        if (Data == null || row.itemIndex >= Data.Count) return;
        var entry = Data[row.itemIndex];
        entry.isEmpty = false;
        row.UpdateTitleByItemIndex(entry);
    }

    protected override void OnItemIndexChangedDueInsertOrRemove(MyItemViewsLeaderBoard row, int oldIndex, bool wasInsert, int changeIndex)
    {
        base.OnItemIndexChangedDueInsertOrRemove(row, oldIndex, wasInsert, changeIndex);
        if (Data == null || row.itemIndex >= Data.Count) return;
        row.UpdateTitleByItemIndex(Data[row.itemIndex]);
    }

    public override void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfAppendingOrRemoving,
        bool contentPanEndEdgeStationary, bool keepVelocity)
    {
        base.ChangeItemsCount(changeMode, itemsCount, indexIfAppendingOrRemoving, contentPanEndEdgeStationary, keepVelocity);
        OnItemsUpdated.Invoke();
    }
}
