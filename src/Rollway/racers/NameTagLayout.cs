using System.Numerics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Keeps the name tags of a scene readable, after every tag has found its point on the screen: the player's tag
/// stays on its ball and is drawn above all others, with the column down to its ball (where its arrow hovers)
/// kept clear; each bot's tag, nearest the camera first, moves up just far enough to clear the tags already
/// placed, so the tags of a bunched pack stack instead of covering one another. Moves are eased so tags glide
/// rather than jump as the pack reshuffles.
/// </summary>
public sealed class NameTagLayout : ILateFrameSystem
{
    /// <summary>Space kept between stacked tags, in canvas units.</summary>
    public const float Spacing = 4f;

    /// <summary>How quickly a tag glides to its stacked place (per second).</summary>
    public const float Ease = 14f;

    /// <summary>Width of the clear column between the player's tag and its ball.</summary>
    public const float MarkerColumn = 44f;

    private readonly List<BotNameController> _tags = new(8);
    private BotNameController[] _order = new BotNameController[8];
    private Rect2[] _placed = new Rect2[16];

    /// <summary>The scene's layout, made on first use.</summary>
    public static NameTagLayout Of(Scene scene)
    {
        var layout = Find(scene);
        if (layout != null) return layout;
        layout = new NameTagLayout();
        scene.AddSystem(layout);
        return layout;
    }

    public static NameTagLayout? Find(Scene scene) => scene.GetSystem<NameTagLayout>();

    public void Add(BotNameController tag)
    {
        if (!_tags.Contains(tag)) _tags.Add(tag);
    }

    public void Remove(BotNameController tag) => _tags.Remove(tag);

    /// <summary>Every tag the layout keeps, the player's among them.</summary>
    public IReadOnlyList<BotNameController> tags => _tags;

    public void LateFrame(Scene scene)
    {
        int n = 0;
        if (_order.Length < _tags.Count) _order = new BotNameController[_tags.Count * 2];
        if (_placed.Length < _tags.Count * 2) _placed = new Rect2[_tags.Count * 4];
        int placed = 0;
        foreach (var t in _tags)
        {
            if (!Shown(t)) continue;
            if (t.isPlayer)
            {
                // The player's tag never moves off its ball; nothing may lie on it or on the arrow below it.
                t.SetStackOffset(0f);
                _placed[placed++] = TagRect(t, 0f);
                float top = t.anchor.Y + BotNameController.Lift;
                _placed[placed++] = new Rect2(t.anchor.X - MarkerColumn * 0.5f, MathF.Min(t.racerPoint.Y, top), MarkerColumn, MathF.Abs(top - t.racerPoint.Y));
                var holder = t.label!.transform;
                var parent = holder.parent;
                if (parent != null && holder.GetSiblingIndex() != parent.childCount - 1) holder.SetAsLastSibling();
                continue;
            }
            _order[n++] = t;
        }
        // Nearest first: the bigger balls keep their tags in place.
        for (int i = 1; i < n; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].depth > c.depth)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        float k = MathF.Min(1f, scene.Time.unscaledDeltaTime * Ease);
        for (int i = 0; i < n; i++)
        {
            var t = _order[i];
            float target = Clear(t, 0f, placed);
            // Settling back down glides while the way down is clear; rising away from a tag happens at once, so
            // that in no frame does one tag cover another.
            float offset = target;
            if (t.stackOffset > target)
            {
                float eased = t.stackOffset + (target - t.stackOffset) * k;
                if (Clear(t, eased, placed) == eased) offset = eased;
            }
            _placed[placed++] = TagRect(t, offset);
            t.SetStackOffset(offset);
        }
    }

    /// <summary>The lowest offset from <paramref name="from"/> up at which the tag covers none of the placed tags.</summary>
    private float Clear(BotNameController t, float from, int placed)
    {
        float offset = from;
        for (int pass = 0; pass <= placed; pass++)
        {
            var r = TagRect(t, offset);
            bool moved = false;
            for (int p = 0; p < placed; p++)
            {
                if (!r.Overlaps(_placed[p])) continue;
                offset = _placed[p].yMax + Spacing - (t.anchor.Y + BotNameController.Lift);
                moved = true;
                break;
            }
            if (!moved) break;
        }
        return offset;
    }

    private static bool Shown(BotNameController t) =>
        t.label != null && !t.label.IsDestroyed && t.tagCanvas != null && t.label.gameObject.activeSelf &&
        t.bot != null && !t.bot.IsDestroyed;

    /// <summary>The tag's texts in canvas units, raised by <paramref name="offset"/>.</summary>
    private static Rect2 TagRect(BotNameController t, float offset) =>
        new(t.anchor.X - t.size.X * 0.5f, t.anchor.Y + BotNameController.Lift + offset, t.size.X, t.size.Y);

    private readonly record struct Rect2(float x, float y, float width, float height)
    {
        public float yMax => y + height;

        public bool Overlaps(Rect2 o) => x < o.x + o.width && o.x < x + width && y < o.y + o.height && o.y < y + height;
    }
}
