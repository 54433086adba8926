namespace Rollway.Engine.UI;

/// <summary>Fades a whole subtree and decides whether it takes touches and whether its controls respond.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Multiplies the opacity of everything below.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathx.Clamp01(value);
    }

    /// <summary>Whether widgets below take touches (false lets touches through to what lies beneath).</summary>
    public bool blocksRaycasts = true;

    /// <summary>Whether controls below respond to touches (they still block them).</summary>
    public bool interactable = true;

    /// <summary>Stops the groups further up from applying to this subtree.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the touches of its children to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : UIBehaviour
{
}

/// <summary>
/// The root of a UI tree. Its rectangle is the window in canvas units, scaled so the window's height equals
/// <see cref="referenceHeight"/> units; canvas (world) space is screen pixels with y up.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public float referenceHeight = 1080f;

    /// <summary>Higher orders draw on top and take touches first.</summary>
    public int sortingOrder;

    public float scaleFactor { get; private set; } = 1f;
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }

    protected override void Awake()
    {
        SetScreenSize(1280, 720);
    }

    protected override void OnEnable() => UISystem.Of(scene).Register(this);
    protected override void OnDisable() => UISystem.Of(scene).Unregister(this);

    /// <summary>Lays the canvas out for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width == screenWidth && height == screenHeight) return;
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        scaleFactor = screenHeight / referenceHeight;
        var rt = rectTransform;
        transform.localScale = new System.Numerics.Vector3(scaleFactor, scaleFactor, 1);
        transform.localPosition = new System.Numerics.Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0);
        rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.sizeDelta = new System.Numerics.Vector2(screenWidth / scaleFactor, screenHeight / scaleFactor);
    }
}
