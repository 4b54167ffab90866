/*
 * Checks rich text in two stages: `Parse` turns tagged text into runs with a bold flag and an
 * optional colour, and `Layout` places those runs on lines. The layout tests feed the parser's
 * output straight into `Layout`, so a parsing fault shows there too. `Mono` takes the place of a
 * font, which keeps the expected widths exact.
 */
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Tests.UI;

public class RichTextTests
{
    // runs written as text|b|#colour, separated by " / "
    [Theory]
    [InlineData("40%", "40%||")]
    [InlineData("a <b>bold</b> b", "a || / bold|b| /  b||")]
    [InlineData("<color=#FF0000>red</color>", "red||#FF0000FF")]
    [InlineData("<color=#00FF0080><b>x</b>y</color>z", "x|b|#00FF0080 / y||#00FF0080 / z||")]
    [InlineData("<b><color=#0000FF>both</color></b>", "both|b|#0000FFFF")]
    [InlineData("1 < 2 and <i>not a tag</i>", "1 < 2 and <i>not a tag</i>||")]
    [InlineData("stray </b> close", "stray </b> close||")]
    [InlineData("<color=nope>bad</color>", "<color=nope>bad</color>||")]
    [InlineData("<b>unclosed", "unclosed|b|")]
    [InlineData("", "")]
    public void Tags_split_the_text_into_styled_runs(string text, string expected)
    {
        var runs = RichText.Parse(text);
        // A run without colour leaves the last field empty, so plain `40%` reads `40%||`, while
        // #FF0000 comes back as #FF0000FF with full alpha filled in.
        string actual = string.Join(" / ", runs.Select(r => $"{r.Text}|{(r.Bold ? "b" : "")}|{r.Color?.ToHex() ?? ""}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_plain_text_of_a_rich_label_has_no_tags()
    {
        var scene = new Scene();
        var l = scene.CreateObject("L").AddComponent<RichLabel>();
        l.Text = "<b>40</b><color=#FFD54A>%</color>";
        Assert.Equal("40%", l.PlainText);
        // Setting a second text on the same label shows that the plain text follows it; one kept
        // from the first would still read 40%.
        l.Text = "100%";
        Assert.Equal("100%", l.PlainText);
    }

    // each character is 10 wide, bold ones 12
    private static float Mono(string s, bool bold) => s.Length * (bold ? 12 : 10);

    /// <summary>
    /// In the first row "one two" is 7 characters, 70 wide, and fits in 100; with " three" it would
    /// be 130, so the line breaks there and drops the space. "unbreakableword" is 150 wide against
    /// 60 yet stays whole.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, true, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, true, new[] { "one two three" })]
    [InlineData("one two three", 50, false, new[] { "one two three" })]
    [InlineData("unbreakableword ok", 60, true, new[] { "unbreakableword", "ok" })]
    [InlineData("line\nbreak", 1000, true, new[] { "line", "break" })]
    public void Lines_wrap_at_spaces_to_the_width(string text, float width, bool wrap, string[] expected)
    {
        var lines = RichText.Layout(RichText.Parse(text), Mono, width, wrap);
        Assert.Equal(expected, lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))));
    }

    [Fact]
    public void Runs_on_a_line_are_placed_one_after_another_in_their_own_widths()
    {
        var lines = RichText.Layout(RichText.Parse("ab <b>cd</b> e"), Mono, 1000, true);
        var runs = Assert.Single(lines).Runs;
        // "ab " takes 3 × 10 = 30, so "cd" starts at 30 and takes 2 × 12 = 24, and " e" starts at
        // 54 and ends at 74, the line's width.
        Assert.Equal(new[] { ("ab ", 0f, 30f), ("cd", 30f, 24f), (" e", 54f, 20f) }, runs.Select(r => (r.Run.Text, r.X, r.Width)));
        Assert.Equal(74, lines[0].Width);
    }
}
