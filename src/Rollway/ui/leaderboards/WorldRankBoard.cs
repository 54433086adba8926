using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Builds the world ranking board inside a rectangle the finish panel gives it: a rounded panel with its title,
/// the ranking list (place, flag and name on every row; only the rows in view exist), the player's gold "YOU" line
/// floating over it with its place and cup total, and the cups that fall onto that line. The board keeps its
/// designed proportions and scales to fit the rectangle, so it works in landscape and portrait windows alike.
/// Keep the board's objects active (hide it with a canvas group): the list fills itself when it starts.
/// </summary>
public static class WorldRankBoard
{
    public const float Width = 860f;
    public const float HeaderHeight = 104f;
    public const float ListPadding = 10f;
    public const float BottomMargin = 18f;
    public const float RowInset = 8f;

    /// <summary>The board with the worst world place from assets/game.json.</summary>
    public static ScrollIiter Build(Scene scene, RectTransform parent, UiConfig config, NamesManager names) =>
        Build(scene, parent, config, names, GameConfig.Load().maxRankPlace);

    /// <summary>The board for a ranking whose last place is <paramref name="maxPlayers"/>; the list holds that many entries.</summary>
    public static ScrollIiter Build(Scene scene, RectTransform parent, UiConfig config, NamesManager names, int maxPlayers) =>
        new Builder(scene, config).Build(parent, names, Math.Max(1, maxPlayers));

    /// <summary>The board's designed height for the rows the file asks for.</summary>
    public static float Height(WorldRankBoardFile file) => HeaderHeight + ListHeight(file) + BottomMargin;

    private static float ListHeight(WorldRankBoardFile f) => ListPadding * 2 + f.rowsShown * (f.rowHeight + f.rowSpacing) - f.rowSpacing;

    /// <summary>The height of row <paramref name="row"/> of the view (0 at the top) measured from the board's top edge.</summary>
    public static float RowY(WorldRankBoardFile f, int row) =>
        -(HeaderHeight + ListPadding + row * (f.rowHeight + f.rowSpacing) + f.rowHeight * 0.5f);

    private sealed class Builder(Scene scene, UiConfig config)
    {
        private readonly WorldRankBoardFile _f = config.board;
        private readonly BoardPalette _pal = config.boardPalette;
        private static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

        public ScrollIiter Build(RectTransform parent, NamesManager names, int maxPlayers)
        {
            float height = Height(_f);
            var root = Rect("WorldRankBoard", parent, Center, Center, Vector2.Zero, new Vector2(Width, height));
            root.gameObject.AddComponent<BoardFit>();

            // Panel and title; no drop shadow of its own, as it sits on the finish panel's card.
            var face = Img(Fill("Panel", root), _pal.panel, 40);
            Rim(face.rectTransform, _pal.panelRim, 3);
            var cupTexture = BoardArt.Cup(_pal.cup, _pal.cupShade);
            var title = Rect("Title", root, Top, Top, new Vector2(0, -16), new Vector2(Width - 80, 72));
            Label(Fill("Text", title), config.board.title, 46, TextAnchor.MiddleCenter, _pal.title);

            if (names.flags.Length == 0) names.flags = BoardArt.Flags(_pal.flags);

            var list = BuildList(root, maxPlayers);
            var line = BuildPlayerLine(root, cupTexture);

            var board = root.gameObject.AddComponent<ScrollIiter>();
            board.emptyPlayerLine = line;
            board.adapterN = list;
            // Every place of the ranking has its entry, so the climb can scroll to any place there is.
            board.scrollSize = maxPlayers;
            board.maxPlayers = maxPlayers;
            board.nameManager = names;
            for (int i = 0; i < _f.cupIcons; i++) board.cups.Add(BuildCup(root, i, cupTexture));
            return board;
        }

        private LeaderBoardScrollNew BuildList(RectTransform root, int count)
        {
            var view = Rect("List", root, Top, Top, new Vector2(0, -HeaderHeight), new Vector2(Width - 32, ListHeight(_f)));
            view.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
            view.sizeDelta = new Vector2(-32, ListHeight(_f));
            // Clear but touchable, so a drag anywhere on the list scrolls it.
            Img(view, Color.clear, touches: true);
            view.gameObject.AddComponent<RectMask2D>();
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.movementType = MovementType.Elastic;
            var content = Rect("Content", view, Top, Top, Vector2.Zero, new Vector2(0, 0));
            scroll.content = content;

            var list = view.gameObject.AddComponent<LeaderBoardScrollNew>();
            var p = list.Parameters;
            p.scrollRect = scroll;
            p.prefab = RowTemplate();
            p.itemSize = _f.rowHeight;
            p.spacing = _f.rowSpacing;
            p.paddingStart = p.paddingEnd = ListPadding;
            p.extraRows = _f.extraRows;
            p.freezeEndEdge = _f.freezeEndEdge;
            p.itemCount = count;
            p.scrollPlacement = 0f;
            p.scrollEase = _f.scrollEase;
            return list;
        }

        private Template RowTemplate()
        {
            float h = _f.rowHeight;
            return new Template("LeaderBoardLine", go =>
            {
                var rt = go.AddComponent<RectTransform>();
                rt.sizeDelta = new Vector2(-RowInset * 2, h);
                var line = go.AddComponent<LeaderBoardLine>();
                line.rt = rt;
                Img(Fill("Face", rt), _pal.row, h * 0.5f);
                line.PlaceText = Label(Rect("Place", rt, Left, Left, new Vector2(26, 0), new Vector2(170, h)), "# 1", 38,
                    TextAnchor.MiddleLeft, _pal.placeText, outline: false);
                var flag = Img(Rect("Flag", rt, Left, Center, new Vector2(236, 0), new Vector2(66, 44)), Color.white, 6);
                Rim(flag.rectTransform, Color.white.WithAlpha(0.85f), 2);
                line.flageImg = flag;
                line.NameText = Label(Rect("Name", rt, Left, Left, new Vector2(290, 0), new Vector2(480, h)), "", 38,
                    TextAnchor.MiddleLeft, _pal.rowText, outline: false);

                // The placeholder look: the line's shape with bars where its place and name will be.
                var empty = Fill("Empty", rt);
                var group = empty.gameObject.AddComponent<CanvasGroup>();
                group.alpha = 0f;
                group.blocksRaycasts = false;
                line.EmptyInfoLine = group;
                Img(empty, _pal.empty, h * 0.5f);
                Img(Rect("PlaceBar", empty, Left, Left, new Vector2(26, 0), new Vector2(110, 22)), _pal.emptyBar, 11);
                Img(Rect("NameBar", empty, Left, Left, new Vector2(290, 0), new Vector2(320, 22)), _pal.emptyBar, 11);
            });
        }

        private StaticPlayerLine BuildPlayerLine(RectTransform root, Texture cup)
        {
            float h = _f.rowHeight + 12f;
            var rt = Rect("PlayerLine", root, Top, Center, new Vector2(0, RowY(_f, 2)), new Vector2(Width - 24, h));
            var line = rt.gameObject.AddComponent<StaticPlayerLine>();
            line.rt = rt;
            line.maxScale = _f.maxScale;
            line.scaleTime = _f.scaleTime;
            line.transitionTime = _f.transitionTime;
            line.transitionEase = _f.transitionEase;
            line.firstY = RowY(_f, 0);
            line.secondY = RowY(_f, 1);
            line.standartY = RowY(_f, 2);
            line.minY = RowY(_f, _f.rowsShown - 1);

            Img(Rect("Glow", rt, Center, Center, Vector2.Zero, new Vector2(Width + 80, h + 90)), _pal.playerGlow, 0, UiArt.Glow());
            Shadow(rt, h * 0.5f, 14, 7);
            var face = Img(Fill("Face", rt), Color.white, h * 0.5f,
                UiArt.Panel((int)(Width * 0.5f), (int)(h * 0.5f), h * 0.25f, _pal.playerTop, _pal.playerBottom));
            Rim(face.rectTransform, _pal.playerRim, 4);
            line.PlaceText = Label(Rect("Place", rt, Left, Left, new Vector2(30, 0), new Vector2(200, h)), "# 1", 44,
                TextAnchor.MiddleLeft, _pal.playerText, outline: false);
            line.flageImg = Img(Rect("Flag", rt, Left, Center, new Vector2(240, 0), new Vector2(66, 44)), Color.white, 6);
            // The player has no flag: an upward arrow in its place says which way this line goes.
            var climb = Rect("Climb", rt, Left, Center, new Vector2(240, 0), new Vector2(50, 50));
            climb.rotationZ = 90f;
            Img(climb, _pal.playerText, 0, UiArt.Icon(UiIcon.Play));
            line.NameText = Label(Rect("Name", rt, Left, Left, new Vector2(290, 0), new Vector2(260, h)), ScrollIiter.PlayerName, 46,
                TextAnchor.MiddleLeft, _pal.playerText, outline: false);
            Img(Rect("Cup", rt, Right, Center, new Vector2(-176, 2), new Vector2(62, 62)), Color.white, 0, cup);
            line.totalPointsCount = Label(Rect("Cups", rt, Right, Right, new Vector2(-30, 0), new Vector2(130, h)), "0", 44,
                TextAnchor.MiddleRight, _pal.playerText, outline: false);

            // "ScaleUp": a short settle of the line once it is back to size.
            var anim = rt.gameObject.AddComponent<Animator>();
            var t = rt.transform;
            anim.AddState(new AnimationClip(StaticPlayerLine.ScaleUpState).Vector3(v => t.localScale = v,
                (0f, Vector3.One), (0.12f, new Vector3(1.05f, 1.05f, 1f)), (0.3f, Vector3.One)));
            line.anim = anim;
            return line;
        }

        private PrizeCup BuildCup(RectTransform root, int index, Texture texture)
        {
            // In the title band above the line's cup total, a little apart, so a run of cups reads as a shower.
            float x = Width * 0.5f - 168f + (index % 3 - 1) * 26f;
            var rt = Rect("PrizeCup" + index, root, Top, Center, new Vector2(x, -HeaderHeight * 0.5f - (index % 2) * 10f), new Vector2(64, 64));
            var group = rt.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.blocksRaycasts = false;
            Img(rt, Color.white, 0, texture);
            var cup = rt.gameObject.AddComponent<PrizeCup>();
            cup.cg = group;
            cup.rt = rt;
            cup.fallSpeed = _f.fallSpeed;
            cup.rotateSpeed = _f.rotateSpeed * (index % 2 == 0 ? 1f : -1f);
            return cup;
        }

        // ---- widgets ------------------------------------------------------------------------------------------

        private void Shadow(RectTransform holder, float radius, float blur = 18f, float drop = 9f)
        {
            var size = holder.sizeDelta + new Vector2(blur * 2f);
            var rt = Rect("Shadow", holder, Center, Center, new Vector2(0, -drop), size);
            var tex = UiArt.Shadow(Math.Max(4, (int)(size.X * 0.5f)), Math.Max(4, (int)(size.Y * 0.5f)), radius * 0.5f, blur * 0.5f);
            Img(rt, config.palette.shadow, 0, tex);
        }

        private static void Rim(RectTransform rt, Color color, float width) => rt.AddRim(color, width);

        private RectTransform Rect(string name, RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var rt = scene.CreateObject(name, parent.transform).AddComponent<RectTransform>();
            rt.SetAnchors(anchor, anchor);
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = position;
            return rt;
        }

        private RectTransform Fill(string name, RectTransform parent)
        {
            var rt = scene.CreateObject(name, parent.transform).AddComponent<RectTransform>();
            rt.Stretch();
            return rt;
        }

        private static Image Img(RectTransform rt, Color color, float radius = 0f, Texture? texture = null, bool touches = false) =>
            rt.AddImage(color, radius, texture, touches);

        private Text Label(RectTransform rt, string text, float size, TextAnchor alignment, Color color, bool outline = true)
        {
            var t = rt.AddText(text, size, alignment, color);
            if (outline) Rim(rt, config.palette.textOutline, MathF.Max(2f, size * 0.06f));
            return t;
        }
    }
}

/// <summary>Scales the board uniformly to fit its parent's rectangle, centred, whatever the window's shape.</summary>
public sealed class BoardFit : Component
{
    /// <summary>Largest scale, so a big parent does not blow the board up past a comfortable size.</summary>
    public float maxScale = 1.25f;

    private RectTransform? _rect;
    private Vector2 _appliedFor = new(-1f);

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        _rect ??= GetComponent<RectTransform>();
        var parent = _rect?.parentRect;
        if (_rect == null || parent == null) return;
        var size = parent.rect.size;
        if (size == _appliedFor) return;
        _appliedFor = size;
        var own = _rect.sizeDelta;
        float scale = MathF.Min(maxScale, MathF.Min(size.X / MathF.Max(1f, own.X), size.Y / MathF.Max(1f, own.Y)));
        if (!float.IsFinite(scale) || scale <= 0f) scale = 1f;
        _rect.localScale = new Vector3(scale, scale, 1f);
    }
}
