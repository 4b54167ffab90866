/*
 * Runs check-levels on tiny content folders and compares its lines and exit code. LevelFixture
 * writes the project, scene, mode templates and levels, and its levels use the small components
 * below, which end a level through GameManager on a tap, a timer or a swipe, or throw. CheckLevels
 * calls Launcher.Run in this process so that those components can be passed in. GameManager is
 * reached through a static field, so the tests belong to the collection that takes turns. A bad
 * proof is also tried on the real executable, with shipped components only.
 */
using PinQuest.Game;
using PinQuest.Tools;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.App.Tests;

/// <summary>Tapped: wins the level, or loses it when <see cref="Wins"/> is false.</summary>
[ContentComponent]
public sealed class FixtureTap : Component
{
    /// <summary>
    /// Winning is the default, so WinButton needs no setting and LoseButton sets this to false.
    /// </summary>
    public bool Wins = true;

    protected override void OnTap()
    {
        if (Wins) GameManager._instance?.LevelCompleted();
        else GameManager._instance?.GameOver();
    }
}

/// <summary>Wins the level <see cref="Seconds"/> after the level is shown.</summary>
[ContentComponent]
public sealed class FixtureTimer : Component
{
    public float Seconds = 1;
    /// <summary>
    /// The timer starts when the object is enabled. The timer level is stored inactive, so the
    /// seconds count from its activation and not from loading.
    /// </summary>
    protected override void OnEnable() => Invoke(nameof(Fire), Seconds, Fire);
    private void Fire() => GameManager._instance?.LevelCompleted();
}

/// <summary>Wins when the finger goes down left of x = -1 and comes up right of x = 1 (world units).</summary>
[ContentComponent]
public sealed class FixtureSwipe : Component
{
    /// <summary>
    /// A comparison with NaN is false, so a release before any press can never win.
    /// </summary>
    private float _downX = float.NaN;

    protected override void Update()
    {
        if (Scene.Input.PointerPressed) _downX = Scene.PointerWorld.X;
        // The press is read first, so a press and release within one frame still use the new
        // start. A drag from x = -2 to x = 2 wins; one from 2 to -2 fails both comparisons.
        if (Scene.Input.PointerReleased && _downX < -1 && Scene.PointerWorld.X > 1) GameManager._instance?.LevelCompleted();
    }
}

/// <summary>A fault in the game: throws from its per-frame call once <see cref="Seconds"/> of the level have passed.</summary>
[ContentComponent]
public sealed class FixtureFault : Component
{
    public float Seconds = 0.25f;
    private float _shown;

    protected override void Update()
    {
        // Adds up frame times, so the throw comes on the first frame at or past the limit, and
        // again on later frames if updates go on.
        _shown += Time.DeltaTime;
        if (_shown >= Seconds) throw new InvalidOperationException("the fixture broke");
    }
}

/// <summary>A tiny content folder: the managers, a camera and two mode templates of levels that carry proofs.</summary>
public sealed class LevelFixture : IDisposable
{
    /// <summary>The game's components and the fixture's own.</summary>
    public static readonly ComponentRegistry Components = new(typeof(GameManager).Assembly, typeof(FixtureTap).Assembly);

    public TempDir Dir { get; } = new();
    public string Path => Dir.Path;

    /// <summary>
    /// Level files are written under levels/, but a level is played only if a template includes it.
    /// </summary>
    public LevelFixture(string templates, params (string File, string Json)[] levels)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "templates"));
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "levels"));
        Dir.File("project.json", """{ "scene": "scene.json", "settings": { "ads.loadDelay": "0" } }""");
        Dir.File("scene.json", Scene);
        Dir.File("templates/modes.json", templates);
        foreach (var (file, json) in levels) Dir.File("levels/" + file, json);
    }

    /// <summary>
    /// The order of LevelModes gives the mode numbers in the report: Campaign is mode 0 and Side is
    /// mode 1. The comma after the last root is on purpose harmless: the loader accepts it.
    /// </summary>
    public const string Scene = """
    { "roots": [
      { "name": "Main Camera", "tag": "MainCamera", "components": { "Camera": { "OrthographicSize": 5 } } },
      { "name": "Managers", "components": { "GameManager": { "LevelModes": [ "$Campaign", "$Side" ] } } },
      { "name": "Canvas", "components": { "UIManager": { "HomePanel": "@HomePanel" } },
        "children": [ { "name": "HomePanel" } ] },
    ] }
    """;

    /// <summary>
    /// The order of children gives the level numbers, counted from 1: timer is mode 0 level 1, tap
    /// is mode 1 level 1 and fault is mode 1 level 6. Moving an include changes the expected lines.
    /// </summary>
    public const string TwoModes = """
    { "templates": {
      "Campaign": { "children": [ { "include": "levels/timer.json" }, { "include": "levels/idle.json" } ] },
      "Side": { "children": [ { "include": "levels/tap.json" }, { "include": "levels/swipe.json" },
                              { "include": "levels/ghost.json" }, { "include": "levels/bare.json" },
                              { "include": "levels/backwards.json" }, { "include": "levels/fault.json" } ] },
    } }
    """;

    /// <summary>
    /// The box covers x from 1 to 2 and y from -2.5 to -1.5, so the swipe along y = 0 passes above
    /// it and does not lose the level.
    /// </summary>
    public const string LoseButton = """{ "name": "Lose", "at": [1.5, -2], "components": { "BoxCollider": { "Size": [1, 1] }, "FixtureTap": { "Wins": false } } }""";
    public const string WinButton = """{ "name": "Win", "at": [-1.5, 2], "components": { "BoxCollider": { "Size": [1, 1] }, "FixtureTap": {} } }""";

    /// <summary>
    /// One level for each verdict, named by file so that a test can leave one out or replace it. In
    /// the $$ strings only double braces insert a value, and the single braces of the JSON stay as
    /// they are.
    /// </summary>
    public static (string, string)[] AllKinds =>
    [
        ("timer.json", $$"""
            { "name": "Timer", "active": false, "idea": "wait for the clock",
              "components": { "FixtureTimer": { "Seconds": 1.5 } }, "children": [ {{LoseButton}} ],
              "solution": [ "wait 2" ], "blunder": [ "tap @Lose" ] }
            """),
        ("idle.json", """
            { "name": "Idle", "active": false, "idea": "nothing wins here", "solution": [ "wait 1" ], "blunder": [ "wait 1" ] }
            """),
        ("tap.json", $$"""
            { "name": "Tap", "active": false, "children": [ {{WinButton}} ],
              "solution": [ "tap @Win" ], "blunder": [ "wait 0.5" ] }
            """),
        ("swipe.json", $$"""
            { "name": "Swipe", "active": false, "idea": "teach: one swipe wins", "components": { "FixtureSwipe": {} },
              "children": [ {{LoseButton}}, { "name": "Left", "at": [-2, 0] }, { "name": "Right", "at": [2, 0] } ],
              "solution": [ "drag -2 0 2 0 0.5", "wait 0.1" ], "blunder": [ "drag @Right @Left 0.5", "tap @Lose" ] }
            """),
        ("ghost.json", """
            { "name": "Ghost", "active": false, "solution": [ "wait 0.2", "tap @PinX" ], "blunder": [ "wait 1" ] }
            """),
        ("bare.json", """{ "name": "Bare", "active": false }"""),
        ("backwards.json", $$"""
            { "name": "Backwards", "active": false, "children": [ {{LoseButton}} ],
              "solution": [ "wait 0.3", "tap @Lose" ], "blunder": [ "wait 1" ] }
            """),
        ("fault.json", """
            { "name": "Fault", "active": false, "components": { "FixtureFault": { "Seconds": 0.2 } }, "solution": [ "wait 1" ], "blunder": [ "wait 1" ] }
            """),
    ];

    public void Dispose() => Dir.Dispose();
}

/// <summary>check-levels on fixture levels: the exact lines, the exit code, and proof lines checked as content.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelCheckerTests
{
    [Fact]
    public void Every_kind_of_verdict_gets_its_own_line_and_a_failure_exits_2()
    {
        // The times follow from the proofs. Idle waits 1 s and is given up at 11.0 s, and tap's
        // blunder waits 0.5 s and is given up at 10.5 s, so a level gets 10 s more after its last
        // step. The timer wins at 1.5 s, inside its "wait 2".
        using var f = new LevelFixture(LevelFixture.TwoModes, LevelFixture.AllKinds);
        var (code, stdout, stderr) = CheckLevels(f.Path);
        Assert.Equal("", stderr);
        // compared as text so a difference shows in full
        Assert.Equal(string.Join('\n',
        [
            "mode 0 level 1: won in 1.5 s",
            "mode 0 level 2: solution did not win (still playing after 11.0 s) (also: blunder)",
            "mode 1 level 1: blunder did not lose (still playing after 10.5 s) (also: single win, idea)",
            "mode 1 level 2: won in 0.5 s",
            "mode 1 level 3: the solution's step 2 'tap @PinX' found nothing (also: blunder, idea)",
            "mode 1 level 4: no solution",
            "mode 1 level 5: solution did not win (lost after 0.3 s) (also: blunder, idea)",
            // a fault in the game costs its level, not the check
            "mode 1 level 6: the solution stopped the game after 0.2 s: InvalidOperationException: the fixture broke (also: idea)",
            "8 levels: 2 won, 6 failed",
        ]), string.Join('\n', stdout.Select(WithoutReplay)));
        // Six failed levels still give a single exit code of 2; the number of failures is only in
        // the last line.
        Assert.Equal(2, code);
    }

    [Fact]
    public void All_levels_won_exits_0_and_each_run_starts_from_a_fresh_game()
    {
        // the blunder of the first level runs right after its solution won: a game carried over would stay won
        var templates = """
        { "templates": { "Campaign": { "children": [ { "include": "levels/timer.json" }, { "include": "levels/swipe.json" } ] },
                         "Side": { } } }
        """;
        // All level files are written, but the templates include two, and the empty Side mode adds
        // no line. Swipe is now mode 0 level 2, since its number comes from its place in the
        // template.
        using var f = new LevelFixture(templates, LevelFixture.AllKinds);
        var (code, stdout, _) = CheckLevels(f.Path);
        // Compared without cutting anything off, so a won level's line must carry no replay
        // command.
        Assert.Equal(["mode 0 level 1: won in 1.5 s", "mode 0 level 2: won in 0.5 s", "2 levels: 2 won, 0 failed"], stdout);
        Assert.Equal(0, code);
    }

    [Fact]
    public void A_proof_is_read_into_the_level_and_its_steps_keep_their_numbers()
    {
        using var f = new LevelFixture(LevelFixture.TwoModes, LevelFixture.AllKinds);
        // The scene is only loaded here and no level is played, so the proofs can be inspected as
        // data.
        var scene = ContentLoader.CreateScene(f.Path, null, new MemoryPreferenceStore(), new Log(), LevelFixture.Components);
        // GetChild counts from 0, so child 1 is the second include, swipe.
        var swipe = scene.LoadTemplate("Side")!.GetChild(1).GetComponent<LevelProof>()!;
        Assert.Equal(["drag -2 0 2 0 0.5", "wait 0.1"], swipe.Solution);
        var steps = LevelProof.ToScript(swipe.Blunder, "blunder").Commands;
        // Each step is numbered by its place in the list, from 1, so a message about a step can
        // name it.
        Assert.Equal([1, 2], steps.Select(s => s.Line));
        // The "@" marks an object name in the text and is no longer part of the name once parsed.
        Assert.Equal(new Platform.Hosting.ObjectDragCommand(1, "Right", "Left", 0.5f), steps[0]);
        Assert.Equal("wait for the clock", scene.LoadTemplate("Campaign")!.GetChild(0).GetComponent<LevelProof>()!.Idea);
        // Child 3 is the bare level: with no proof keys it gets no LevelProof at all, not an empty
        // one, and the report then says "no solution".
        Assert.Null(scene.LoadTemplate("Side")!.GetChild(3).GetComponent<LevelProof>());
    }

    [Theory]
    [InlineData("\"solution\": [ \"tap 10 20\" ]", "$.solution[0]", "not a step a proof may take")]
    [InlineData("\"solution\": [ \"wait 1\", \"key Escape\" ]", "$.solution[1]", "not a step a proof may take")]
    [InlineData("\"solution\": [ \"jump @Pin\" ]", "$.solution[0]", "unknown command 'jump'")]
    [InlineData("\"solution\": [ \"drag 1 2 3\" ]", "$.solution[0]", "'drag' takes X1 Y1 X2 Y2 SECONDS (world units)")]
    [InlineData("\"solution\": [ \"drag 1 2 3 four 1\" ]", "$.solution[0]", "must be numbers (world units)")]
    [InlineData("\"blunder\": [ \"drag @A @B soon\" ]", "$.blunder[0]", "not a number of seconds")]
    [InlineData("\"blunder\": [ \"\" ]", "$.blunder[0]", "an empty step")]
    [InlineData("\"blunder\": [ \"wait 1\\nwait 2\" ]", "$.blunder[0]", "one step per line")]
    [InlineData("\"blunder\": [ 3 ]", "$.blunder[0]", "expected a step like \"tap @Pin1\", got 3")]
    [InlineData("\"blunder\": \"tap @Pin\"", "$.blunder", "expected a list of steps")]
    [InlineData("\"idea\": [ \"two\", \"lines\" ]", "$.idea", "expected one line of text")]
    [InlineData("\"idea\": \"two\\nlines\"", "$.idea", "expected one line of text")]
    public void A_bad_proof_is_a_content_error_naming_file_and_path(string keys, string path, string fault)
    {
        // Only bare.json is replaced and the other levels stay valid, so the single error must
        // come from the keys under test.
        using var f = new LevelFixture(LevelFixture.TwoModes,
            [.. LevelFixture.AllKinds.Where(l => l.Item1 != "bare.json"), ("bare.json", $$"""{ "name": "Bare", "active": false, {{keys}} }""")]);
        var error = Assert.Single(ContentLoader.Check(f.Path, components: LevelFixture.Components));
        // The path counts from 0: in [ "wait 1", "key Escape" ] the fault is at $.solution[1],
        // while the report of a played level would call it step 2.
        Assert.Equal(("levels/bare.json", path), (error.File, error.JsonPath));
        Assert.Contains(fault, error.Message);

        var (code, stdout, stderr) = CheckLevels(f.Path);
        Assert.Equal(2, code);
        // Bad content stops the command before any level is played, so not even the count line is
        // printed.
        Assert.Empty(stdout);
        // The command prints the same error as the content check, put together as file, path and
        // message.
        Assert.Equal($"levels/bare.json: {path}: {error.Message}", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void The_executable_prints_a_bad_proof_as_one_line_and_exits_2()
    {
        // only shipped components here: the executable knows nothing of the test's own
        using var dir = new TempDir();
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "levels"));
        dir.File("project.json", """{ "scene": "scene.json" }""");
        dir.File("scene.json", """{ "roots": [ { "include": "levels/one.json" } ] }""");
        dir.File("levels/one.json", """{ "name": "One", "solution": [ "tap @Pin", "drag 0 0 1" ] }""");
        var result = Exe.Run("check-levels", "--content", dir.Path);
        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.StderrLines);
        Assert.StartsWith("levels/one.json: $.solution[1]: 'drag' takes", line);
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Theory]
    [InlineData(new[] { "levels/swipe.json" }, 0, new[] { "mode 1 level 2: won in 0.5 s", "1 levels: 1 won, 0 failed" })]
    [InlineData(new[] { "levels/timer.json", "levels/swipe.json" }, 0,
        new[] { "mode 0 level 1: won in 1.5 s", "mode 1 level 2: won in 0.5 s", "2 levels: 2 won, 0 failed" })]
    [InlineData(new[] { "levels/gone.json" }, 2, new[] { "no levels: no mode includes levels/gone.json", "0 levels: 0 won, 0 failed" })]
    public void Only_the_levels_of_the_files_named_are_proven(string[] files, int exit, string[] lines)
    {
        using var f = new LevelFixture(LevelFixture.TwoModes, LevelFixture.AllKinds);
        var stdout = new StringWriter();
        var args = new List<string> { "check-levels", "--content", f.Path };
        // The option is repeated for each file: two files become --level levels/timer.json --level
        // levels/swipe.json.
        foreach (var file in files) args.AddRange(["--level", file]);
        int code = Launcher.Run([.. args], stdout, new StringWriter(), LevelFixture.Components);
        // Choosing files does not renumber: swipe alone is still mode 1 level 2, and only the
        // count shrinks.
        Assert.Equal(lines, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // A file that no mode includes exits 2 although the count says 0 failed, so a mistyped
        // name cannot pass for success.
        Assert.Equal(exit, code);
    }

    /// <summary>A level's line without the replay command that ends a failing one.</summary>
    internal static string WithoutReplay(string line)
    {
        // Cuts from the separator on, because the replay command would carry the changing
        // temporary path; a line without one comes back whole.
        int at = line.IndexOf(" — replay: ", StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    internal static (int Code, string[] Stdout, string Stderr) CheckLevels(string content)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The two writers take the place of the console, so the output is caught without a child
        // process.
        int code = Launcher.Run(["check-levels", "--content", content], stdout, stderr, LevelFixture.Components);
        // Stdout is split and trimmed, which also drops the carriage returns of Windows line ends.
        // Stderr is returned as it is, so a test can demand that it is empty.
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), stderr.ToString());
    }
}
