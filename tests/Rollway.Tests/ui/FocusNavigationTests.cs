/*
 * Checks control without a pointer: focus moved by keys through the menus and the shop, and the
 * pad's stick and trigger feeding the same drag as the keys. The first class drives the whole game
 * through ShopRig, the second a bare scene with an InputManager in it. InputManager.mouseDelta and
 * GameManager.raceStarted are static, so each class belongs to a collection that keeps its tests
 * from running at the same time as others in it.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Tests.level;
using Rollway.Tests.Ui.Shop;

namespace Rollway.Tests.Ui;

[Collection(RaceFlagCollection.Name)]
public class FocusNavigationTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so a second Press of the same key counts
    /// as a new one.
    /// </summary>
    private static void Press(ShopRig rig, Key key)
    {
        rig.src.SetKey(key, true);
        rig.Step(1 / 60.0);
        rig.src.SetKey(key, false);
        rig.Step(1 / 60.0);
    }

    [Fact]
    public void The_keys_alone_open_the_shop_switch_its_page_and_go_back()
    {
        using var rig = new ShopRig(coins: 0);
        var nav = FocusNavigator.Of(rig.scene);
        // The first arrow focuses the screen's main control: the start screen's tap-anywhere start.
        Press(rig, Key.Up);
        Assert.Same(rig.ui.startScreen!.startButton, nav.focused);
        // Sets the focus directly, so the test does not depend on how the arrows travel from the
        // start control to the shop button.
        nav.SetFocus(rig.ui.startScreen.shopButton);
        Press(rig, Key.Enter);
        rig.Step(1.0);
        Assert.True(rig.shop.isOpen);
        // The start screen is gone: its controls no longer take the focus.
        Assert.Null(nav.focused);
        var ballsTab = rig.shop.pageButtons[ItemType.BallSkin].openButton!;
        var trailsTab = rig.shop.pageButtons[ItemType.TrailSkin].openButton!;
        Press(rig, Key.Up);
        Assert.NotNull(nav.focused);
        Assert.True(nav.focused!.transform.IsChildOf(rig.shop.transform));
        nav.SetFocus(ballsTab);
        Press(rig, Key.Right);
        Assert.Same(trailsTab, nav.focused);
        Press(rig, Key.Enter);
        rig.Step(0.3);
        Assert.Same(rig.page(ItemType.TrailSkin), rig.shop.currentPage);
        Press(rig, Key.Escape);
        rig.Step(1.0);
        Assert.False(rig.shop.isOpen);
    }

    [Fact]
    public void In_a_race_the_arrows_steer_and_take_no_focus_and_the_pointer_hides_the_focus()
    {
        using var rig = new ShopRig(coins: 0);
        var nav = FocusNavigator.Of(rig.scene);
        Press(rig, Key.Up);
        Assert.NotNull(nav.focused);
        // Moving the pointer is enough to drop the focus; nothing is clicked.
        rig.src.mousePosition = new Vector2(300, 300);
        rig.Step(1 / 60.0);
        Assert.Null(nav.focused);

        rig.ui.startScreen!.startButton!.onClick.Invoke();
        rig.Step(4.5);
        Assert.True(GameManager.raceStarted);
        rig.src.SetKey(Key.Right, true);
        rig.Step(0.2);
        Assert.True(InputManager.mouseDelta.X > 0f);
        rig.src.SetKey(Key.Right, false);
        Press(rig, Key.Left);
        Press(rig, Key.Down);
        Assert.Null(nav.focused);
    }
}

/// <summary>The pad reads through the input manager's shared drag.</summary>
[Collection(Rollway.Tests.Racers.RaceStatics.Name)]
public class PadSteeringTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, -1f)]   // the trigger drags down: a brake
    [InlineData(1f, 0f, 1f, 1f, -1f)]
    public void The_pads_stick_and_trigger_drag_as_the_keys_do(float x, float y, float brake, float keysX, float keysY)
    {
        var scene = TestScene.Create();
        var src = new ScriptedInputSource();
        scene.AddSystem(new Input(src));
        var input = scene.CreateObject("Input").AddComponent<InputManager>();
        src.padStick = new Vector2(x, y);
        src.padBrake = brake;
        scene.Step(1 / 60f);
        // The drag grows with the deflection: half a stick gives half the drag of a held key, and
        // a trigger pulled fully gives a whole key's drag downwards.
        var expected = new Vector2(keysX, keysY) * input.keyDragPixels * InputManager.DragScale;
        Assert.True(Vector2.Distance(expected, InputManager.mouseDelta) < 1e-4f, $"{InputManager.mouseDelta} for {expected}");
        // mouseDelta is static and would keep its last value, so letting go has to bring it back
        // to zero.
        src.padStick = Vector2.Zero;
        src.padBrake = 0f;
        scene.Step(1 / 60f);
        Assert.Equal(Vector2.Zero, InputManager.mouseDelta);
    }

    /// <summary>
    /// The rows fit a dead zone of 0.18 with the rest stretched over the whole range: 0.59 gives
    /// (0.59 - 0.18) / (1 - 0.18) = 0.5, and 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.18f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.59f, 0f, 0.5f)]
    public void The_stick_has_a_dead_zone_and_still_reaches_its_rim(float x, float y, float length)
    {
        Assert.Equal(length, RaylibInputSource.DeadZone(new Vector2(x, y)).Length(), 2);
    }
}
