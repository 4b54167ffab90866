/*
 * Builds templates in a scene, copies them and checks where each copied field leads. The first
 * test fills a component with many kinds of field and compares template and copy after
 * Instantiate. The others use InstantiateLazily, where inactive children start as placeholders
 * with a name, tag and position but no components, and are filled once they are shown, looked into
 * or referred to. The parts there write into one shared journal, so its entries show what was
 * copied or woken, and in which order. Checks that must not fill a placeholder read RawChildren
 * and ComponentList.
 */
using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Platform.Tests.Core;

/// <summary>What a spawned copy holds: every kind of field, and the spawn whose hidden children are copied when shown.</summary>
public class SpawnTests
{
    private const float Dt = 1f / 60f;
    private readonly Scene _scene = new();

    public interface IMarker { }

    public class Base : Component
    {
        /// <summary>
        /// Private and declared on the base class, so a copier that read only public fields, or
        /// only those declared on Kinds itself, would miss it. The test reaches it through Hidden.
        /// </summary>
        private GameObject? _hidden;
        public GameObject? Hidden { get => _hidden; set => _hidden = value; }
    }

    /// <summary>One field of every kind the copy treats differently.</summary>
    public sealed class Kinds : Base, IMarker
    {
        public GameObject? Obj;
        public Kinds? Comp;
        public Component? AnyComp;
        /// <summary>
        /// The declared type says nothing of objects in the tree; only the value held at run time
        /// shows that it must be redirected to the copied child.
        /// </summary>
        public object? Boxed;
        /// <summary>
        /// The list behind the interface is known only from its value, and the copy still has to
        /// get a list of its own.
        /// </summary>
        public IList<int>? ViaInterface;
        /// <summary>
        /// Holds a component seen through an interface that is not itself a Component, so the
        /// redirection has to go by the value here too.
        /// </summary>
        public IMarker? Marker;
        public GameObject[] Array = [];
        public Component[] Comps = [];
        public List<GameObject> Objects = new();
        public List<int> Numbers = new();
        /// <summary>
        /// Cannot be reassigned by ordinary code, yet the copy must end with its own list holding
        /// the same items.
        /// </summary>
        public readonly List<string> Fixed = new();
        /// <summary>
        /// Unlike the plain lists above, this stays the same instance in template and copy. The
        /// lazy tests below rely on that to gather the entries of all copies in one journal.
        /// </summary>
        public Journal Shared = new();
        public CallBinding? Binding;
        public Action? Callback;
        public int[] Ints = [];
        public string Text = "";
        public HashSet<GameObject> Seen = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// The comparer has to survive the copy, or "PIN" would be added as a second word beside
        /// "Pin".
        /// </summary>
        public HashSet<string> Words = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Its keys are components of the tree, so the copy must be keyed by the copied components,
        /// not by those of the template.
        /// </summary>
        public Dictionary<Kinds, int> Scores = new();
        public Queue<GameObject> Line = new();
        /// <summary>
        /// A stack enumerates from the top down, so refilling one in that order would turn it
        /// upside down.
        /// </summary>
        public Stack<int> Pile = new();
    }

    [Fact]
    public void Every_kind_of_field_points_into_the_copy_or_is_copied_or_is_shared_as_it_should()
    {
        var tpl = _scene.CreateTemplate("T");
        var child = _scene.CreateInTemplate("Child", tpl);
        // Lies outside the template, so references to it must come through the copy unchanged,
        // while references to child are redirected. The mixed array, list and queue below hold
        // both sorts.
        var outside = _scene.CreateObject("Outside");
        var k = tpl.AddComponent<Kinds>();
        var other = child.AddComponent<Kinds>();
        k.Obj = child; k.Comp = other; k.AnyComp = other; k.Boxed = child; k.Marker = other;
        k.ViaInterface = new List<int> { 1 };
        k.Array = [child, outside]; k.Comps = [other]; k.Objects = [child, outside];
        k.Numbers = [1, 2]; k.Fixed.Add("a"); k.Shared.Add("j");
        k.Binding = new CallBinding { Target = child, Call = "Kinds.X" };
        Action callback = () => { };
        k.Callback = callback; k.Ints = [7]; k.Text = "t"; k.Hidden = child;
        k.Seen.Add(child); k.Words.Add("Pin"); k.Scores[other] = 3; k.Line.Enqueue(child); k.Line.Enqueue(outside);
        // Leaves 2 on top, which gives the copy an order that can be checked.
        k.Pile.Push(1); k.Pile.Push(2);

        // The template's objects are now matched by new ones in the copy: child by copiedChild,
        // and other by copiedOther.
        var copy = _scene.Instantiate(tpl, Vector2.Zero, 0);
        var c = copy.GetComponent<Kinds>()!;
        var copiedChild = copy.GetChild(0);
        var copiedOther = copiedChild.GetComponent<Kinds>()!;

        Assert.Same(copiedChild, c.Obj);
        Assert.Same(copiedOther, c.Comp);
        Assert.Same(copiedOther, c.AnyComp);
        Assert.Same(copiedChild, c.Boxed);
        Assert.Same(copiedOther, c.Marker);
        Assert.Same(copiedChild, c.Hidden); // a private field of a base class
        Assert.Equal([copiedChild, outside], c.Array);
        Assert.NotSame(k.Array, c.Array);
        Assert.Equal([copiedOther], c.Comps);
        Assert.Equal([copiedChild, outside], c.Objects);
        Assert.Same(copiedChild, c.Binding!.Target);
        Assert.Equal("Kinds.X", c.Binding.Call);
        // The binding itself must be copied too: redirecting the target inside a shared binding
        // would have changed the template's.
        Assert.Same(child, k.Binding.Target);

        // lists and arrays are the copy's own, read-only ones and those behind an interface too
        c.Numbers.Add(3); c.Fixed.Add("b"); c.ViaInterface!.Add(2); c.Ints[0] = 8;
        // Each addition above went to the copy; the template's collections must still hold what
        // they were given at the start.
        Assert.Equal([1, 2], k.Numbers);
        Assert.Equal(["a"], k.Fixed);
        Assert.Equal([1], k.ViaInterface);
        Assert.Equal([7], k.Ints);

        // sets, dictionaries, queues and stacks too, in their order, with their comparers, pointing into the copy
        Assert.Same(copiedChild, Assert.Single(c.Seen));
        // "PIN" equals the "Pin" already there and is dropped, while "rope" is new, so the copy
        // ends with two words and the template with one.
        c.Words.Add("PIN"); c.Words.Add("rope");
        Assert.Equal(["Pin", "rope"], c.Words);
        Assert.Equal(["Pin"], k.Words);
        Assert.Equal(3, c.Scores[copiedOther]);
        // The template's component must not linger as a key beside the redirected one.
        Assert.False(c.Scores.ContainsKey(other));
        Assert.Equal([copiedChild, outside], c.Line);
        // Pushed as 1 then 2, so the stack enumerates as 2, 1, both in the template and in the
        // copy.
        Assert.Equal([2, 1], c.Pile);
        c.Pile.Pop();
        Assert.Equal(2, k.Pile.Count);

        // a list of a type of its own, delegates and text are shared
        Assert.Same(k.Shared, c.Shared);
        Assert.Same(callback, c.Callback);
        Assert.Same(k.Text, c.Text);
    }

    // ---------------- hidden children copied when shown ----------------

    /// <summary>Notes its creation and copying in a journal every copy shares; points at objects of the tree.</summary>
    public sealed class Part : Component
    {
        /// <summary>
        /// Collection replaces this with the fixture's journal. A copied part keeps the same
        /// instance, so copies and template write to one list.
        /// </summary>
        public Journal Journal = new();
        public GameObject? Ref;
        public Part? RefPart;
        /// <summary>
        /// The entry bears the name of the new object, so a journal line tells which object of the
        /// copy was made.
        /// </summary>
        protected internal override void OnCloned(Component original) => Journal.Add($"{GameObject.Name}.cloned");
        protected internal override void Awake() => Journal.Add($"{GameObject.Name}.Awake");
    }

    private readonly Journal _journal = new();

    /// <summary>A collection root with three hidden levels; each level has a part, a child with a part, and points at its own child.</summary>
    private GameObject Collection()
    {
        var root = _scene.CreateTemplate("Mode");
        root.AddComponent(new Part { Journal = _journal });
        for (int i = 1; i <= 3; i++)
        {
            var level = _scene.CreateInTemplate("Level" + i, root);
            // Being inactive in the template is what makes the level a placeholder in a lazy copy;
            // the active root is copied at once.
            level.SetActive(false);
            level.Tag = "L" + i;
            // Level i stands i units to the right of the root, so a wrong or missing placeholder
            // position shows up in the numbers.
            level.LocalPosition = new Vector2(i, 0);
            var inner = _scene.CreateInTemplate("Inner" + i, level);
            // A reference upward out of the level: when the level is filled later, it must lead to
            // the root of the copy that already exists.
            inner.AddComponent(new Part { Journal = _journal, Ref = root });
            // Comes after the inner part has been added, since RefPart is looked up from it here.
            level.AddComponent(new Part { Journal = _journal, Ref = inner, RefPart = inner.GetComponent<Part>() });
        }
        return root;
    }

    [Fact]
    public void Hidden_children_are_there_at_once_but_copied_only_when_shown()
    {
        var tpl = Collection();
        var copy = _scene.InstantiateLazily(tpl, new Vector2(5, 0), 0);
        // Only the root was copied and woken. No level has an entry, and building the template
        // left none either.
        Assert.Equal(["Mode.cloned", "Mode.Awake"], _journal);
        Assert.Equal(3, copy.ChildCount);
        Assert.Equal(["Level1", "Level2", "Level3"], copy.RawChildren.Select(c => c.Name));
        Assert.All(copy.RawChildren, c => Assert.False(c.ActiveSelf));
        Assert.Equal(["L1", "L2", "L3"], copy.RawChildren.Select(c => c.Tag));
        // ComponentList shows what is there without filling the placeholder; GetComponent would
        // copy the level and spoil the check.
        Assert.All(copy.RawChildren, c => Assert.Empty(c.ComponentList));
        // Index 1 is Level2 at local x 2, under a copy placed at x 5, which gives 7.
        Assert.Equal(new Vector2(7, 0), copy.RawChildren[1].Position);
        _journal.Clear();

        var level2 = copy.GetChild(1);
        level2.SetActive(true);
        // The whole level is copied before any of it wakes, parent before child in both rounds, so
        // Awake can already follow references within the level.
        Assert.Equal(["Level2.cloned", "Inner2.cloned", "Level2.Awake", "Inner2.Awake"], _journal);
        var part = level2.GetComponent<Part>()!;
        var inner = level2.FindChild("Inner2")!;
        Assert.Same(inner, part.Ref);
        Assert.Same(inner.GetComponent<Part>(), part.RefPart);
        // The late copy still finds the root made earlier, not the template's root.
        Assert.Same(copy, inner.GetComponent<Part>()!.Ref);
        // the others are still placeholders
        Assert.Empty(copy.RawChildren[0].ComponentList);
        // Showing level 2 must not fill its neighbours, as nothing in it refers to them.
        Assert.Empty(copy.RawChildren[2].ComponentList);
    }

    /// <summary>
    /// Each name must match a case in the test's switch. A name without one would look at nothing,
    /// and the check for "Level1.cloned" would fail.
    /// </summary>
    public static TheoryData<string> Looks => new() { "GetComponent", "Children", "FindChild", "GetComponentsInChildren", "AddComponent" };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Looking_into_a_hidden_child_copies_it_first(string look)
    {
        var copy = _scene.InstantiateLazily(Collection(), Vector2.Zero, 0);
        var level = copy.GetChild(0);
        switch (look)
        {
            case "GetComponent": Assert.NotNull(level.GetComponent<Part>()); break;
            case "Children": Assert.Equal("Inner1", Assert.Single(level.Children).Name); break;
            case "FindChild": Assert.NotNull(level.FindChild("Inner1")); break;
            // The level's own part and that of Inner1 make two. Inactive ones are asked for
            // because the level is still hidden.
            case "GetComponentsInChildren": Assert.Equal(2, level.GetComponentsInChildren<Part>(includeInactive: true).Count); break;
            case "AddComponent":
                level.AddComponent<Recorder>();
                // The template's part comes first, which shows that the placeholder was filled
                // before the new component was added.
                Assert.Equal([typeof(Part), typeof(Recorder)], level.Components.Select(c => c.GetType()));
                break;
        }
        Assert.Contains("Level1.cloned", _journal);
        // Looking copies the level but does not show it, so waking still has to wait.
        Assert.DoesNotContain("Level1.Awake", _journal);
    }

    [Fact]
    public void A_reference_into_a_hidden_child_copies_that_child_so_it_never_points_at_the_template()
    {
        var tpl = Collection();
        // the root points into level 3, level 1 into level 2
        tpl.GetComponent<Part>()!.Ref = tpl.GetChild(2).GetChild(0);
        // A reference between two hidden siblings: it matters only once level 1 itself is copied.
        tpl.GetChild(0).GetComponent<Part>()!.RefPart = tpl.GetChild(1).GetComponent<Part>();

        var copy = _scene.InstantiateLazily(tpl, Vector2.Zero, 0);
        // Read through RawChildren so that the check cannot itself cause the copy it looks for.
        Assert.Same(copy.RawChildren[2].RawChildren[0], copy.GetComponent<Part>()!.Ref);
        Assert.NotEmpty(copy.RawChildren[2].ComponentList);
        // Level 2 is still empty, because the only part referring to it sits in level 1, which has
        // not been copied yet.
        Assert.Empty(copy.RawChildren[1].ComponentList);

        copy.GetChild(0).SetActive(true);
        // Filling level 1 made its part point at level 2's, so level 2 was filled as well,
        // although it is still hidden.
        Assert.Same(copy.RawChildren[1].ComponentList.OfType<Part>().Single(), copy.GetChild(0).GetComponent<Part>()!.RefPart);
    }

    /// <summary>Every object by path with its components and where their references lead, relative to the copy.</summary>
    private static List<string> Describe(GameObject copy)
    {
        // Cuts the copy's own path off the front so that two copies can be compared line by line.
        // A reference left pointing at the template would read "outside" and differ.
        string Where(GameObject? g) => g == null ? "-" : g == copy || g.IsDescendantOf(copy) ? g.Path[copy.Path.Length..] : "outside " + g.Path;
        var lines = new List<string>();
        foreach (var o in copy.SelfAndDescendants())
            foreach (var p in o.GetComponents<Part>())
                lines.Add($"{o.Path[copy.Path.Length..]} {o.ActiveInHierarchy} {o.Position} ref={Where(p.Ref)} part={Where(p.RefPart?.GameObject)}");
        return lines;
    }

    [Fact]
    public void Shown_one_by_one_a_lazy_copy_ends_as_a_full_copy_would()
    {
        var tpl = Collection();
        var full = _scene.Instantiate(tpl, new Vector2(1, 1), 0);
        var lazy = _scene.InstantiateLazily(tpl, new Vector2(1, 1), 0);
        for (int i = 0; i < 3; i++)
        {
            full.GetChild(i).SetActive(true);
            lazy.GetChild(i).SetActive(true);
            _scene.Frame(Dt);
            // Describe also lists parts of levels not shown yet, so the two lists can match on the
            // first pass only if reading the lazy copy fills its placeholders.
            Assert.Equal(Describe(full), Describe(lazy));
        }
    }

    [Fact]
    public void A_lazy_copy_destroyed_or_paused_with_hidden_children_copies_nothing_more()
    {
        var copy = _scene.InstantiateLazily(Collection(), Vector2.Zero, 0);
        // Pausing and quitting reach the whole scene, and neither may fill a placeholder just to
        // tell it.
        _scene.AppPause(true);
        _scene.AppQuit();
        Assert.All(copy.RawChildren, c => Assert.Empty(c.ComponentList));
        _scene.Destroy(copy);
        _scene.Frame(Dt);
        // Still only the root's two entries after the destroy, so the placeholders went away
        // without being filled first.
        Assert.Equal(["Mode.cloned", "Mode.Awake"], _journal);
        Assert.All(copy.RawChildren, c => Assert.False(c.IsAlive));
    }
}
