/*
 * Pins toLower: without an ASCII capital the same object comes back, so "ÉÀ" stays as it is, but
 * one ASCII capital gets the whole string lowered, É included, as "ÉCOLE" shows.
 */
using MergeBox;

namespace Game.Tests;

public class StringExtensionTests
{
    [Theory]
    [InlineData("model/box2", "model/box2", true)]
    [InlineData("Model/Box2", "model/box2", false)]
    [InlineData("ÉÀ", "ÉÀ", true)]
    [InlineData("ÉCOLE", "école", false)]
    [InlineData("", "", true)]
    public void ToLower_lowers_ascii_capitals_and_keeps_the_same_object_otherwise(string input, string expected, bool same)
    {
        var result = input.toLower();
        Assert.Equal(expected, result);
        Assert.Equal(same, ReferenceEquals(input, result));
    }

    [Fact]
    public void ToLower_of_null_is_null() => Assert.Null(((string)null).toLower());
}
