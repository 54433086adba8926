using Rollway.Engine.Rendering;

namespace Rollway.Tests.Engine.RenderingTests;

public class WindowSettingsTests
{
    private sealed class Switches : IWindowSwitches
    {
        public readonly List<string> calls = new();
        public void SetFullScreen(bool on) => calls.Add("full " + on);
        public void SetVsync(bool on) => calls.Add("vsync " + on);
    }

    [Theory]
    // command line allows vsync, window shown, started with vsync; wish; what the window is told
    [InlineData(true, true, true, false, true, "")] // as it is: nothing to do
    [InlineData(true, true, true, true, false, "full True,vsync False")]
    [InlineData(false, true, false, true, true, "full True")] // --no-vsync has the last word
    [InlineData(true, false, true, true, true, "")] // a hidden window never goes full screen
    public void The_window_is_told_only_what_changed_and_what_it_may_do(bool vsyncAllowed, bool shown, bool vsyncAtStart,
        bool wishFull, bool wishVsync, string told)
    {
        var window = new Switches();
        var applier = new WindowSettingsApplier(vsyncAllowed, fullScreenAllowed: shown, vsyncAtStart);
        var wish = new WindowSettings { fullScreen = wishFull, vsync = wishVsync };
        applier.Apply(wish, window);
        applier.Apply(wish, window); // a second frame with the same wish changes nothing
        Assert.Equal(told, string.Join(",", window.calls));
    }

    [Fact]
    public void The_full_screen_key_flips_the_wish_and_tells_the_scene()
    {
        var wish = new WindowSettings();
        var heard = new List<bool>();
        wish.fullScreenToggled += heard.Add;
        wish.ToggleFullScreen();
        wish.ToggleFullScreen();
        Assert.Equal([true, false], heard);
        Assert.False(wish.fullScreen);
    }
}
