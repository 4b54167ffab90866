/*
 * Checks how script text becomes typed commands, and how a bad script is refused. Script.Parse
 * takes the text, a name used in error messages and, optionally, the units of drag coordinates,
 * which are window pixels unless world units are asked for. Good lines are compared with whole
 * command records, including the line number each one carries. Faults surface as ScriptException
 * while parsing, before a runner exists.
 */
using System.Numerics;
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Hosting;

public class ScriptParseTests
{
    public static TheoryData<string, ScriptCommand> GoodLines => new()
    {
        { "wait 1.5", new WaitCommand(1, 1.5f) },
        { "wait 0", new WaitCommand(1, 0f) },
        { "frames 30", new FramesCommand(1, 30) },
        { "tap 270 480", new TapCommand(1, new Vector2(270, 480)) },
        { "  tap   10.5\t20  # trailing comment", new TapCommand(1, new Vector2(10.5f, 20)) },
        { "tap @Canvas/HomePanel/Play", new TapObjectCommand(1, "Canvas/HomePanel/Play") },
        { "tap @Pin1", new TapObjectCommand(1, "Pin1") },
        { "drag 10 20 300 400 0.5", new DragCommand(1, new Vector2(10, 20), new Vector2(300, 400), 0.5f) },
        { "drag @Knife @Rope/Link3 0.4", new ObjectDragCommand(1, "Knife", "Rope/Link3", 0.4f) },
        { "key escape", new KeyCommand(1, "Escape") },
        { "key F11", new KeyCommand(1, "F11") },
        { "shot out/home.PNG", new ShotCommand(1, "out/home.PNG") },
        { "quit", new QuitCommand(1) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Each_kind_of_line_parses(string line, ScriptCommand expected)
    {
        var script = Script.Parse(line, "s.txt");
        var only = Assert.Single(script.Commands);
        // records compare by value; vectors and floats were written exactly
        Assert.Equal(expected, only);
    }

    [Theory]
    [InlineData("drag -1.5 2 1.5 -2 0.5", -1.5f, 2f, 1.5f, -2f, 0.5f)]
    [InlineData("drag 0 0 0 0 0", 0f, 0f, 0f, 0f, 0f)]
    public void World_drags_take_any_point_and_window_drags_refuse_negative_pixels(string line, float x1, float y1, float x2, float y2, float s)
    {
        var world = Assert.Single(Script.Parse(line, "proof", DragUnits.World).Commands);
        Assert.Equal(new WorldDragCommand(1, new Vector2(x1, y1), new Vector2(x2, y2), s), world);
        // The same text is read again in window pixels: -1.5 is refused there, while 0 is still a
        // valid pixel.
        if (x1 < 0) Assert.Throws<ScriptException>(() => Script.Parse(line, "s.txt"));
        else Assert.IsType<DragCommand>(Assert.Single(Script.Parse(line, "s.txt").Commands));
    }

    [Theory]
    [InlineData("jump 1", "unknown command 'jump'")]
    [InlineData("Wait 1", "unknown command 'Wait'")]
    [InlineData("wait", "'wait' takes SECONDS")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("wait soon", "not a number of seconds")]
    [InlineData("wait NaN", "not a number of seconds")]
    [InlineData("wait 1 2", "'wait' takes SECONDS")]
    [InlineData("frames 0", "not a whole number of frames")]
    [InlineData("frames 2.5", "not a whole number of frames")]
    [InlineData("frames -3", "not a whole number of frames")]
    [InlineData("tap 10", "'tap' takes X Y")]
    [InlineData("tap 10 20 30", "'tap' takes X Y")]
    [InlineData("tap x 20", "not a point in window pixels")]
    [InlineData("tap -5 20", "not a point in window pixels")]
    [InlineData("tap @", "the path is empty")]
    [InlineData("tap @A @B", "not a point in window pixels")]
    [InlineData("drag 1 2 3 4", "'drag' takes X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 3 four 1", "window pixels")]
    [InlineData("drag 1 2 3 4 -1", "not a number of seconds")]
    [InlineData("drag @A @ 1", "a path is empty")]
    [InlineData("drag @A @B -1", "not a number of seconds")]
    [InlineData("drag @A 3 1", "'drag' takes X1 Y1 X2 Y2 SECONDS")]
    [InlineData("key", "'key' takes one key NAME")]
    [InlineData("key Esc", "unknown key 'Esc'")]
    [InlineData("key Null", "unknown key 'Null'")]
    [InlineData("shot", "'shot' takes one FILE.png")]
    [InlineData("shot out.jpg", "must end in .png")]
    [InlineData("shot my shot.png", "'shot' takes one FILE.png")]
    [InlineData("quit now", "'quit' takes nothing")]
    public void A_bad_line_names_file_line_and_fault(string bad, string fault)
    {
        // the bad line sits after comments and blank lines, so the line number must count them all
        var text = "# warm up\n\nframes 2\r\n   # still nothing\n" + bad + "\nquit\n";
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "levels/s.txt"));
        Assert.StartsWith("levels/s.txt:5: ", e.Message);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var script = Script.Parse("# intro\nframes 1\n\n   \ntap 1 2 # press\n#quit\nquit", "s");
        Assert.Equal([2, 5, 7], script.Commands.Select(c => c.Line));
        Assert.IsType<QuitCommand>(script.Commands[^1]);
    }

    [Fact]
    public void The_whole_file_is_checked_before_anything_runs()
    {
        // a fault on the last line stops the script even though the earlier lines are fine
        Assert.Throws<ScriptException>(() => Script.Parse("frames 1\nquit\nfly away", "s"));
    }

    [Fact]
    public void A_missing_file_is_one_line()
    {
        // The folder is missing as well as the file, and the I/O failure must still arrive as a
        // ScriptException.
        var e = Assert.Throws<ScriptException>(() => Script.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-pq", "s.txt")));
        Assert.Contains("cannot read the script", e.Message);
    }
}
