/*
 * Checks that control and invisible formatting characters come out as visible escapes, while
 * ordinary text, accented letters included, passes through unchanged.
 */
namespace PinQuest.Platform.Tests.Core;

public class PrintableTests
{
    [Theory]
    [InlineData("plain words, ünïcode ✓", "plain words, ünïcode ✓")]
    [InlineData("two\nlines\r\tand a tab", "two\\nlines\\r\\tand a tab")]
    [InlineData("\u001b[31mred\u001b[0m", "\\x1B[31mred\\x1B[0m")]
    [InlineData("nul\0 bell\u0007 del\u007f c1\u0085", "nul\\x00 bell\\x07 del\\x7F c1\\x85")]
    [InlineData("evil\u202Etxt.exe", "evil\\u202Etxt.exe")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("", "")]
    public void Unsafe_characters_are_shown_escaped_and_the_rest_kept(string text, string shown) =>
        Assert.Equal(shown, Printable.Escape(text));

    [Fact]
    public void A_long_word_is_cut_after_escaping_so_the_cut_never_splits_an_escape_into_a_raw_byte()
    {
        // Thirty control characters become 120 once escaped, four each, so a limit of 12 keeps
        // three whole escapes; the ellipsis comes on top of the limit.
        var word = Printable.Word(new string('\u0001', 30), 12);
        Assert.Equal("\\x01\\x01\\x01…", word);
        Assert.Equal("short", Printable.Word("short"));
    }
}
