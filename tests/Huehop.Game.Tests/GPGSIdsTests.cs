namespace Huehop.Game.Tests;

public sealed class GPGSIdsTests
{
    [Fact]
    public void The_leaderboard_id_comes_from_the_build_and_is_18_letters_and_digits()
    {
        Assert.Equal(GPGSIds.IdLength, GPGSIds.leaderboard_highscore.Length);
        Assert.All(GPGSIds.leaderboard_highscore, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
    }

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
