using PinQuest.Platform;
using PinQuest.Platform.Content;
using PinQuest.Tools;

namespace PinQuest.App.Tests;

/// <summary>Loses the level <see cref="Seconds"/> after it shows: a threat the player must beat in time.</summary>
[ContentComponent]
public sealed class FixtureDeadline : Component
{
    public float Seconds = 1;
    protected override void OnEnable() => Invoke(nameof(Fire), Seconds, Fire);
    private void Fire() => PinQuest.Game.GameManager._instance?.GameOver();
}

/// <summary>A button of an ordered pair: tapping <see cref="Index"/> 0 then 1 wins; 1 first does nothing.</summary>
[ContentComponent]
public sealed class FixtureStep : Component
{
    public int Index;

    protected override void OnTap()
    {
        var order = GameObject.Parent!.GetComponent<FixtureOrder>()!;
        if (order.Next == Index) order.Next++;
        if (order.Next == 2) PinQuest.Game.GameManager._instance?.LevelCompleted();
    }
}

[ContentComponent]
public sealed class FixtureOrder : Component
{
    public int Next;
}

/// <summary>Wins once the object named <see cref="Watched"/> has fallen below y = <see cref="Below"/>.</summary>
[ContentComponent]
public sealed class FixtureBelow : Component
{
    public string Watched = "Ball";
    public float Below = -2;

    protected override void Update()
    {
        var o = Scene.Find(Watched);
        if (o != null && o.Position.Y < Below) PinQuest.Game.GameManager._instance?.LevelCompleted();
    }
}

/// <summary>Each proof of check-levels on a small level that shows its fault, and the same level mended.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelProofTests
{
    private const string Lose = LevelFixture.LoseButton;
    private const string Win = LevelFixture.WinButton;
    private const string Ball = """{ "name": "Ball", "at": [0, 1], "components": { "Rigidbody": {}, "CircleCollider": { "Radius": 0.15 } } }""";
    private const string Floor = """
        { "name": "Floor", "at": [0, -3], "rot": 8, "components": { "BoxCollider": { "Size": [5, 0.3] } } },
        { "name": "Stop", "at": [-2.3, -3], "components": { "BoxCollider": { "Size": [0.3, 1] } } }
        """;

    // sprites the fixture has no art for are drawn as boxes filling their size
    private static string Pin(string name, string extra, string at = "[0, 0]", int rot = 0) => $$"""
        { "name": "{{name}}", "at": {{at}}, "rot": {{rot}}, "components": {
            "BoxCollider": { "Size": [2, 0.2] }, "Tween": { "Animate": "LocalPosition", "Relative": true, "To": [-2, 0] }, "KeyMovement": {} },
          "children": [
            { "name": "Bar", "components": { "SpriteRenderer": { "Sprite": "bar", "Size": [2, 0.2], "SortingOrder": 20 } } },
            { "name": "Ring", "at": [-1.2, 0], "components": { "SpriteRenderer": { "Sprite": "ring", "Size": [0.4, 0.4], "SortingOrder": 21 } } }
            {{extra}} ] }
        """;

    private const string Sensor = """, { "name": "Sensor", "at": [-1.2, 0], "components": { "BoxCollider": { "Size": [0.45, 0.45], "IsTrigger": true }, "FindKeyCollistion": {} } }""";

    private static string Level(string idea, string components, string children, string solution, string blunder = "\"tap @Lose\"") => $$"""
        { "name": "L", "active": false, "idea": "{{idea}}", "components": { {{components}} },
          "children": [ {{Lose}}, {{children}} ], "solution": [ {{solution}} ], "blunder": [ {{blunder}} ] }
        """;

    public static TheoryData<string?, string, string?> Cases => new()
    {
        // a threat at 1.2 s: the solution works begun at once, not 90 frames late
        { "late start", Level("teach: tap before the clock", "\"FixtureDeadline\": { \"Seconds\": 1.2 }", Win, "\"tap @Win\", \"wait 0.5\""),
          "solution begun 90 frames late did not win (lost after 1.2 s)" },
        // the wrong order leaves the player with nothing happening
        { "stall", Level("A then B", "\"FixtureOrder\": {}", StepButtons, "\"tap @A\", \"wait 0.5\", \"tap @B\", \"wait 1\""),
          "order tap @B, tap @A stalls: no win or loss within 20.0 s" },
        // the same pair under a clock: every order and every single move now ends the level
        { null, Level("A then B before the clock", "\"FixtureOrder\": {}, \"FixtureDeadline\": { \"Seconds\": 6 }", StepButtons, "\"tap @A\", \"wait 0.5\", \"tap @B\", \"wait 1\""),
          null },
        { "single win", Level("one tap", "", Win, "\"tap @Win\", \"wait 0.5\""),
          "single move tap @Win wins (won after 0.0 s) and the idea is not marked 'teach:'" },
        { null, Level("teach: one tap", "", Win, "\"tap @Win\", \"wait 0.5\""), null },
        // a ball with nothing under it falls for ever
        { "world", Level("teach: wait", "\"FixtureBelow\": { \"Below\": -2.5 }", Ball, "\"wait 0.2\""),
          "solution: 'L/Ball' fell below the world at 1.2 s (0.0, -6.2) and was not removed" },
        { null, Level("teach: wait", "\"FixtureBelow\": { \"Below\": -2.5 }", $"{Ball}, {Floor}", "\"wait 0.2\""), null },
        // the ring of a pin without a sensor answers nothing
        { "pin taps", Level("teach: tap", "", $"{Win}, {Pin("PinA", "")}", "\"tap @Win\", \"wait 0.5\""),
          "pin 'PinA': a tap on its Ring at (-1.39, -0.19) reaches nothing" },
        { null, Level("teach: tap", "", $"{Win}, {Pin("PinA", Sensor)}", "\"tap @Win\", \"wait 0.5\""), null },
    };

    private const string StepButtons = """
        { "name": "A", "at": [-1.5, 0], "components": { "BoxCollider": { "Size": [0.8, 0.8] }, "FixtureStep": { "Index": 0 } } },
        { "name": "B", "at": [1.5, 0], "components": { "BoxCollider": { "Size": [0.8, 0.8] }, "FixtureStep": { "Index": 1 } } }
        """;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_proof_fails_the_level_that_breaks_it_and_passes_the_mended_one(string? proof, string level, string? line)
    {
        using var f = OneLevel(level);
        var check = Assert.Single(LevelChecker.Check(f.Path, null, Options()).Levels);
        Assert.Equal(proof, check.Failed);
        Assert.Equal(proof == null, check.Won);
        if (line == null) Assert.Equal("mode 0 level 1: ", check.Line[..16]);
        else Assert.StartsWith($"mode 0 level 1: {line}", LevelCheckerTests.WithoutReplay(check.Line));
    }

    [Fact]
    public void A_failing_level_says_how_to_replay_it_and_the_replay_shows_the_fault()
    {
        using var f = OneLevel(Level("A then B", "\"FixtureOrder\": {}", StepButtons, "\"tap @A\", \"wait 0.5\", \"tap @B\", \"wait 1\""));
        using var replays = new TempDir();
        var check = Assert.Single(LevelChecker.Check(f.Path, null, Options(replayDir: replays.Path)).Levels);
        var file = System.IO.Path.Combine(replays.Path, "mode0-level1.txt");
        Assert.EndsWith($" — replay: pinquest --scene levels/l.json --window 540x960 --fixed-dt --script {file}", check.Line);
        Assert.Equal(["# mode 0 level 1: order tap @B, tap @A", "tap @B", "wait 0.5", "tap @A", "wait 20.0"], File.ReadAllLines(file));
    }

    [Fact]
    public void Replays_decide_the_same_on_one_thread_as_on_many()
    {
        // physics decides these: a ball rolling off a tilted floor, on two levels and their late starts
        using var f = new LevelFixture("""{ "templates": { "Campaign": { "children": [ { "include": "levels/a.json" }, { "include": "levels/b.json" } ] }, "Side": {} } }""",
            ("a.json", Level("teach: roll", "\"FixtureBelow\": { \"Below\": -2.9 }", $"{Ball}, {Floor}", "\"wait 0.2\"")),
            ("b.json", Level("teach: roll", "\"FixtureBelow\": { \"Below\": -2.95 }", $"{Ball}, {Floor}", "\"wait 0.2\"")));
        var one = LevelChecker.Check(f.Path, null, Options(threads: 1)).Lines.ToList();
        var many = LevelChecker.Check(f.Path, null, Options(threads: 8)).Lines.ToList();
        Assert.Equal(one, many);
        Assert.Equal("2 levels: 2 won, 0 failed", one[^1]);
    }

    [Theory]
    // moves, the orders tried besides the solution's own
    [InlineData(new[] { "tap @A", "wait 1" }, 0)]
    [InlineData(new[] { "tap @A", "wait 1", "tap @B", "wait 2" }, 1)]
    [InlineData(new[] { "tap @A", "tap @B", "tap @C" }, 5)]
    [InlineData(new[] { "tap @A", "tap @B", "tap @C", "tap @D" }, 23)]
    // five moves: each moved to every other place once, (n - 1)² distinct orders instead of 119
    [InlineData(new[] { "tap @A", "tap @B", "tap @C", "tap @D", "tap @E" }, 16)]
    // a move made twice reads the same either way
    [InlineData(new[] { "tap @A", "wait 1", "tap @A", "wait 1" }, 0)]
    [InlineData(new[] { "tap @A", "tap @A", "tap @B" }, 2)]
    public void Orders_are_every_distinct_one_up_to_four_moves_and_sampled_above(string[] solution, int others)
    {
        var moves = Moves.Of(solution);
        var orders = moves.OtherOrders();
        Assert.Equal(others, orders.Count);
        Assert.Equal(orders.Count, orders.Select(o => string.Join(",", o.Select(k => moves.Steps[k]))).Distinct().Count());
    }

    [Fact]
    public void An_order_keeps_the_solutions_spacing_and_its_lead()
    {
        var moves = Moves.Of(["frames 5", "tap @A", "wait 1", "tap @B", "frames 30", "wait 0.5", "drag 0 0 1 1 0.2", "wait 4"]);
        Assert.Equal(["frames 5"], moves.Lead);
        Assert.Equal([1.0, 1.0, 4.0], moves.Gaps.Select(g => Math.Round(g, 3)));
        Assert.Equal(["frames 5", "drag 0 0 1 1 0.2", "wait 1", "tap @A", "wait 1", "tap @B"], moves.Script([2, 0, 1]));
    }

    private static LevelCheckOptions Options(int threads = 4, string? replayDir = null) =>
        new() { Components = LevelFixture.Components, Threads = threads, ReplayDir = replayDir };

    private static LevelFixture OneLevel(string json) =>
        new("""{ "templates": { "Campaign": { "children": [ { "include": "levels/l.json" } ] }, "Side": {} } }""", ("l.json", json));
}
