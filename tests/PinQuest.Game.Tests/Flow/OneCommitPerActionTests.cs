/*
 * Checks that related preference writes reach the store together, by wrapping the real store in
 * one that records commits. A write outside a batch counts as a commit of its own, while writes
 * inside one are gathered into a single key set. The test puts the game just before an action,
 * clears the record, performs the action and looks for exactly one commit that touches its keys.
 */
using PinQuest.Platform;

namespace PinQuest.Game.Tests;

/// <summary>Writes go through as commits: one per write, or one per batch, with the keys each one holds.</summary>
public sealed class CommitRecordingStore(IPreferenceStore inner) : IPreferenceStore
{
    /// <summary>
    /// The set is non-null only while a batch runs, and Wrote uses that to choose between joining
    /// the batch and recording a separate commit.
    /// </summary>
    private HashSet<string>? _open;
    private int _depth;

    public List<HashSet<string>> Commits { get; } = new();

    public int GetInt(string key) => inner.GetInt(key);
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { inner.SetInt(key, value); Wrote(key); }
    public void SetString(string key, string value) { inner.SetString(key, value); Wrote(key); }

    public void Batch(Action writes)
    {
        // Nested batches join the outermost one: only depth 0 opens a set, and only the return to
        // 0 records it.
        if (_depth++ == 0) _open = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            inner.Batch(writes);
        }
        finally
        {
            // Being in the finally block, this restores the depth even when the writes throw, so
            // later writes are not taken for part of the batch. A batch that wrote nothing adds no
            // commit.
            if (--_depth == 0)
            {
                if (_open!.Count > 0) Commits.Add(_open);
                _open = null;
            }
        }
    }

    private void Wrote(string key)
    {
        if (_open != null) _open.Add(key);
        else Commits.Add(new HashSet<string>(StringComparer.Ordinal) { key });
    }
}

/// <summary>The keys one player action changes land in one commit, so a crash keeps all of them or none.</summary>
public class OneCommitPerActionTests
{
    public static TheoryData<string, string[]> Actions => new()
    {
        { "advance past the fifth campaign level, opening a side mode", ["forlevelIndicater", "NumberOfLevelOpenInMode0", "CurrentOpenLevel0", "islevelModeOpen1", "AvailableLevlsInMode1"] },
        { "advance in a side mode", ["NumberOfLevelOpenInMode1", "CurrentOpenLevel1"] },
        { "start the refill countdown", ["PlayerHelth", "timerStarted", "unbiasedTimer"] },
        { "end the refill countdown", ["PlayerHelth", "timerStarted"] },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void The_keys_of_one_action_are_one_commit(string action, string[] keys)
    {
        // The fixture's constructor calls the lambda, which captures the wrapper here so the test
        // can read its commits.
        CommitRecordingStore? store = null;
        using var f = new FlowFixture(null, s => store = new CommitRecordingStore(s));
        f.Game.LevelListMode1.Add(new OpenLevelInidicater { WhenLevelOpen = 5, HowMamyLevelOpen = 3 });
        switch (action)
        {
            case "advance past the fifth campaign level, opening a side mode":
                // Leaving index 4 for 5 ends a campaign group and also meets the unlock row, so
                // one click writes all five keys.
                f.Start(0, 4);
                store!.Commits.Clear();
                f.Game.nextButtonClick();
                break;
            case "advance in a side mode":
                f.Start(1, 0);
                store!.Commits.Clear();
                f.Game.nextButtonClick();
                break;
            case "start the refill countdown":
                store!.Commits.Clear();
                time_test._timeTest!.startTimer();
                break;
            default:
                time_test._timeTest!.startTimer();
                store!.Commits.Clear();
                // The countdown ends only when a frame runs after the clock has moved 1801 s
                // ahead.
                f.Clock.Advance(1801);
                f.Scene.Frame(FlowFixture.Dt);
                break;
        }

        // Any commit sharing a key is kept, so keys split over two commits give two entries and
        // Single fails. The one commit may hold further keys, but none of the expected ones may be
        // missing.
        var holding = store.Commits.Where(c => c.Overlaps(keys)).ToList();
        var one = Assert.Single(holding);
        Assert.Superset(new HashSet<string>(keys), one);
    }
}
