namespace Seekwood.CloudServer.Tests;

public class NameRuleTests
{
    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e", true)]
    [InlineData("Autosaved", true)]
    [InlineData("a", true)]
    [InlineData("...", true)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("a\nb", false)]
    [InlineData("1234567890123456789012345678901234567890123456789012345678901234", true)]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345", false)]
    public void Save_names(string a_name, bool a_valid) => Assert.Equal(a_valid, CloudServerApp.IsValidSaveName(a_name));

    [Theory]
    [InlineData("abc", true)]
    [InlineData("player.one_2-x", true)]
    [InlineData("ab", false)]
    [InlineData("abc\n", false)]
    [InlineData("ab c", false)]
    public void Player_names(string a_name, bool a_valid) => Assert.Equal(a_valid, CloudServerApp.IsValidPlayerName(a_name));
}
