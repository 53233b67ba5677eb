/*
 * Checks that a stored avatar of -1 means the profile picture only while signed in, and that a
 * guest's -1, or another negative number such as -7, is drawn as avatar 0.
 */
using Drovak.Game.Profile;

namespace Drovak.Game.Tests.Profile;

public class AvatarRuleTests
{
    [Theory]
    [InlineData(-1, true, -1, true)]
    [InlineData(-1, false, 0, false)]
    [InlineData(0, true, 0, false)]
    [InlineData(0, false, 0, false)]
    [InlineData(5, false, 5, false)]
    [InlineData(5, true, 5, false)]
    [InlineData(-7, true, 0, false)]
    public void The_profile_picture_avatar_counts_only_while_signed_in(int stored, bool signedIn, int drawn, bool fetchPicture)
    {
        Assert.Equal(drawn, AvatarRule.Effective(stored, signedIn));
        Assert.Equal(fetchPicture, AvatarRule.UsesProfilePicture(stored, signedIn));
    }
}
