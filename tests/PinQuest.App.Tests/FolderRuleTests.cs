/*
 * Calls the Launcher's two path rules directly, without starting a process. ContentFolder falls
 * back to the shipped folder when given null, and SceneFile tries a path as given or inside the
 * content folder. A path that was given but does not exist throws UsageException, while a scene
 * that was not given is simply null.
 */
namespace PinQuest.App.Tests;

/// <summary>Where the game looks for its content and for a --scene file.</summary>
public class FolderRuleTests
{
    [Fact]
    public void Without_an_option_the_content_shipped_beside_the_game_is_used()
    {
        var found = Launcher.ContentFolder(null);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), found);
        Assert.True(File.Exists(Path.Combine(found, "project.json")));
        Assert.True(File.Exists(Path.Combine(found, "scene.json")));
    }

    [Fact]
    public void A_given_content_folder_must_exist()
    {
        using var dir = new TempDir();
        Assert.Equal(dir.Path, Launcher.ContentFolder(dir.Path));
        var e = Assert.Throws<UsageException>(() => Launcher.ContentFolder(Path.Combine(dir.Path, "gone")));
        Assert.Contains("--content: no such folder", e.Message);
    }

    [Fact]
    public void A_scene_file_is_found_as_given_or_inside_the_content_folder()
    {
        using var content = new TempDir();
        Directory.CreateDirectory(Path.Combine(content.Path, "levels"));
        var inside = content.File(Path.Combine("levels", "try.json"), "{}");
        using var elsewhere = new TempDir();
        var outside = elsewhere.File("mine.json", "{}");

        // The relative path exists only below the temporary content folder, so it is found by
        // joining the two; the next case is already a full path.
        Assert.Equal(inside, Launcher.SceneFile(Path.Combine("levels", "try.json"), content.Path));
        Assert.Equal(outside, Launcher.SceneFile(outside, content.Path));
        Assert.Null(Launcher.SceneFile(null, content.Path));
        Assert.Throws<UsageException>(() => Launcher.SceneFile("levels/none.json", content.Path));
    }
}
