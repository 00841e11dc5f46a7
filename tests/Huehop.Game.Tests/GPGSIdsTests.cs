/*
 * Checks the two identifiers built into the game, the leaderboard id and the ad key. For each, one
 * test checks the built-in value and another feeds Validate malformed input, which must throw
 * InvalidOperationException.
 */
namespace Huehop.Game.Tests;

public sealed class GPGSIdsTests
{
    [Fact]
    public void The_leaderboard_id_comes_from_the_build_and_is_18_letters_and_digits()
    {
        Assert.Equal(GPGSIds.IdLength, GPGSIds.leaderboard_highscore.Length);
        Assert.All(GPGSIds.leaderboard_highscore, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
    }

    /// <summary>
    /// The last two ids have the right length, so only the character check can refuse them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("CgkIhuehop0EAIQAQ")]       // 17
    [InlineData("CgkIhuehop0EAIQAQww")]     // 19
    [InlineData("CgkIhuehop0EAIQA-w")]      // not a letter or digit
    [InlineData("CgkIhuehop0EAIQAQé")]      // not ASCII
    public void A_malformed_id_is_refused(string? value)
    {
        Assert.Throws<InvalidOperationException>(() => GPGSIds.Validate(value, "HuehopLeaderboardId"));
    }
}

public sealed class AdAppKeyTests
{
    [Fact]
    public void The_ad_key_comes_from_the_build_and_is_48_lowercase_hex_characters()
    {
        Assert.Equal(AdAppKey.Length, AdAppKey.Value.Length);
        // Validate hands a well-formed key back unchanged.
        Assert.Equal(AdAppKey.Value, AdAppKey.Validate(AdAppKey.Value));
    }

    /// <summary>
    /// The upper-case key has the right length and valid hexadecimal digits, so it fails on case
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("4e7a1c9d2b6f03a8e5d17c4b9f2a6e08d3c5b1a7f9e2d4c")]    // 47
    [InlineData("4e7a1c9d2b6f03a8e5d17c4b9f2a6e08d3c5b1a7f9e2d4c60")]  // 49
    [InlineData("4E7A1C9D2B6F03A8E5D17C4B9F2A6E08D3C5B1A7F9E2D4C6")]   // upper case
    [InlineData("4e7a1c9d2b6f03a8e5d17c4b9f2a6e08d3c5b1a7f9e2d4cg")]   // not hexadecimal
    public void A_malformed_ad_key_is_refused(string? key)
    {
        Assert.Throws<InvalidOperationException>(() => AdAppKey.Validate(key));
    }
}
