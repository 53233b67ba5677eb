/*
 * Tests the name rules twice: directly through IsValidName, as the name editor applies them, and
 * through the menu, which checks a stored name two seconds after its start and replaces a bad one.
 */
using Drovak.Game.Profile;

namespace Drovak.Game.Tests.Profile;

public sealed class NameRuleTests
{
    /// <summary>
    /// Blocked words are separated by colons and match anywhere in a name, so "MALICE" falls to
    /// "alice". Empty entries are skipped; otherwise they would match every name. Digits are
    /// counted over the whole name, and only 0 to 9 count.
    /// </summary>
    [Theory]
    [InlineData("Robin", "fuck", true)]
    [InlineData("FUCK", "fuck", false)]
    [InlineData("SuperfuCKer", "fuck", false)]
    [InlineData("123", "fuck", false)]
    [InlineData("", "fuck", false)]
    [InlineData("abc123456", "fuck", true)]
    [InlineData("abc1234567", "fuck", false)]
    [InlineData("a1b2c3d4e5f6", "fuck", true)]
    [InlineData("a1b2c3d4e5f6g7", "fuck", false)]
    [InlineData("Guest 4821", "fuck", true)]
    [InlineData("Bob", "bob:alice", false)]
    [InlineData("MALICE", "bob:alice", false)]
    [InlineData("Carol", "bob::alice:", true)]
    [InlineData("Anyone", "", true)]
    [InlineData("٣٣٣", "", true)]
    public void The_editor_refuses_blocked_words_in_any_case_names_of_digits_and_more_than_six_digits(string name, string blocked, bool valid) =>
        Assert.Equal(valid, FacebookLogin.IsValidName(name, blocked));

    [Theory]
    [InlineData("12345", true)]
    [InlineData("Fuckface", true)]
    [InlineData("abc1234567", true)]
    [InlineData("abc123456", false)]
    [InlineData("Robin", false)]
    public void Two_seconds_after_the_menu_starts_a_stored_name_that_breaks_the_rules_becomes_guest_and_a_number(string stored, bool replaced)
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", stored);
            p.SetInt("existing_player_v1.5", 0);
        });
        // 1.9 seconds and then 0.2 more enclose the two-second mark, so a check that comes too
        // early fails as well as one that comes too late.
        t.Game.RunFor(1.9);
        Assert.Equal(stored, t.Name);

        t.Game.RunFor(0.2);
        if (replaced)
        {
            Assert.Matches(@"^Guest [1-9]\d{3}$", t.Name);
        }
        else
        {
            Assert.Equal(stored, t.Name);
        }
        Assert.Equal(t.Name, t.Login.playerName.text);
    }
}
