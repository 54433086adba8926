/*
 * Checks keyboard focus over UI controls: which control the arrows reach, what Enter does, and how
 * a slider takes the sideways keys. Each test builds a UIFixture, places controls on its canvas,
 * gets the scene's navigator and sends keys through the fake input source. Focus is read only
 * after the scene has stepped, because that is when the navigator sees the keys.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

public class FocusNavigatorTests
{
    private static Button ButtonAt(UIFixture f, string name, Vector2 at)
    {
        var img = f.Panel(name, null, at, new Vector2(160, 80));
        return img.gameObject.AddComponent<Button>();
    }

    private static void Press(UIFixture f, Key key)
    {
        f.src.SetKey(key, true);
        // One frame with the key down and one with it up make a full press, so pressing the same
        // key again counts as new.
        f.scene.Step(1 / 60f);
        f.src.SetKey(key, false);
        f.scene.Step(1 / 60f);
    }

    [Fact]
    public void A_control_under_a_veil_never_takes_the_focus_and_Enter_presses_the_focused_one()
    {
        var f = new UIFixture();
        var left = ButtonAt(f, "Left", new Vector2(-400, 0));
        var middle = ButtonAt(f, "Middle", Vector2.Zero);
        var right = ButtonAt(f, "Right", new Vector2(400, 0));
        // A veil over the right-hand button, drawn after it, taking the touches.
        f.Panel("Veil", null, new Vector2(400, 0), new Vector2(300, 300));
        int clicks = 0;
        middle.onClick.AddListener(() => clicks++);
        var nav = FocusNavigator.Of(f.scene);
        // Nothing is focused yet, so the first arrow only picks a control.
        Press(f, Key.Down);
        Assert.Same(middle, nav.focused);
        // The veil covers x = 250..550 and so all of Right, which leaves no reachable control on
        // that side.
        Press(f, Key.Right);
        Assert.Same(middle, nav.focused);
        Press(f, Key.Left);
        Assert.Same(left, nav.focused);
        Press(f, Key.Right);
        Press(f, Key.Enter);
        Assert.Equal(1, clicks);
        middle.interactable = false;
        // The loss of focus is noticed in a step, not in the setter.
        f.scene.Step(1 / 60f);
        Assert.Null(nav.focused);
        Assert.False(nav.Reachable(right));
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_by_a_step()
    {
        var f = new UIFixture();
        var img = f.Panel("Slider", null, Vector2.Zero, new Vector2(400, 40));
        var slider = img.gameObject.AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.5f);
        var nav = FocusNavigator.Of(f.scene);
        // With a slider focused, left and right change its value, so a vertical key is used to
        // give it the focus.
        Press(f, Key.Up);
        Assert.Same(slider, nav.focused);
        Press(f, Key.Right);
        Press(f, Key.Right);
        Assert.Equal(0.5f + 2 * FocusNavigator.SliderStep, slider.value, 4);
        Press(f, Key.Left);
        Assert.Equal(0.5f + FocusNavigator.SliderStep, slider.value, 4);
    }
}
