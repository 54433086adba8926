using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Tests.game;

namespace Rollway.Tests.Ui.Shop;

/// <summary>The whole game headless, with coins in the wallet and the start screen up, and taps on the shop's widgets.</summary>
internal sealed class ShopRig : IDisposable
{
    public readonly GameRig game;

    public ShopRig(int coins = 0)
    {
        game = new GameRig(stored: s => s.SetInt(PlayerDataStorage.CoinsKey, coins));
        game.Step(0.2);
    }

    public Scene scene => game.scene;
    public UIManager ui => game.gm.uiManager!;
    public UiShop shop => (UiShop)ui.shopWindow!;
    public ShopInfo info => shop.shopinfo!;
    public ShopPage page(ItemType type) => shop.pages[type];
    public ShopUiElement Tile(ShopItem item) => page(item.itemType).subPages[item.quality].shopElementCollection[item];
    public ScriptedInputSource src => (ScriptedInputSource)Input.Of(scene).source;
    public int coins => game.settings.GetInt(PlayerDataStorage.CoinsKey);

    /// <summary>The worn item's id of each type, as the data store keeps it.</summary>
    public string Worn(ItemType type) => scene.FindObjectsOfType<PlayerDataStorage>()[0].currentSkinId[type];

    public IEnumerable<ShopItem> Items(ItemType type, SkinQuality? quality = null) =>
        info.itemCollections[type].Values.Where(i => quality == null || i.quality == quality);

    public void Open()
    {
        ui.OpenShop(true, false);
        game.Step(1.0);
    }

    public void Step(double seconds) => game.Step(seconds);

    /// <summary>A press and release on the middle of the widget, each held for a frame.</summary>
    public void Tap(Component widget)
    {
        var at = UiRig.Bounds(widget.gameObject.GetComponent<RectTransform>()!).center;
        src.Press(at);
        game.Step(1 / 60.0);
        src.Release();
        game.Step(1 / 60.0);
    }

    /// <summary>Whether the widget and every parent are shown.</summary>
    public static bool Shown(Component c) => c.gameObject.activeInHierarchy;

    public static Vector3 Scale(Component c) => c.transform.localScale;

    public void Dispose() => game.Dispose();
}
