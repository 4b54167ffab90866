/*
 * Checks when components get their lifecycle calls and how objects are spawned, found, hidden,
 * destroyed and kept over a reload. Most tests attach a Recorder to objects of one scene, act on
 * them, run frames and compare the shared journal with an expected order of entries. Clearing the
 * journal between steps drops the setup calls, so the comparison covers only what the action
 * caused. The remaining tests look at object state directly: remapped references, placement,
 * lookups and layers.
 */
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

public class LifecycleTests
{
    private readonly Scene _scene = new();
    private readonly Journal _journal = new();

    private Recorder Attach(GameObject o, string? label = null)
    {
        // The journal is set before the component is added, because Awake can run inside
        // AddComponent and would otherwise be noted in the recorder's own default journal. With an
        // empty label the entries use the object's name.
        var r = new Recorder { Journal = _journal, Label = label ?? "", RecordFrames = false };
        o.AddComponent(r);
        return r;
    }

    /// <summary>A template root with two children, the second one stored hidden, and a grandchild under it.</summary>
    private GameObject BuildTemplate()
    {
        var t = _scene.CreateTemplate("Tpl");
        Attach(t);
        var a = _scene.CreateInTemplate("A", t);
        Attach(a);
        var b = _scene.CreateInTemplate("B", t);
        // Hides B itself; G stays active in its own right but is hidden through its parent, so a
        // spawned copy wakes neither until B is shown.
        b.SetActive(false);
        Attach(b);
        var g = _scene.CreateInTemplate("G", b);
        Attach(g);
        return t;
    }

    /// <summary>
    /// The "|" entry splits calls made at once by the action from those made in the next frame.
    /// Spawning gives Awake and OnEnable before it and Start after it. Destroying gives nothing
    /// before it, then OnDisable from the parent down and OnDestroy from the child up. B and G are
    /// missing from the destroy row because hidden objects never woke.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "spawn", new[] { "Tpl.Awake", "Tpl.OnEnable", "A.Awake", "A.OnEnable", "|", "Tpl.Start", "A.Start" } },
        { "show hidden child", new[] { "B.Awake", "B.OnEnable", "G.Awake", "G.OnEnable", "|", "B.Start", "G.Start" } },
        { "hide then show again", new[] { "Tpl.OnDisable", "A.OnDisable", "Tpl.OnEnable", "A.OnEnable", "|" } },
        { "disable then enable component", new[] { "A.OnDisable", "A.OnEnable", "|" } },
        { "destroy", new[] { "|", "Tpl.OnDisable", "A.OnDisable", "A.OnDestroy", "Tpl.OnDestroy" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_order(string action, string[] expected)
    {
        var tpl = BuildTemplate();
        // nothing in a template is ever created
        Assert.Empty(_journal);
        var copy = _scene.Instantiate(tpl, new(1, 2), 0);
        // The other actions need a copy that has already started, so one frame runs its Start
        // calls and the journal is emptied. The spawn row keeps its entries because they are what
        // it checks.
        if (action != "spawn") { _scene.Frame(1 / 60f); _journal.Clear(); }

        switch (action)
        {
            case "show hidden child": copy.FindChild("B")!.SetActive(true); break;
            case "hide then show again": copy.SetActive(false); copy.SetActive(true); break;
            case "disable then enable component":
                var rec = copy.FindChild("A")!.GetComponent<Recorder>()!;
                rec.Enabled = false; rec.Enabled = true; break;
            case "destroy": _scene.Destroy(copy); break;
        }
        _journal.Add("|");
        _scene.Frame(1 / 60f);
        Assert.Equal(expected, _journal.ToArray());
    }

    [Fact]
    public void Grandchild_is_created_when_its_hidden_parent_is_shown_not_before()
    {
        var root = _scene.CreateObject("Root");
        var mid = _scene.CreateObject("Mid", root);
        // Hidden before the leaf exists, so the recorder is attached to an object that is already
        // inactive through its parent and must not wake.
        mid.SetActive(false);
        var leaf = _scene.CreateObject("Leaf", mid);
        var r = Attach(leaf);
        _scene.Frame(1 / 60f);
        Assert.Empty(_journal);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);

        mid.SetActive(true);
        // Showing the parent wakes the leaf inside SetActive; only Start waits for the next frame.
        Assert.Equal(new[] { "Leaf.Awake", "Leaf.OnEnable" }, _journal);
        _scene.Frame(1 / 60f);
        Assert.Equal("Leaf.Start", _journal.Last());
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Component_that_starts_disabled_starts_when_first_enabled()
    {
        var o = _scene.CreateObject("O");
        // Disabled before it is added: Awake still runs, while OnEnable, Start and the frame calls
        // are held back through both frames.
        var r = new Recorder { Journal = _journal, Enabled = false, RecordFrames = true };
        o.AddComponent(r);
        _scene.Frame(1 / 60f);
        _scene.Frame(1 / 60f);
        Assert.Equal(new[] { "O.Awake" }, _journal);
        r.Enabled = true;
        _scene.Frame(1 / 60f);
        // A full comparison, so it also proves that Awake is not repeated and that Start comes
        // ahead of the first FixedUpdate.
        Assert.Equal(new[] { "O.Awake", "O.OnEnable", "O.Start", "O.FixedUpdate", "O.Update", "O.LateUpdate" }, _journal);
    }

    [Fact]
    public void Start_runs_once_even_across_reactivation()
    {
        var o = _scene.CreateObject("O");
        Attach(o);
        // Each pass hides and shows the object once, so OnEnable is counted once for the attach
        // and three times for the passes, four in all, while Awake and Start stay at one.
        for (int i = 0; i < 3; i++) { _scene.Frame(1 / 60f); o.SetActive(false); _scene.Frame(1 / 60f); o.SetActive(true); }
        Assert.Equal(1, _journal.Count(j => j == "O.Start"));
        Assert.Equal(1, _journal.Count(j => j == "O.Awake"));
        Assert.Equal(4, _journal.Count(j => j == "O.OnEnable"));
    }

    [Fact]
    public void Destroy_during_update_is_deferred_to_the_end_of_the_frame()
    {
        var a = _scene.CreateObject("A");
        var b = _scene.CreateObject("B");
        var ra = Attach(a);
        var rb = Attach(b);
        ra.RecordFrames = rb.RecordFrames = true;
        // The recorder notes Update before it calls this hook, so "A.Update" is in the journal
        // before B is destroyed. A was created first and updates first, so B's own update is still
        // to come.
        ra.OnUpdate = _ => _scene.Destroy(b);
        _scene.Frame(1 / 60f);
        // B still gets its update and late update in the frame it was destroyed, then goes
        var tail = _journal.SkipWhile(j => j != "A.Update").ToArray();
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "B.OnDisable", "B.OnDestroy" }, tail);
        // Both the object and its component report themselves gone once the frame is over.
        Assert.False(b.IsAlive);
        Assert.False(rb.IsAlive);
        Assert.True(a.IsAlive);
        _journal.Clear();
        _scene.Frame(1 / 60f);
        Assert.DoesNotContain(_journal, j => j.StartsWith("B.", StringComparison.Ordinal));
    }

    [Fact]
    public void Spawn_during_update_creates_at_once_and_starts_next_frame()
    {
        var tpl = _scene.CreateTemplate("T");
        var spawnedRec = new Recorder { Journal = _journal, Label = "T", RecordFrames = true };
        tpl.AddComponent(spawnedRec);
        var host = _scene.CreateObject("Host");
        var hr = Attach(host);
        GameObject? spawned = null;
        // The hook runs every frame, so the null check limits it to one spawn. "spawned" is noted
        // after Instantiate returns, which shows that the entries before it were made inside that
        // call.
        hr.OnUpdate = _ => { if (spawned == null) { spawned = _scene.Instantiate(tpl, new(0, 0), 0); _journal.Add("spawned"); } };
        _scene.Frame(1 / 60f);
        // SkipWhile drops the host's own entries. Nothing may follow "spawned": the new object
        // gets neither Start nor any frame call in the frame that made it.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "spawned" }, _journal.SkipWhile(j => j != "T.Awake").ToArray());
        _journal.Clear();
        _scene.Frame(1 / 60f);
        Assert.Equal(new[] { "T.Start", "T.FixedUpdate", "T.Update", "T.LateUpdate" }, _journal);
    }

    [Fact]
    public void Deactivated_object_gets_no_frame_calls_and_parent_hide_disables_children()
    {
        var p = _scene.CreateObject("P");
        var c = _scene.CreateObject("C", p);
        var rc = Attach(c);
        rc.RecordFrames = true;
        _scene.Frame(1 / 60f);
        _journal.Clear();
        // Hiding the parent disables the child's component at once but leaves the child's own flag
        // alone, hence ActiveSelf true with ActiveInHierarchy false.
        p.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, _journal);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        _scene.Frame(1 / 60f);
        // Still the single entry after a whole frame, so the hidden component got no FixedUpdate,
        // Update or LateUpdate although it records them.
        Assert.Equal(new[] { "C.OnDisable" }, _journal);
        Assert.Null(_scene.Find("C"));
        Assert.NotNull(_scene.FindIncludingInactive("P/C"));
    }

    [Fact]
    public void Spawned_copies_remap_references_inside_the_tree_and_copy_lists()
    {
        var tpl = _scene.CreateTemplate("T");
        var child = _scene.CreateInTemplate("Child", tpl);
        var holder = tpl.AddComponent<RefHolder>();
        var outside = _scene.CreateObject("Outside");
        holder.Own = child;
        holder.Other = outside;
        // One entry inside the template and one outside it. In the copy the first has to point at
        // the copy's own child and the second at the same outside object.
        holder.Points = new() { child, outside };
        holder.Numbers = new() { 1, 2 };

        var copy = _scene.Instantiate(tpl, new(0, 0), 0);
        var h2 = copy.GetComponent<RefHolder>()!;
        Assert.Same(copy.GetChild(0), h2.Own);
        Assert.Same(outside, h2.Other);
        Assert.Same(copy.GetChild(0), h2.Points[0]);
        Assert.NotSame(holder.Numbers, h2.Numbers);
        // Adding to the copy's list must leave the template's at two entries, which a shared list
        // would not.
        h2.Numbers.Add(3);
        Assert.Equal(2, holder.Numbers.Count);
    }

    [Fact]
    public void Readonly_lists_are_copied_too()
    {
        var tpl = _scene.CreateTemplate("T");
        var h = tpl.AddComponent<RefHolder>();
        h.Fixed.Add(1);
        var copy = _scene.Instantiate(tpl, new(0, 0), 0).GetComponent<RefHolder>()!;
        // The template keeps 1 alone while the copy holds 1 and 2, so the value was carried over
        // but the list is not shared.
        copy.Fixed.Add(2);
        Assert.Equal(new[] { 1 }, h.Fixed);
        Assert.Equal(new[] { 1, 2 }, copy.Fixed);
    }

    public class RefHolder : Component
    {
        public readonly List<int> Fixed = new();
        public GameObject? Own;
        public GameObject? Other;
        public List<GameObject> Points = new();
        public List<int> Numbers = new();
    }

    [Fact]
    public void Spawn_places_at_a_position_or_by_local_placement_under_a_parent()
    {
        var tpl = _scene.CreateTemplate("T");
        tpl.LocalPosition = new(3, 4);
        tpl.LocalRotation = 30;
        var parent = _scene.CreateObject("Parent");
        parent.Position = new(10, 0);

        // A given position and angle replace the template's (3, 4) and 30 degrees.
        var atPoint = _scene.Instantiate(tpl, new(1, 1), 90);
        Assert.Equal(new System.Numerics.Vector2(1, 1), atPoint.Position);
        Assert.Equal(90, atPoint.Rotation);

        // With a parent the template's local placement is kept and added to the parent's: (10, 0)
        // plus (3, 4) gives (13, 4), and the parent adds no rotation to the 30 degrees.
        var under = _scene.Instantiate(tpl, parent);
        Assert.Same(parent, under.Parent);
        Assert.Equal(new System.Numerics.Vector2(13, 4), under.Position);
        Assert.Equal(30, under.Rotation);
    }

    [Fact]
    public void App_pause_resume_and_quit_reach_active_components_once()
    {
        var o = _scene.CreateObject("O");
        Attach(o);
        var hidden = _scene.CreateObject("H");
        Attach(hidden);
        hidden.SetActive(false);
        // Drops the setup entries, including the OnDisable from hiding H, so that the pause and
        // quit calls stand alone.
        _journal.Clear();
        _scene.AppPause(true);
        // Repeating the current state adds no entry, and neither does the second quit below. The
        // hidden object gets none of the calls.
        _scene.AppPause(true);
        _scene.AppPause(false);
        _scene.AppQuit();
        _scene.AppQuit();
        Assert.Equal(new[] { "O.Pause", "O.Resume", "O.Quit" }, _journal);
    }

    [Fact]
    public void Finds_by_name_path_and_tag_see_active_objects_only()
    {
        var canvas = _scene.CreateObject("Canvas");
        var panel = _scene.CreateObject("Panel", canvas);
        var coin = _scene.CreateObject("Coin", panel);
        coin.Tag = "Gold";
        Assert.Same(coin, _scene.Find("Canvas/Panel/Coin"));
        Assert.Same(coin, _scene.Find("Coin"));
        Assert.Same(coin, _scene.FindWithTag("Gold"));
        Assert.Equal(0, coin.SiblingIndex);
        // Hiding the panel is enough to take the coin out of every scene-wide lookup, though the
        // coin's own flag is unchanged.
        panel.SetActive(false);
        Assert.Null(_scene.Find("Canvas/Panel/Coin"));
        Assert.Null(_scene.FindWithTag("Gold"));
        Assert.Empty(_scene.FindAllWithTag("Gold"));
        // FindChild, unlike the scene's lookups, still reaches an object below a hidden one.
        Assert.Same(coin, canvas.FindChild("Panel/Coin"));
    }

    [Fact]
    public void Reload_rebuilds_and_keeps_objects_marked_to_survive()
    {
        int builds = 0;
        _scene.Builder = s => { builds++; s.CreateObject("Fresh"); };
        // The first build is made by hand; Reload has to call the builder again, which brings the
        // count to two.
        _scene.Builder(_scene);
        var kept = _scene.CreateObject("Kept");
        kept.KeepOnReload = true;
        // Taken before the reload, so the later checks can tell the first "Fresh" from the one
        // that replaces it under the same name.
        var old = _scene.Find("Fresh")!;
        _scene.Reload();
        _scene.Frame(1 / 60f);
        Assert.Equal(2, builds);
        Assert.False(old.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.NotNull(_scene.Find("Fresh"));
        Assert.NotSame(old, _scene.Find("Fresh"));
    }
}

/// <summary>
/// Checks that a layer name registered in the settings resolves to its number, and that an unknown
/// name is refused with a warning.
/// </summary>
public class LayerTests
{
    [Fact]
    public void Layers_are_set_by_name_and_unknown_names_change_nothing()
    {
        var settings = new ProjectSettings();
        settings.SetLayer(8, "Gas");
        var scene = new Scene(settings);
        var o = scene.CreateObject("Bubble");
        Assert.True(o.SetLayer("Gas"));
        Assert.Equal(8, o.Layer);
        Assert.Equal("Gas", o.LayerName());
        // A failed call returns false, leaves layer 8 in place and logs a warning that names the
        // unknown layer.
        Assert.False(o.SetLayer("Nope"));
        Assert.Equal(8, o.Layer);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Nope"));
    }
}
