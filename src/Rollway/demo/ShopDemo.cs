using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The shop over the game scene: the game from its one builder on a fresh data folder, the catalogue's debug coins
/// in the wallet (enough for a purchase), and the shop opened from the start screen, so the camera has flown to
/// the stand by the first frame. From there the viewer shops: buys, switches pages, unlocks by advert, closes the
/// shop and races in what they bought.
/// </summary>
public static class ShopDemo
{
    /// <summary>Seconds of the opening already run when the demo's first frame is drawn.</summary>
    public const float OpenSeconds = 1.2f;

    public static Scene Build(GameOptions options)
    {
        var dir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "rollway-shop-demo");
        if (options.DataDir == null && Directory.Exists(dir)) Directory.Delete(dir, true);
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dir, headless = options.Headless, seed = options.Seed ?? 5, adsInstant = true, dev = options.Dev,
        });
        var scene = run.scene;
        var store = scene.FindObjectsOfType<PlayerDataStorage>();
        if (store.Count > 0 && store[0].GetPlayerMoney() < store[0].debugCoins) store[0].SetDebugCoins();
        // The first look should be of finished tiles, not of their placeholders.
        ShopIcons.Of(scene).DrawAll();
        scene.Step(GameRun.FrameSeconds);
        run.game.uiManager?.OpenShop(true, false);
        for (float t = 0; t < OpenSeconds; t += GameRun.FrameSeconds) scene.Step(GameRun.FrameSeconds);
        return scene;
    }
}
