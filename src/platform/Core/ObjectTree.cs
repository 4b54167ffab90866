using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// The scene's objects: the live roots, the stored templates, the searches, and the one routine that copies
/// trees (template spawns, content loads, reloads). Activation is the lifecycle's business; the tree only hands
/// it new objects.
/// </summary>
internal sealed class ObjectTree
{
    private readonly Scene _scene;
    internal readonly List<GameObject> Roots = new();
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);

    public ObjectTree(Scene scene) => _scene = scene;

    public IReadOnlyDictionary<string, GameObject> Templates => _templates;

    // ---------------- objects and templates ----------------

    public GameObject Create(string name, GameObject? parent)
    {
        if (parent is { IsTemplate: true }) return CreateInTemplate(name, parent);
        if (parent is { Destroyed: true }) throw new LifecycleException($"'{name}' cannot be created under '{parent.Path}': it was destroyed");
        var o = new GameObject(_scene, name);
        if (parent != null) parent.AttachChildRaw(o); else Roots.Add(o);
        _scene.Lifecycle.RefreshActivation(o);
        return o;
    }

    public GameObject CreateTemplate(string name, string? resourcePath)
    {
        var o = new GameObject(_scene, name) { IsTemplate = true };
        if (resourcePath != null) _templates[resourcePath] = o;
        return o;
    }

    public GameObject CreateInTemplate(string name, GameObject templateParent)
    {
        var o = new GameObject(_scene, name) { IsTemplate = true };
        templateParent.AttachChildRaw(o);
        return o;
    }

    public void RegisterTemplate(string resourcePath, GameObject template)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is not a template");
        _templates[resourcePath] = template;
    }

    public GameObject? LoadTemplate(string resourcePath) => _templates.TryGetValue(resourcePath, out var t) ? t : null;

    /// <summary>A stored root being destroyed can no longer be loaded by its path.</summary>
    public void ForgetTemplate(GameObject root)
    {
        foreach (var kv in _templates.Where(kv => kv.Value == root).ToList()) _templates.Remove(kv.Key);
    }

    /// <summary>Forgets every template not kept over a reload.</summary>
    public void ForgetTemplatesForReload()
    {
        foreach (var kv in _templates.ToList()) if (!kv.Value.KeepOnReload) _templates.Remove(kv.Key);
    }

    // ---------------- copies ----------------

    /// <summary>
    /// Spawns a live copy of <paramref name="original"/> under <paramref name="parent"/> (or at the root) and activates
    /// it. With <paramref name="hiddenChildrenLater"/>, each direct child stored hidden is only a placeholder until it is
    /// first shown or looked into (see <see cref="CopyDeferred"/>).
    /// </summary>
    public GameObject Spawn(GameObject original, GameObject? parent, Vector2? position, float rotation, bool hiddenChildrenLater = false)
    {
        var copy = Copy([original], stored: false, hiddenChildrenLater: hiddenChildrenLater)[0];
        if (parent != null) parent.AttachChildRaw(copy); else Roots.Add(copy);
        if (position is { } p) copy.SetPose(p, rotation);
        else copy.MarkPoseDirty();
        Activate(copy);
        return copy;
    }

    /// <summary>Spawns live copies of several stored roots sharing one reference map; all are complete before the first is activated.</summary>
    public IReadOnlyList<GameObject> SpawnRoots(IReadOnlyList<GameObject> originals, IReadOnlyList<(GameObject Stored, GameObject Live)>? alreadyLive)
    {
        var copies = Copy(originals, stored: false, alreadyLive: alreadyLive);
        foreach (var c in copies) { Roots.Add(c); c.MarkPoseDirty(); }
        foreach (var c in copies) Activate(c);
        return copies;
    }

    /// <summary>Copies a stored object into template storage (under <paramref name="parent"/> when given).</summary>
    public GameObject CopyStored(GameObject original, GameObject? parent)
    {
        var copy = Copy([original], stored: true)[0];
        copy.KeepOnReload = original.KeepOnReload;
        parent?.AttachChildRaw(copy);
        return copy;
    }

    private void Activate(GameObject copy)
    {
        copy.ActiveInHierarchy = false;
        _scene.Lifecycle.RefreshActivation(copy);
    }

    /// <summary>
    /// The one copy routine: copies each tree (objects, then components), points every reference into the copied
    /// trees at the copies, then tells each copied component what it was copied from. Copies are detached.
    /// With <paramref name="alreadyLive"/>, stored objects that are already live (kept over a reload) are not
    /// copied: references to them, their descendants and their components go to the live ones.
    /// </summary>
    private List<GameObject> Copy(IReadOnlyList<GameObject> originals, bool stored,
        IReadOnlyList<(GameObject Stored, GameObject Live)>? alreadyLive = null, bool hiddenChildrenLater = false)
    {
        var map = new CloneMap();
        if (alreadyLive != null) foreach (var (s, live) in alreadyLive) map.PairLive(s, live);
        var copies = new List<GameObject>(originals.Count);
        foreach (var o in originals)
        {
            var copy = Shell(o, null, map, stored);
            CopyContents(o, copy, map, stored, hiddenChildrenLater);
            copies.Add(copy);
        }
        map.RemapAndNotify(this);
        return copies;
    }

    /// <summary>The object itself: name, tag, layer, active flag and local pose, registered in the map.</summary>
    private GameObject Shell(GameObject src, GameObject? parent, CloneMap map, bool stored)
    {
        var o = new GameObject(_scene, src.Name) { Tag = src.Tag, Layer = src.Layer, IsTemplate = stored };
        o.SetActiveSelfRaw(src.ActiveSelf);
        o.CopyLocalPose(src);
        map.Objects[src] = o;
        parent?.AttachChildRaw(o);
        return o;
    }

    /// <summary>Copies the components and the children of <paramref name="src"/> into <paramref name="o"/>.</summary>
    private void CopyContents(GameObject src, GameObject o, CloneMap map, bool stored, bool hiddenChildrenLater = false)
    {
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            var cc = ComponentCloner.CloneRaw(c);
            cc.GameObject = o;
            o.ComponentList.Add(cc);
            map.Add(c, cc);
        }
        foreach (var ch in src.RawChildren)
        {
            if (ch.Destroyed) continue;
            var copy = Shell(ch, o, map, stored);
            if (hiddenChildrenLater && !ch.ActiveSelf) map.Defer(ch, copy);
            else CopyContents(ch, copy, map, stored);
        }
    }

    /// <summary>
    /// Fills a placeholder left by a spawn with hidden children copied later: its components and descendants are
    /// copied from its original now, in the spawn's reference map, so references between them and to the rest of
    /// the spawn point at the copies. A copied reference into another placeholder fills that one too.
    /// </summary>
    internal void CopyDeferred(GameObject placeholder)
    {
        var map = placeholder.DeferredMap!;
        FillDeferred(placeholder);
        map.RemapAndNotify(this);
    }

    /// <summary>Copies a placeholder's contents without fixing references yet.</summary>
    internal void FillDeferred(GameObject placeholder)
    {
        var original = placeholder.DeferredOriginal!;
        var map = placeholder.DeferredMap!;
        placeholder.DeferredOriginal = null;
        placeholder.DeferredMap = null;
        CopyContents(original, placeholder, map, stored: false);
    }

    // ---------------- search ----------------

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            foreach (var r in Roots)
            {
                if (!r.ActiveInHierarchy || r.DestroyPending || r.Name != parts[0]) continue;
                GameObject? cur = r;
                for (int i = 1; i < parts.Length && cur != null; i++)
                {
                    GameObject? next = null;
                    foreach (var c in cur.Children)
                        if (c.ActiveInHierarchy && !c.IsDestroying && c.Name == parts[i]) { next = c; break; }
                    cur = next;
                }
                if (cur != null) return cur;
            }
            return null;
        }
        foreach (var r in Roots)
        {
            var f = FindActive(r, o => o.Name == nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject? FindIncludingInactive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/', 2);
            foreach (var r in Roots)
            {
                if (r.Destroyed || r.Name != parts[0]) continue;
                var f = parts.Length == 1 ? r : r.FindChild(parts[1]);
                if (f != null) return f;
            }
            return null;
        }
        foreach (var r in Roots)
            foreach (var o in r.SelfAndDescendants())
                if (!o.Destroyed && o.Name == nameOrPath) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
        {
            var f = FindActive(r, o => o.Tag == tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object in tree order below (and including) <paramref name="o"/> that matches.</summary>
    private static GameObject? FindActive(GameObject o, Func<GameObject, bool> match)
    {
        // what is being destroyed is gone for searches already: a level left this frame must not answer for the next
        if (!o.ActiveInHierarchy || o.IsDestroying) return null;
        if (match(o)) return o;
        foreach (var c in o.Children)
        {
            var f = FindActive(c, match);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var r in Roots) Walk(r);
        return result;
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) return;
            if (o.Tag == tag) result.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
    }

    public List<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var r in Roots) Walk(r);
        return result;
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy || o.IsDestroying) return;
            foreach (var c in o.ComponentList) if (c is T t && c.IsActiveAndEnabled) result.Add(t);
            foreach (var ch in o.Children) Walk(ch);
        }
    }
}

/// <summary>
/// Originals → copies for one copy: objects and components, with the ones that were already live kept apart, and
/// the placeholders still to be filled from their originals.
/// </summary>
internal sealed class CloneMap
{
    public readonly Dictionary<GameObject, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> _copied = new();
    private int _notified;
    private Dictionary<GameObject, GameObject>? _deferred;
    private readonly List<GameObject> _toFill = new();

    public void Add(Component original, Component copy)
    {
        Components[original] = copy;
        _copied.Add((original, copy));
    }

    /// <summary><paramref name="placeholder"/> stands for <paramref name="original"/> until it is filled.</summary>
    public void Defer(GameObject original, GameObject placeholder)
    {
        (_deferred ??= new(ReferenceEqualityComparer.Instance))[original] = placeholder;
        placeholder.DeferredOriginal = original;
        placeholder.DeferredMap = this;
    }

    /// <summary>The copy of <paramref name="g"/>, or <paramref name="g"/> itself when it was not copied.</summary>
    public GameObject CopyOf(GameObject g)
    {
        if (Objects.TryGetValue(g, out var copy)) return copy;
        NoteDeferred(g);
        return g;
    }

    public Component CopyOf(Component c)
    {
        if (Components.TryGetValue(c, out var copy)) return copy;
        if (c.IsAttached) NoteDeferred(c.GameObject);
        return c;
    }

    /// <summary>A reference into a placeholder's original: that placeholder must be filled before references are final.</summary>
    private void NoteDeferred(GameObject g)
    {
        if (_deferred == null) return;
        for (var p = g; p != null; p = p.Parent)
            if (_deferred.TryGetValue(p, out var placeholder))
            {
                if (placeholder.DeferredOriginal != null && !_toFill.Contains(placeholder)) _toFill.Add(placeholder);
                return;
            }
    }

    /// <summary>Points a stored tree at its live twin: children by name, components by type, in order.</summary>
    public void PairLive(GameObject stored, GameObject live)
    {
        Objects[stored] = live;
        var used = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var sc in stored.ComponentList)
        {
            var lc = live.ComponentList.FirstOrDefault(c => c.GetType() == sc.GetType() && !c.Destroyed && used.Add(c));
            if (lc != null) Components[sc] = lc;
        }
        var takenChildren = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var sch in stored.Children)
        {
            var lch = live.Children.FirstOrDefault(c => c.Name == sch.Name && !c.Destroyed && takenChildren.Add(c));
            if (lch != null) PairLive(sch, lch);
        }
    }

    /// <summary>
    /// References of the new copies to originals go to their copies; then each copy hears what it came from. A
    /// reference into a placeholder fills it and the fix-up runs again (it changes nothing it already changed).
    /// </summary>
    public void RemapAndNotify(ObjectTree tree)
    {
        while (true)
        {
            _toFill.Clear();
            for (int i = _notified; i < _copied.Count; i++) ComponentCloner.Remap(_copied[i].Copy, this);
            if (_toFill.Count == 0) break;
            foreach (var placeholder in _toFill.ToArray())
                if (placeholder.DeferredOriginal != null) tree.FillDeferred(placeholder);
        }
        for (int i = _notified; i < _copied.Count; i++) _copied[i].Copy.OnCloned(_copied[i].Original);
        _notified = _copied.Count;
    }
}
