/*
 * Pins the server's rules for save and player names through tables of accepted and refused values,
 * and the kinds of exception SaveStore.Open may throw. The name rules are called directly, so no
 * server runs here.
 */
namespace Seekwood.CloudServer.Tests;

public class NameRuleTests
{
    /// <summary>
    /// The two digit strings are 64 and 65 characters long and mark the upper limit. Three dots are
    /// an ordinary name, while one or two would be path steps.
    /// </summary>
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

    /// <summary>
    /// Three characters are enough and two are not. The trailing line break matters because a regex
    /// ending in $ would let it through.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("player.one_2-x", true)]
    [InlineData("ab", false)]
    [InlineData("abc\n", false)]
    [InlineData("ab c", false)]
    public void Player_names(string a_name, bool a_valid) => Assert.Equal(a_valid, CloudServerApp.IsValidPlayerName(a_name));
}

/// <summary>A --db the store cannot open is an error the command line reports, never a half-started server.</summary>
public class StoreOpenTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Port=1;Username=nobody;Timeout=2")]  // nothing listens there
    [InlineData("Host=127.0.0.1;Port=notaport")]
    [InlineData("Host=127.0.0.1;NoSuchKeyword=1")]
    [InlineData("/dev/null/saves.db")]                                 // a folder that cannot exist
    public void A_database_that_cannot_be_opened_throws_what_the_command_line_catches(string a_db)
    {
        // Dispose is inside the delegate, so a store that did open is closed before the test
        // fails.
        var e = Record.Exception(() => SaveStore.Open(a_db).Dispose());
        Assert.NotNull(e);
        // Derived types count too, for instance a DirectoryNotFoundException as an IOException.
        Assert.True(e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException,
            e.GetType().Name + ": " + e.Message);
    }
}
