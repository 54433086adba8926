/*
 * Holds the wording, colours, coin timing and counts for the screens after a race as plain fields
 * with defaults, and checks them before use. Resolve tests the label lengths first, then the
 * numbers and the easing curve, and last parses the colour strings into a FinishPalette. The
 * screen builder reads texts and numbers from FinishUiFile itself and colours from the palette, so
 * Resolve has to run before any screen is built.
 */
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>ui.json's "finish" block: the finish panel's and the reward-progress screen's texts, colours and coin flights.</summary>
public sealed class FinishUiFile
{
    /// <summary>
    /// Upper bounds that Resolve puts on bonusCoins and progressBlocks.
    /// </summary>
    public const int MaxBonusCoins = 24;
    public const int MaxProgressBlocks = 10;

    // Texts.
    public string place = "PLACE";
    public string multiply = "CLAIM";
    public string continueText = "CONTINUE";
    public string noThanks = "NO, THANKS";
    public string restart = "RESTART";
    public string progressTitle = "RARE BALL";
    public string progressNote = "finish levels to earn it";
    public string rewardTitle = "YOU EARNED IT!";
    public string rewardNote = "watch an advert to unlock it";
    public string claim = "UNLOCK";

    // Colours ("#RRGGBB" or "#RRGGBBAA").
    public string backdrop = "#070B1E99";
    public string card = "#1B2552";
    public string cardRim = "#FFFFFF30";
    public string placeText = "#FFE07A";
    public string dialRim = "#0B1233";
    public string dialHub = "#1B2552";
    public string arrow = "#FFFFFF";
    public string highlight = "#FFFFFFB0";
    public string claimTop = "#5BE36F";
    public string claimBottom = "#1FA84A";
    public string continueButton = "#3E63F0";
    public string restartButton = "#FF9F1C";
    public string blockComplete = "#FFC93A";
    public string blockIncomplete = "#FFFFFF2E";

    /// <summary>Seconds the bonus coins take to reach the counter, and their ease.</summary>
    public float coinFlyTime = 0.6f;
    public Ease coinsFlyEase = Ease.InOutQuad;

    /// <summary>How many coins burst out when a multiplier is granted.</summary>
    public int bonusCoins = 10;

    /// <summary>How many progress blocks the reward screen holds: at least the levels a rare ball needs.</summary>
    public int progressBlocks = 6;

    /// <summary>
    /// Passes the file name and the dotted setting name along with the checks, so a failure can be
    /// traced to one entry. Changes no field; the parsed colours exist only in the returned
    /// palette.
    /// </summary>
    internal FinishPalette Resolve(string file)
    {
        // The labels capped at 10 characters (multiply, restart, claim) go on advert buttons,
        // where the play badge takes up part of the width.
        Label(place, 12, file, nameof(place));
        Label(multiply, 10, file, nameof(multiply));
        Label(continueText, 12, file, nameof(continueText));
        Label(noThanks, 12, file, nameof(noThanks));
        Label(restart, 10, file, nameof(restart));
        Label(progressTitle, 18, file, nameof(progressTitle));
        Label(progressNote, 32, file, nameof(progressNote));
        Label(rewardTitle, 18, file, nameof(rewardTitle));
        Label(rewardNote, 32, file, nameof(rewardNote));
        Label(claim, 10, file, nameof(claim));
        AssetFile.RequireRange(coinFlyTime, 0.05f, 5f, file, "finish.coinFlyTime");
        // An enum variable can hold a number that no member has, so the value is tested and not
        // taken on its type alone.
        AssetFile.Require(Enum.IsDefined(coinsFlyEase), file, "finish.coinsFlyEase", $"{coinsFlyEase} is not an easing curve");
        // Zero bonus coins is allowed and simply builds no burst, while the reward screen needs at
        // least one block.
        AssetFile.RequireRange(bonusCoins, 0, MaxBonusCoins, file, "finish.bonusCoins");
        AssetFile.RequireRange(progressBlocks, 1, MaxProgressBlocks, file, "finish.progressBlocks");
        // Ties a colour string to its setting name, so a bad "arrow" is reported as
        // "finish.arrow".
        Color C(string value, string name) => LevelLoader.Hex(value, file, "finish." + name);
        return new FinishPalette
        {
            backdrop = C(backdrop, nameof(backdrop)),
            card = C(card, nameof(card)),
            cardRim = C(cardRim, nameof(cardRim)),
            placeText = C(placeText, nameof(placeText)),
            dialRim = C(dialRim, nameof(dialRim)),
            dialHub = C(dialHub, nameof(dialHub)),
            arrow = C(arrow, nameof(arrow)),
            highlight = C(highlight, nameof(highlight)),
            claimTop = C(claimTop, nameof(claimTop)),
            claimBottom = C(claimBottom, nameof(claimBottom)),
            continueButton = C(continueButton, nameof(continueButton)),
            restartButton = C(restartButton, nameof(restartButton)),
            blockComplete = C(blockComplete, nameof(blockComplete)),
            blockIncomplete = C(blockIncomplete, nameof(blockIncomplete)),
        };
    }

    /// <summary>
    /// Adds the block's prefix, so callers can pass nameof and the reported name follows a renamed
    /// field.
    /// </summary>
    private static void Label(string? text, int maxLength, string file, string name) =>
        UiTexts.RequireLabel(text, maxLength, file, "finish." + name);
}

/// <summary>The finish block's colours, parsed.</summary>
public sealed class FinishPalette
{
    /// <summary>
    /// The names match the string fields of FinishUiFile. A new colour needs a string there, a
    /// field here and a line in Resolve; without that line it stays at the default Color.
    /// </summary>
    public Color backdrop, card, cardRim, placeText, dialRim, dialHub, arrow, highlight, claimTop, claimBottom;
    public Color continueButton, restartButton, blockComplete, blockIncomplete;
}
