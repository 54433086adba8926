using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Hides the texts under a widget while the widget is scaled to nothing (a button waiting for its reveal): the text
/// painter draws a text of zero size at its full size rather than not at all.
/// </summary>
public sealed class CollapsedLabels : Component
{
    public List<Text> labels = new();

    private int _shown = -1;

    public static CollapsedLabels On(Component holder)
    {
        var guard = holder.gameObject.AddComponent<CollapsedLabels>();
        guard.labels.AddRange(holder.gameObject.GetComponentsInChildren<Text>(true));
        guard.Apply();
        return guard;
    }

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        int shown = transform.localScale.X > 0f && transform.localScale.Y > 0f ? 1 : 0;
        if (shown == _shown) return;
        _shown = shown;
        for (int i = 0; i < labels.Count; i++) labels[i].enabled = shown == 1;
    }
}
