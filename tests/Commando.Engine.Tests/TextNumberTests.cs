/*
 * Checks that a Text filled through SetNumbers shows the same characters through Chars and text,
 * and that its Version changes only with what is shown.
 */
using Commando.Engine.UI;

namespace Commando.Engine.Tests;

public class TextNumberTests
{
    /// <summary>
    /// The digits value pads only the second number: 5 with two digits becomes 05, while 120 with
    /// one stays whole. int.MinValue is included because its negation does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, '/', 0, 1, "0/0")]
    [InlineData(30, '/', 120, 1, "30/120")]
    [InlineData(-5, '/', 7, 1, "-5/7")]
    [InlineData(3, ':', 5, 2, "3:05")]
    [InlineData(12, ':', 59, 2, "12:59")]
    [InlineData(int.MinValue, '/', int.MinValue, 1, "-2147483648/-2147483648")]
    public void Numbers_read_back_as_the_text_they_show(int first, char separator, int second, int digits, string expected)
    {
        var t = new Text();
        t.SetNumbers(first, separator, second, digits);
        Assert.Equal(expected, t.Chars.ToString());
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void The_version_moves_only_when_what_is_shown_changes()
    {
        var t = new Text { text = "9/9" };
        var v = t.Version;
        t.SetNumbers(9, '/', 9);
        // The same characters set first as text and then as numbers count as unchanged.
        Assert.Equal(v, t.Version);
        t.SetNumbers(8, '/', 9);
        Assert.NotEqual(v, t.Version);
        v = t.Version;
        // A longer number after a shorter one must not keep stale characters, nor a shorter one after a longer.
        t.SetNumbers(100, '/', 100);
        t.SetNumbers(7, '/', 1);
        Assert.Equal("7/1", t.text);
        t.text = "RELOAD";
        Assert.Equal("RELOAD", t.Chars.ToString());
        t.SetNumbers(7, '/', 1);
        Assert.Equal("7/1", t.text);
        Assert.NotEqual(v, t.Version);
    }
}
