/*
 * Pins down small types whose exact values other parts of the game depend on: the template chosen
 * for a level number, the seeded generator, enumeration names and numbers, and the argument order
 * of records and callbacks. The tests need no scene and compare results with fixed expectations or
 * with the runtime's own generator.
 */
namespace Rollway.Tests.game;

public class SharedTypesTests
{
    [Theory]
    // authored levels, level index, template index
    [InlineData(10, 0, 0)]
    [InlineData(10, 9, 9)]
    [InlineData(10, 10, 1)]
    [InlineData(10, 11, 6)]
    [InlineData(10, 12, 1)]
    [InlineData(10, 13, 6)]
    [InlineData(1, 5, 0)]
    public void Levels_past_the_authored_list_map_to_a_fixed_template_never_the_first(int authored, int index, int expected)
    {
        // An index inside the list is its own template. Past the end, with 10 authored levels, 10
        // to 13 give 1, 6, 1, 6; with a single level only 0 is left. The rows give the authored
        // count first, but the call takes the index first.
        Assert.Equal(expected, LevelTemplatePicker.TemplateIndex(index, authored));
    }

    [Theory]
    [InlineData(238)]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(int.MaxValue)]
    public void The_seeded_generator_is_the_subtractive_one_stored_level_numbers_rely_on(int seed)
    {
        // The game keeps its own copy of the runtime's seeded generator, which stored level numbers were mapped with.
        var ours = new SubtractiveGenerator(seed);
        var runtime = new Random(seed);
        // A seeded Random keeps its old algorithm in .NET, so it can serve as the reference. The
        // upper bound is exclusive, giving 1 to 9, and 200 draws go through the generator's
        // 55-entry state several times.
        for (int i = 0; i < 200; i++) Assert.Equal(runtime.Next(1, 10), ours.Next(1, 10));
    }

    [Fact]
    public void Enumeration_values_and_names_are_those_stored_and_reported()
    {
        // Names travel as text (stored record keys, analytics parameters); values cross the advert interface.
        Assert.Equal("NONE=-1 MULTIPLY_COINS=1 SHOP_BALL_SKIN=2 COMPLETE_LEVEL=4 RESTART_LEVEL=5 FIRE_START=6 RARE_BALL_SKIN=7 SHOP_TRAIL_SKIN=8 RESTART=9",
            Describe<PLACEMENT_TYPE>());
        Assert.Equal("NONE=0 BUY_FIRESTART=1 MULTIPLY_COINS=2 UNLOCK_RANDOM_BALLSKIN=3 UNLOCK_RARE_SKIN_REWARD=4 UNLOCK_RARE_SKIN_SHOP=5 UNLOCK_RANDOM_TRAIL_SKIN=6 RESTART=7",
            Describe<RewardedAdType>());
        Assert.Equal("Multiply=0 Next=1 Restart=2 NextNoAdds=3 SkinReward=4 ToRewardScreen=5", Describe<NextLevelMode>());
        Assert.Equal("Availible=0 NoMoney=1 NoItems=2 CanBuyReward=3", Describe<BuyAvailibleType>());
        Assert.Equal("BallSkin=0 TrailSkin=1", Describe<ItemType>());
        Assert.Equal("Common=0 Rare=1", Describe<SkinQuality>());
        Assert.Equal("Money=0 Reward=1", Describe<BuyType>());
        Assert.Equal("Buy=0 Select=1", Describe<ShopActionType>());
        Assert.Equal("FireStart=0", Describe<BoosterType>());
    }

    /// <summary>
    /// Sorted by signed value because Enum.GetValues orders by the unsigned bits, which would put
    /// NONE=-1 last. A member added, renamed or renumbered changes the text and fails the test.
    /// </summary>
    private static string Describe<T>() where T : struct, Enum =>
        string.Join(" ", Enum.GetValues<T>().OrderBy(v => Convert.ToInt32(v)).Select(v => $"{v}={Convert.ToInt32(v)}"));

    [Fact]
    public void Records_keep_their_constructor_order()
    {
        // All four arguments are integers, so two swapped ones would still compile; different
        // values expose the swap.
        var rank = new WorldRankInfo(5, 100, 180, 42);
        Assert.Equal((5, 100, 180, 42), (rank.rewardcups, rank.place, rank.oldPlace, rank.totalrank));

        var info = new PlayerInfo(null, "You", 6);
        info.SetFinishInfo(2, 31.5f);
        Assert.Equal(("You", 2, 31.5f), (info.name, info.place, info.finishTime));

        var calls = new List<string>();
        var listeners = new List<Action<bool, RewardedAdType>>();
        // MaxCallbacks only passes calls on to these delegates. The first one collects the
        // subscribers, so the test can play the advert's end itself.
        var max = new MaxCallbacks(
            l => listeners.Add(l),
            p => calls.Add($"interstitial {p}"),
            (p, k) => calls.Add($"reward {p} {k}"),
            () => calls.Add("banner"),
            p => p == PLACEMENT_TYPE.MULTIPLY_COINS);
        max.ShowReward(PLACEMENT_TYPE.FIRE_START, RewardedAdType.BUY_FIRESTART);
        max.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        max.ShowBanner();
        Assert.True(max.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS));
        Assert.Equal(["reward FIRE_START BUY_FIRESTART", "interstitial COMPLETE_LEVEL", "banner"], calls);

        // Every subscriber hears every rewarded advert's end.
        var heard = new List<string>();
        max.SubscribeOnAdClosed((ok, kind) => heard.Add($"a {ok} {kind}"));
        max.SubscribeOnAdClosed((ok, kind) => heard.Add($"b {ok} {kind}"));
        // Each subscription reached the list as its own entry, and calling them in turn gives a
        // before b.
        foreach (var l in listeners) l(true, RewardedAdType.RESTART);
        Assert.Equal(["a True RESTART", "b True RESTART"], heard);
    }
}
