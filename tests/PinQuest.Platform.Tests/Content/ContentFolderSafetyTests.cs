/*
 * Sets up content folders with a named pipe, symbolic links or broken art files and compares the
 * error lines that the loader's check gives for them. Each test builds its own temp folder and
 * runs it through the Check helper; the link tests also call Load, to show that loading agrees
 * with checking.
 */
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

/// <summary>Content stays inside its folder and is read only from regular files, and the art is checked like the rest.</summary>
public class ContentFolderSafetyTests
{
    private const string Scene = """{ "roots": [ { "name": "Fine" } ] }""";

    /// <summary>
    /// Turns each error into its "file: JSON path: message" text, so that a test can compare whole
    /// lines.
    /// </summary>
    private static string[] Check(ContentFolder folder) =>
        ContentLoader.Check(folder.Dir, components: ContentFolder.Components).Select(e => e.ToString()).ToArray();

    [Fact]
    public async Task A_pipe_among_the_levels_is_a_fault_and_never_blocks_the_check()
    {
        // Windows has no mkfifo, so there the test ends early and passes.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new ContentFolder();
        folder.Write("scene.json", Scene);
        Directory.CreateDirectory(Path.Combine(folder.Dir, "levels"));
        // Nothing ever writes to this pipe, so a plain open for reading would wait forever. The
        // wait for mkfifo to exit makes sure the pipe exists before the check starts.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(folder.Dir, "levels", "extra.json")])) await mk.WaitForExitAsync();

        // run aside, so a regression shows as a failure instead of a test run that never ends
        var lines = await Task.Run(() => Check(folder)).WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(["levels/extra.json: $: the file is empty (or not a regular file)"], lines);
    }

    public static TheoryData<string> Escapes => new() { "file", "folder" };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_link_that_leads_out_of_the_folder_is_not_followed(string kind)
    {
        using var folder = new ContentFolder();
        using var outside = new ContentFolder(withProject: false);
        // The file outside is valid content, so the link is the only thing left to complain about.
        outside.Write("levels/secret.json", """{ "name": "Secret" }""");
        folder.Write("scene.json", """{ "roots": [ { "include": "levels/secret.json" } ] }""");
        if (kind == "file")
        {
            Directory.CreateDirectory(Path.Combine(folder.Dir, "levels"));
            File.CreateSymbolicLink(Path.Combine(folder.Dir, "levels", "secret.json"), Path.Combine(outside.Dir, "levels", "secret.json"));
        }
        else
        {
            Directory.CreateSymbolicLink(Path.Combine(folder.Dir, "levels"), Path.Combine(outside.Dir, "levels"));
        }

        // One line is expected, although the level is both included by the scene and lies among
        // the levels, which are checked on their own too.
        Assert.Equal(["levels/secret.json: $: a link that leads out of the content folder"], Check(folder));
        // Where the check returns lines, loading throws, with the same reason in its message.
        var ex = Assert.Throws<ContentLoadException>(() => folder.Load());
        Assert.Contains("leads out of the content folder", ex.Message);
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_fine()
    {
        using var folder = new ContentFolder();
        folder.Write("levels/real.json", """{ "name": "Real" }""");
        folder.Write("scene.json", """{ "roots": [ { "include": "levels/alias.json" } ] }""");
        // A relative link target is resolved from the link's own directory, so this leads to
        // levels/real.json.
        File.CreateSymbolicLink(Path.Combine(folder.Dir, "levels", "alias.json"), "real.json");

        Assert.Empty(Check(folder));
        Assert.Equal("Real", folder.Load().Roots.Single().Name);
    }

    /// <summary>
    /// Each row holds the file, its text and the start of the expected line. The first text is cut
    /// off in the middle, and only the file and "$" are compared there, not the wording of the
    /// parse error.
    /// </summary>
    public static TheoryData<string, string, string> BadArt => new()
    {
        { "art/props.json", "{ \"sprites\": { \"box\": { \"size\": [1, 1], \"shapes\": [ { \"rect\": ", "art/props.json: $: " },
        { "art/ui/icons.json", """{ "sprites": { "star": { "size": [1, 1], "shapes": [ { "type": "hexagon" } ] } } }""", "art/ui/icons.json: $.sprites.star.shapes[0]" },
        { "art/bg.json", """{ "sprites": { "sky": { "shapes": [] } } }""", "art/bg.json: $.sprites.sky: missing \"size\"" },
    };

    [Theory]
    [MemberData(nameof(BadArt))]
    public void A_fault_in_the_art_is_a_line_of_the_check(string file, string text, string start)
    {
        using var folder = new ContentFolder();
        // The good art file must add no line, since every line has to start with the bad file's
        // name.
        folder.Write("scene.json", Scene).Write("art/good.json", """{ "sprites": { "dot": { "size": [1, 1], "shapes": [ { "type": "circle", "radius": 0.5 } ] } } }""");
        folder.Write(file, text);

        var lines = Check(folder);
        // Assert.All passes on an empty list, so this has to come first.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith(start, l));
    }
}
