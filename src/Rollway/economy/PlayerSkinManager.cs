using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Puts the worn ball and trail on the player's racer and on the wardrobe preview at the same time, swaps in the
/// flag and squid characters, and switches the racer's trail on and off.
/// </summary>
public sealed class PlayerSkinManager : Component
{
    private GameObject? currentPlayerSkin;
    private GameObject? currentGarderobPlayerSkin;
    public GameObject? currentPlayerTrailSkin;
    public GameObject? currentGarderobTrailPlayerSkin;

    public Transform? SkinContainer;
    public Transform? SkinGarderobContainer;

    /// <summary>Switching it off hides the racer's trail.</summary>
    public Transform? TrailContainer;
    public Transform? TrailGarderoubSkinContainer;

    public Template? defaultFlagPlayerSkin;
    public Template? SquidSkin;

    /// <summary>The ball clones on the racer and on the preview (read-only views for callers and tests).</summary>
    public GameObject? PlayerBall => currentPlayerSkin;
    public GameObject? PreviewBall => currentGarderobPlayerSkin;

    public void ApplySkin(ItemType type, Template skin)
    {
        if (type == ItemType.TrailSkin) ApplyTrailSkin(skin);
        else ApplyBallSkin(skin);
    }

    public void ApplyBallSkin(Template skinObject) =>
        Replace(skinObject, ref currentPlayerSkin, ref currentGarderobPlayerSkin, SkinContainer, SkinGarderobContainer);

    public void ApplyTrailSkin(Template skinObject) =>
        Replace(skinObject, ref currentPlayerTrailSkin, ref currentGarderobTrailPlayerSkin, TrailContainer, TrailGarderoubSkinContainer);

    public void ApllyFlagSkin()
    {
        if (defaultFlagPlayerSkin != null) ApplyBallSkin(defaultFlagPlayerSkin);
    }

    public void ApplySquidSkin()
    {
        if (SquidSkin != null) ApplyBallSkin(SquidSkin);
    }

    public void EnableTrail(bool val) => TrailContainer?.gameObject.SetActive(val);

    private void Replace(Template skin, ref GameObject? onRacer, ref GameObject? onPreview, Transform? racer, Transform? preview)
    {
        // The old clones go at the end of the frame; hidden now, so the racer never shows two balls at once.
        Discard(onRacer);
        Discard(onPreview);
        onRacer = racer != null ? scene.Instantiate(skin, racer) : null;
        onPreview = preview != null ? scene.Instantiate(skin, preview) : null;
    }

    private void Discard(GameObject? clone)
    {
        if (clone == null || clone.IsDestroyed) return;
        clone.SetActive(false);
        scene.Destroy(clone);
    }
}
