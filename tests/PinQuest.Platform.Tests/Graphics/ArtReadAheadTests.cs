/*
 * Writes small art files into a temporary folder and compares loading them directly with loading
 * them after SpriteLibrary.ReadAhead. What was read ahead belongs to the folder and not to a
 * library instance, so Load can make a new library each time and still pick it up. The order of
 * ReadAhead, ForgetAhead, writing and loading decides which version of the file a load sees.
 */
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.Graphics;

/// <summary>Art read ahead on another core for a start is what reading it there and then gives, faults included.</summary>
public class ArtReadAheadTests
{
    private static string Folder(string art)
    {
        // A new folder for each test, since read-ahead art is kept by folder. The caller deletes
        // it in its finally block.
        var dir = Directory.CreateTempSubdirectory("pq-art-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        Write(dir, art);
        return dir;
    }

    /// <summary>
    /// Replaces the whole file, so the sprites written before are gone from disk.
    /// </summary>
    private static void Write(string dir, string sprites) =>
        File.WriteAllText(Path.Combine(dir, "art", "things.json"), "{\"sprites\": {" + sprites + "}}");

    private const string Red = """ "red": {"size": [1, 1], "shapes": [{"type": "rect", "at": [0, 0], "size": [1, 1], "fill": "#FF0000"}]} """;
    private const string Blue = """ "blue": {"size": [1, 1], "shapes": [{"type": "rect", "at": [0, 0], "size": [1, 1], "fill": "#0000FF"}]} """;
    /// <summary>
    /// One good sprite and one with a faulty shape, so that both the names and the logged faults
    /// have something to compare.
    /// </summary>
    private const string Art = Red + """, "odd": {"size": [1, 1], "shapes": [{"type": "blob"}]}""";

    /// <summary>
    /// Uses a new log and library each time, so nothing from an earlier load can pass for the
    /// result. Names are sorted to make the comparison independent of load order.
    /// </summary>
    private static (string[] Names, string[] Said) Load(string dir)
    {
        var log = new Log();
        var lib = new SpriteLibrary(log);
        lib.LoadFolder(dir);
        return (lib.Names.Order(StringComparer.Ordinal).ToArray(), log.Lines.Select(l => $"{l.Level} {l.Text}").ToArray());
    }

    [Fact]
    public void A_load_after_reading_ahead_has_the_same_sprites_and_says_the_same_faults()
    {
        var dir = Folder(Art);
        try
        {
            var direct = Load(dir);
            Assert.Contains("red", direct.Names);
            Assert.Single(direct.Said); // the odd shape is a fault, said once

            SpriteLibrary.ReadAhead(dir);
            var ahead = Load(dir);

            Assert.Equal(direct.Names, ahead.Names);
            // Faults found while reading ahead must reach the log of the library that later loads,
            // with the same level and text.
            Assert.Equal(direct.Said, ahead.Said);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Art_read_ahead_and_let_go_is_read_afresh_and_is_taken_only_once()
    {
        var dir = Folder(Art);
        try
        {
            SpriteLibrary.ReadAhead(dir);
            // Without this the load below could use the art read before the file changed and give
            // "red".
            SpriteLibrary.ForgetAhead(dir);
            Write(dir, Blue);
            Assert.Equal(["blue"], Load(dir).Names);

            // a read-ahead serves one load; the next reads the folder as it is then
            SpriteLibrary.ReadAhead(dir);
            // Uses up the read-ahead, so the load after the next write has to go to the disk and
            // finds "red".
            Assert.Equal(["blue"], Load(dir).Names);
            Write(dir, Red);
            Assert.Equal(["red"], Load(dir).Names);
        }
        finally { Directory.Delete(dir, true); }
    }
}
