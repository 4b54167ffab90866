/*
 * Turns JSON content into stored objects and reports each fault by file and JSON path, carrying on
 * where it can so that one run shows many faults. CollectTemplates indexes the template
 * definitions and has to run before anything that names a template; Template then builds each one
 * on first use and remembers the result. Scene, template, level and included files share one path:
 * a Unit is made, BuildObject creates the tree recursively and queues field values on the Unit,
 * and Finish converts and assigns them through Assign and TryConvert. PlaceObjectFile depends on
 * the includes recorded by earlier builds of the same instance.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace PinQuest.Platform.Content;

/// <summary>
/// Builds content into stored (template) objects: the object tree first, then every field in a second pass so a
/// reference may point at any object of its file. Nothing is activated here.
/// </summary>
internal sealed class ContentBuild
{
    private readonly Scene _scene;
    private readonly ContentFiles _files;

    /// <summary>
    /// File is the label used in messages and Path the JSON path inside that file; Element is kept
    /// so the template can be built later, when something first needs it.
    /// </summary>
    private sealed record TemplateSource(string File, JsonElement Element, string Path);

    private readonly Dictionary<string, TemplateSource> _sources = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds a template only after its field pass has run, so whatever is found here can be copied.
    /// </summary>
    private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// Templates whose root object could not be made. Remembering them stops a second build attempt
    /// and a repeated message for each further use.
    /// </summary>
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    /// <summary>
    /// A template has an entry only while it is being built: null while its tree is made, then its
    /// root during its field pass. Template reads the difference to tell a harmless mention from a
    /// cycle.
    /// </summary>
    private readonly Dictionary<string, GameObject?> _inProgress = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths of the files whose trees are under construction, innermost on top. A file is
    /// popped before its field pass, because by then its tree is complete.
    /// </summary>
    private readonly Stack<string> _includeChain = new();

    /// <summary>Files pulled in by "include" (full paths).</summary>
    public HashSet<string> IncludedFiles { get; } = new(StringComparer.Ordinal);
    /// <summary>The object each included file became, by full path (the last, when a file is included twice).</summary>
    private readonly Dictionary<string, GameObject> _includedObjects = new(StringComparer.Ordinal);
    /// <summary>Every template built, by name, in a stable order.</summary>
    public IReadOnlyDictionary<string, GameObject> Templates => _built;

    /// <summary>
    /// Shared by BuildObject and Overrides to recognise a key. The switch in ObjectProperty has no
    /// default case, so a name added here needs a case there too, or it would be accepted and do
    /// nothing.
    /// </summary>
    private static readonly HashSet<string> ObjectProperties = new(StringComparer.Ordinal) { "active", "tag", "layer", "name", "at", "rot", "scale" };

    public ContentBuild(Scene scene, ContentFiles files)
    {
        _scene = scene;
        _files = files;
    }

    private ProjectSettings Settings => _scene.Settings;

    /// <summary>A file's objects: where its "@" references are looked up, and the field work of its second pass.</summary>
    private sealed class Unit(string file)
    {
        public string File { get; } = file;
        /// <summary>
        /// Has to be filled before Finish runs, since references are resolved by walking down from
        /// these objects.
        /// </summary>
        public List<GameObject> Roots { get; } = new();
        public List<Action> Pending { get; } = new();
        private Dictionary<string, List<GameObject>>? _byName;

        /// <summary>
        /// The index is built on the first lookup and not refreshed, so the first call must come
        /// after the tree is complete and the names are set. The walk covers copied templates and
        /// included subtrees as well, so a file can refer into what it includes, while the included
        /// file, having its own Unit, cannot refer outwards.
        /// </summary>
        public List<GameObject> Named(string name)
        {
            if (_byName == null)
            {
                _byName = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
                foreach (var r in Roots)
                    foreach (var o in r.SelfAndDescendants())
                    {
                        // Objects with the same name are all kept, so Reference can report an
                        // ambiguous name instead of silently taking the first.
                        if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<GameObject>();
                        list.Add(o);
                    }
            }
            return _byName.TryGetValue(name, out var l) ? l : new List<GameObject>();
        }

        public void Finish()
        {
            // field work may add more (nothing does today), so walk by index
            for (int i = 0; i < Pending.Count; i++) Pending[i]();
            // Emptied so that a second call would not assign the same values again.
            Pending.Clear();
        }
    }

    private void Error(Unit u, string path, string message) => _files.Error(u.File, path, message);

    // ---------------- templates ----------------

    public void CollectTemplates()
    {
        // Only records definitions and builds nothing, so a template may use another one defined
        // later or in a different file.
        foreach (var full in _files.JsonFilesUnder("templates"))
        {
            var label = _files.Label(full);
            if (_files.Parse(full) is not { } root) continue;
            if (root.ValueKind != JsonValueKind.Object) { _files.Error(label, "$", $"expected an object with \"templates\", got {JsonPath.Describe(root)}"); continue; }
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "templates") { _files.Error(label, JsonPath.Prop("$", p.Name), $"unknown key '{p.Name}'"); continue; }
                if (p.Value.ValueKind != JsonValueKind.Object) { _files.Error(label, "$.templates", $"expected an object of name → object, got {JsonPath.Describe(p.Value)}"); continue; }
                foreach (var t in p.Value.EnumerateObject())
                {
                    var path = JsonPath.Prop("$.templates", t.Name);
                    if (t.Name.Length == 0) { _files.Error(label, path, "empty template name"); continue; }
                    // The first definition met stays in force; the later one is reported and
                    // dropped.
                    if (_sources.TryGetValue(t.Name, out var other))
                    {
                        _files.Error(label, path, $"duplicate template '{t.Name}' (also in {other.File})");
                        continue;
                    }
                    _sources[t.Name] = new TemplateSource(label, t.Value, path);
                }
            }
        }
    }

    public void BuildAllTemplates()
    {
        // Templates that nothing uses are built too, which brings their faults to light. No Unit
        // is passed because no content key asked for them.
        foreach (var name in _sources.Keys.ToArray()) Template(name, null, "", complete: true);
    }

    /// <summary>
    /// The stored template <paramref name="name"/>, built on first need. <paramref name="complete"/>: the caller copies
    /// it, so it must be finished; otherwise a template still being built may be named (a spawner of itself).
    /// </summary>
    private GameObject? Template(string name, Unit? from, string fromPath, bool complete)
    {
        if (_built.TryGetValue(name, out var done)) return done;
        if (_inProgress.TryGetValue(name, out var partial))
        {
            // The root exists but its fields are still being set. A reference needs only the
            // object's identity, so it may be handed out; a copy taken now would miss the fields
            // not yet assigned.
            if (!complete && partial != null) return partial;
            // The second message arises when the tree is not finished: template A includes a file,
            // that file's field pass runs at once and names "$A", but A has no root to give yet.
            if (from != null) Error(from, fromPath, complete ? $"template '{name}' uses itself" : $"template '{name}' cannot be named from a file it includes");
            return null;
        }
        if (_failed.Contains(name)) return null;
        if (!_sources.TryGetValue(name, out var src))
        {
            if (from != null) Error(from, fromPath, $"unknown template '{name}'");
            return null;
        }
        // Marks the build as started before BuildObject can recurse. Without it, a template with a
        // child that uses the same template would recurse without end.
        _inProgress[name] = null;
        // A template has its own Unit even when first needed from another file, so its "@"
        // references stay inside it and its faults carry its own file label.
        var unit = new Unit(src.File);
        var root = BuildObject(src.Element, src.Path, unit, null, LeafName(name));
        if (root != null)
        {
            unit.Roots.Add(root);
            // Published before the field pass so that a field of the template may name the
            // template itself.
            _inProgress[name] = root;
            unit.Finish();
        }
        _inProgress.Remove(name);
        // Only a missing root counts as failure. A template with a bad field or a bad child has
        // reported that fault but is still built and usable.
        if (root == null) { _failed.Add(name); return null; }
        _built[name] = root;
        return root;
    }

    private static string LeafName(string templateName)
    {
        // The part after the last slash: "pins/Red" gives "Red", and "Red" stays as it is. Object
        // names may not contain '/', because paths are split on it.
        int slash = templateName.LastIndexOf('/');
        return slash >= 0 ? templateName[(slash + 1)..] : templateName;
    }

    // ---------------- scene and standalone files ----------------

    /// <summary>Builds the scene file's roots as stored objects, in file order.</summary>
    public List<GameObject> BuildScene(string fullPath)
    {
        var label = _files.Label(fullPath);
        var roots = new List<GameObject>();
        if (!_files.Exists(fullPath)) { _files.Error(label, "$", "missing file"); return roots; }
        if (_files.Parse(fullPath) is not { } root) return roots;
        var unit = new Unit(label);
        JsonElement list;
        string listPath;
        // Two layouts are accepted: a bare list of objects, or an object whose only key is
        // "roots". The list path differs between them so that messages point at the right place.
        if (root.ValueKind == JsonValueKind.Array) { list = root; listPath = "$"; }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            listPath = "$.roots";
            // A default JsonElement has the kind Undefined, which no parsed value has; that is how
            // a missing "roots" key is noticed after the loop.
            list = default;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "roots") list = p.Value;
                else _files.Error(label, JsonPath.Prop("$", p.Name), $"unknown key '{p.Name}'");
            }
            if (list.ValueKind == JsonValueKind.Undefined) { _files.Error(label, "$", "missing \"roots\""); return roots; }
            if (list.ValueKind != JsonValueKind.Array) { _files.Error(label, listPath, $"expected a list of objects, got {JsonPath.Describe(list)}"); return roots; }
        }
        else { _files.Error(label, "$", $"expected a list of objects, got {JsonPath.Describe(root)}"); return roots; }

        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The index advances for failed entries too, so the path in a message matches the
            // position in the file.
            var o = BuildObject(e, JsonPath.Index(listPath, i++), unit, null, null);
            if (o != null) { unit.Roots.Add(o); roots.Add(o); }
        }
        // Runs after the last root is built, so a field of the first root may refer to an object
        // under the last.
        unit.Finish();
        // Has to follow Finish: the lists being counted are filled by the queued assignments and
        // would still hold their defaults before it.
        CheckCounts(unit);
        return roots;
    }

    /// <summary>
    /// Where each component was last written in content, for the messages of CheckCounts. Keys
    /// compare by reference, so two components are never mixed up through an Equals of their own.
    /// </summary>
    private readonly Dictionary<Component, string> _componentPaths = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every list marked [MinCount] on the scene's components, with their final values (templates, overrides).</summary>
    private void CheckCounts(Unit u)
    {
        foreach (var root in u.Roots)
            foreach (var obj in root.SelfAndDescendants())
                foreach (var c in obj.ComponentList)
                {
                    var type = c.GetType();
                    foreach (var (m, need) in MinCounts(type))
                    {
                        object? value = m switch { FieldInfo f => f.GetValue(c), PropertyInfo p => p.GetValue(c), _ => null };
                        // A null list, or a value that is not a collection, counts as 0 entries
                        // and so falls short of any positive minimum.
                        int count = value is System.Collections.ICollection list ? list.Count : 0;
                        if (count >= need.Count) continue;
                        // A component that came along with a template copy and was not mentioned
                        // again has no recorded path; the message then names the object and the
                        // type instead.
                        string at = _componentPaths.TryGetValue(c, out var path) ? path : $"$ (object '{obj.Path}', {type.Name})";
                        Error(u, JsonPath.Prop(at, m.Name),
                            $"needs at least {need.Count} {(need.Count == 1 ? "entry" : "entries")}, has {count}");
                    }
                }
    }

    // the members of a type marked [MinCount], looked up once per type: asking every component again cost a start
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (MemberInfo Member, MinCountAttribute Need)[]> s_minCounts = new();

    /// <summary>
    /// Reflection finds the public instance members, inherited ones included, and the static cache
    /// keeps the result across builds. Two threads asking at once may both compute it, with equal
    /// results.
    /// </summary>
    private static (MemberInfo Member, MinCountAttribute Need)[] MinCounts(Type type) => s_minCounts.GetOrAdd(type, static t =>
        t.GetMembers(BindingFlags.Instance | BindingFlags.Public)
            .Select(m => (Member: m, Need: m.GetCustomAttribute<MinCountAttribute>()))
            .Where(x => x.Need != null).Select(x => (x.Member, x.Need!)).ToArray());

    /// <summary>
    /// The stored object an object file (a level) is played as: the one an "include" made of it, or, for a file nothing
    /// includes, a new child of the object that includes files of the same folder (else the first that includes any),
    /// so a copied level plays among the levels it was copied from. Null, with a fault, when nothing can take it.
    /// </summary>
    public GameObject? PlaceObjectFile(string fullPath)
    {
        // Depends on the scene having been built by this same instance, because the build of its
        // includes is what fills this dictionary.
        if (_includedObjects.TryGetValue(fullPath, out var included)) return included;
        var label = _files.Label(fullPath);
        var dir = Path.GetDirectoryName(fullPath);
        // Included objects without a parent are left out, as they offer no place for a sibling.
        // Sorting a bool in descending order puts true first, so includes from the same folder
        // lead, and the stable sort leaves the rest in their previous order.
        var host = _includedObjects.Where(kv => kv.Value.Parent != null)
            .OrderByDescending(kv => string.Equals(Path.GetDirectoryName(kv.Key), dir, StringComparison.Ordinal))
            .Select(kv => kv.Value.Parent).FirstOrDefault();
        if (host == null) { _files.Error(label, "$", "no file of the content includes an object file to play this one beside"); return null; }
        if (_files.Parse(fullPath) is not { } root) return null;
        var unit = new Unit(label);
        // Pushed by hand because this file is not entered through Include; without it, a file that
        // includes itself would be built a second time before the cycle was noticed.
        _includeChain.Push(fullPath);
        var o = BuildObject(root, "$", unit, host, null);
        _includeChain.Pop();
        if (o == null) return null;
        unit.Roots.Add(o);
        unit.Finish();
        return o;
    }

    /// <summary>Builds one object file on its own (a level nothing includes), to check it.</summary>
    public void BuildStandalone(string fullPath)
    {
        // Only the reported faults matter to the caller: the finished object is not returned, nor
        // is it recorded as an included one.
        var label = _files.Label(fullPath);
        if (_files.Parse(fullPath) is not { } root) return;
        var unit = new Unit(label);
        _includeChain.Push(fullPath);
        var o = BuildObject(root, "$", unit, null, null);
        _includeChain.Pop();
        if (o == null) return;
        unit.Roots.Add(o);
        unit.Finish();
    }

    // ---------------- objects ----------------

    private GameObject? BuildObject(JsonElement e, string path, Unit u, GameObject? parent, string? rootName)
    {
        // Null comes back only when there is no base object to work on. A fault in a later key is
        // reported, and the object is kept with its other keys applied.
        if (e.ValueKind != JsonValueKind.Object) { Error(u, path, $"expected an object, got {JsonPath.Describe(e)}"); return null; }

        bool hasUse = e.TryGetProperty("use", out var useEl);
        bool hasInclude = e.TryGetProperty("include", out var includeEl);
        GameObject? obj;
        // Each of the two keys supplies the base object, so together they would leave no single
        // one to apply the remaining keys to.
        if (hasUse && hasInclude) { Error(u, path, "\"use\" and \"include\" cannot be combined"); return null; }
        if (hasUse)
        {
            if (useEl.ValueKind != JsonValueKind.String) { Error(u, JsonPath.Prop(path, "use"), $"expected a template name, got {JsonPath.Describe(useEl)}"); return null; }
            // Asks for a finished template because the next step copies it, and a copy does not
            // receive values assigned to the template afterwards.
            var tpl = Template(useEl.GetString()!, u, JsonPath.Prop(path, "use"), complete: true);
            if (tpl == null) return null;
            obj = _scene.CloneStored(tpl, parent);
            // The flag is not inherited from the template; an object that wants it has to say
            // "keepOnReload" itself, which is read further down.
            obj.KeepOnReload = false;
        }
        else if (hasInclude)
        {
            // The included file becomes this very object, not a child of it, and the remaining
            // keys here are applied on top.
            obj = Include(includeEl, JsonPath.Prop(path, "include"), u, parent);
            if (obj == null) return null;
        }
        else
        {
            obj = parent == null ? _scene.CreateTemplate("Object") : _scene.CreateInTemplate("Object", parent);
        }
        bool named = e.TryGetProperty("name", out _);
        // Only templates pass a rootName. It also replaces the name copied from a "use", so
        // template "pins/Blue" made from "pins/Red" is called "Blue" unless it has a "name" key.
        if (!named && rootName != null) obj.Name = rootName;

        JsonElement? set = null;
        foreach (var p in e.EnumerateObject())
        {
            var pp = JsonPath.Prop(path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "use": case "include": break;
                // Put aside until the loop ends, because an override may address children or
                // components that a later key of the same object creates.
                case "set": set = v; break;
                case "components": Components(obj, v, pp, u); break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) { Error(u, pp, $"expected a list of objects, got {JsonPath.Describe(v)}"); break; }
                    int i = 0;
                    // New children are added beside those that came from a template or include. A
                    // child that fails is left out, and its siblings are still built.
                    foreach (var ch in v.EnumerateArray()) BuildObject(ch, JsonPath.Index(pp, i++), u, obj, null);
                    break;
                case "idea": case "new": case "solution": case "blunder": Proof(obj, p.Name, v, pp, u); break;
                case "keepOnReload":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.KeepOnReload = v.GetBoolean();
                    else Error(u, pp, $"expected true or false, got {JsonPath.Describe(v)}");
                    break;
                default:
                    if (ObjectProperties.Contains(p.Name)) ObjectProperty(obj, p.Name, v, pp, u);
                    else Error(u, pp, $"unknown key '{p.Name}'");
                    break;
            }
        }
        // Its assignments are queued behind those of "components" and of the children, so where
        // both write one field, the value in "set" wins.
        if (set is { } s) Overrides(obj, s, JsonPath.Prop(path, "set"), u);
        return obj;
    }

    /// <summary>A level's "idea" (one line), "solution" and "blunder" (script steps) into its <see cref="LevelProof"/>.</summary>
    private void Proof(GameObject obj, string key, JsonElement v, string path, Unit u)
    {
        // The four keys share one component: the first of them adds it, unless a template or
        // include brought one, and the others fill in the same one.
        var proof = obj.GetComponent<LevelProof>() ?? obj.AddComponent<LevelProof>();
        proof.File = u.File;
        if (key is "idea" or "new")
        {
            // A line break in the text is refused, which keeps the value to one line.
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } line && !line.Contains('\n'))
            {
                if (key == "idea") proof.Idea = line;
                else proof.New = line;
            }
            else Error(u, path, $"expected one line of text, got {JsonPath.Describe(v)}");
            return;
        }
        if (v.ValueKind != JsonValueKind.Array) { Error(u, path, $"expected a list of steps, got {JsonPath.Describe(v)}"); return; }
        var steps = new List<string>();
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var sp = JsonPath.Index(path, i++);
            if (e.ValueKind != JsonValueKind.String) { Error(u, sp, $"expected a step like \"tap @Pin1\", got {JsonPath.Describe(e)}"); continue; }
            // A null result means the step is acceptable; otherwise the text is the fault. A bad
            // step is left out and the rest are kept, so all faults of the list appear together.
            if (LevelProof.CheckStep(e.GetString()!) is { } problem) { Error(u, sp, problem); continue; }
            steps.Add(e.GetString()!);
        }
        // The new list replaces one inherited from a template; the two are not joined.
        if (key == "solution") proof.Solution = steps;
        else proof.Blunder = steps;
    }

    private GameObject? Include(JsonElement v, string path, Unit u, GameObject? parent)
    {
        if (v.ValueKind != JsonValueKind.String) { Error(u, path, $"expected a file path, got {JsonPath.Describe(v)}"); return null; }
        var rel = v.GetString()!;
        // Null means the path leads outside the content folder, which gets a different message
        // from a file that is merely missing.
        var full = _files.Resolve(rel);
        if (full == null) { Error(u, path, $"path '{rel}' leaves the content folder"); return null; }
        if (!_files.Exists(full)) { Error(u, path, $"missing include file '{rel}'"); return null; }
        // Searches the whole chain, so a longer loop (A includes B, B includes A) is caught as
        // well as a direct one.
        if (_includeChain.Contains(full)) { Error(u, path, $"'{rel}' includes itself"); return null; }
        // Recorded before parsing, so a file with broken content still appears among the included
        // files.
        IncludedFiles.Add(full);
        if (_files.Parse(full) is not { } root) return null;
        // A separate Unit keeps the "@" names of the included file to itself, so two included
        // levels may both have a "Door" without making their own references ambiguous.
        var inner = new Unit(_files.Label(full));
        _includeChain.Push(full);
        var obj = BuildObject(root, "$", inner, parent, null);
        _includeChain.Pop();
        if (obj == null) return null;
        inner.Roots.Add(obj);
        // The included file's fields are all set before the including object applies its own keys,
        // so the includer's values override them.
        inner.Finish();
        _includedObjects[full] = obj;
        return obj;
    }

    private void ObjectProperty(GameObject obj, string key, JsonElement v, string path, Unit u)
    {
        // These values take effect at once, not in the field pass, since they need no other
        // object. Names in particular have to be final before references are looked up.
        switch (key)
        {
            case "name":
                // The '/' is refused because references and "set" keys use it to separate the
                // parts of a path.
                if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } n && !n.Contains('/')) obj.Name = n;
                else Error(u, path, $"expected a name without '/', got {JsonPath.Describe(v)}");
                break;
            case "tag":
                if (v.ValueKind != JsonValueKind.String) { Error(u, path, $"expected a tag, got {JsonPath.Describe(v)}"); break; }
                var tag = v.GetString()!;
                if (Settings.Tags.Contains(tag)) obj.Tag = tag;
                else Error(u, path, $"unknown tag '{tag}'");
                break;
            case "layer":
                if (v.ValueKind != JsonValueKind.String) { Error(u, path, $"expected a layer name, got {JsonPath.Describe(v)}"); break; }
                var layer = v.GetString()!;
                // A negative index means the project settings have no layer of that name.
                int index = Settings.LayerIndex(layer);
                if (index >= 0) obj.Layer = index;
                else Error(u, path, $"unknown layer '{layer}'");
                break;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.SetActive(v.GetBoolean());
                else Error(u, path, $"expected true or false, got {JsonPath.Describe(v)}");
                break;
            case "at":
                if (Vector(v) is { } at) obj.LocalPosition = at;
                else Error(u, path, $"expected [x, y], got {JsonPath.Describe(v)}");
                break;
            case "rot":
                if (Number(v) is { } rot) obj.LocalRotation = (float)rot;
                else Error(u, path, $"expected a number of degrees, got {JsonPath.Describe(v)}");
                break;
            case "scale":
                // A single number scales both axes: 2 becomes (2, 2). Only when the value is not a
                // number is it read as a pair.
                if (Number(v) is { } k) obj.LocalScale = new Vector2((float)k);
                else if (Vector(v) is { } sc) obj.LocalScale = sc;
                else Error(u, path, $"expected a number or [x, y], got {JsonPath.Describe(v)}");
                break;
        }
    }

    /// <summary>A finite number (one a float can hold when it has to).</summary>
    internal static double? Number(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d) ? d : null;

    /// <summary>
    /// Exactly two elements are needed, and both have to fit a float: [1, 2] works, while [1], [1,
    /// 2, 3] and [1, 1e39] give null, the last because 1e39 turns infinite as a float.
    /// </summary>
    internal static Vector2? Vector(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && Number(v[0]) is { } x && Number(v[1]) is { } y
            ? new Vector2((float)x, (float)y)
            : null;

    private void Components(GameObject obj, JsonElement v, string path, Unit u)
    {
        if (v.ValueKind != JsonValueKind.Object) { Error(u, path, $"expected an object of component → fields, got {JsonPath.Describe(v)}"); return; }
        foreach (var p in v.EnumerateObject())
        {
            var cp = JsonPath.Prop(path, p.Name);
            // An ordinal of 0 marks a malformed suffix and skips the lookup, so it ends in the
            // same "unknown component" message as a wrong name.
            var (typeName, ordinal) = SplitOrdinal(p.Name);
            var type = ordinal > 0 ? _scene.Components.Find(typeName) : null;
            if (type == null) { Error(u, cp, $"unknown component '{p.Name}'"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { Error(u, cp, $"expected an object of fields, got {JsonPath.Describe(p.Value)}"); continue; }
            // over a template: merge into the component it already has; "Name#2" is the second of that type
            var same = obj.ComponentList.Where(c => c.GetType() == type).ToList();
            Component comp;
            // With one Foo present, "Foo" edits it, "Foo#2" adds a second, and "Foo#3" is refused
            // because number 2 does not exist yet. The list is read again for each key, so "Foo"
            // followed by "Foo#2" in one block works.
            if (ordinal <= same.Count) comp = same[ordinal - 1];
            else if (ordinal > same.Count + 1) { Error(u, cp, $"'{p.Name}' needs '{typeName}#{same.Count + 1}' first"); continue; }
            else
            {
                // Reflection wraps an exception thrown by the constructor, so the inner one is
                // unwrapped to show the actual cause.
                try { comp = (Component)Activator.CreateInstance(type)!; }
                catch (TargetInvocationException ex) { Error(u, cp, $"cannot create component '{typeName}': {(ex.InnerException ?? ex).Message}"); continue; }
                obj.AddComponent(comp);
            }
            _componentPaths[comp] = cp;
            var members = ContentTypes.ComponentMembers(type);
            foreach (var f in p.Value.EnumerateObject())
            {
                var fp = JsonPath.Prop(cp, f.Name);
                // Unknown names are reported right away; only the value has to wait.
                if (!members.TryGetValue(f.Name, out var member)) { Error(u, fp, $"unknown field '{f.Name}' on {typeName}"); continue; }
                var target = comp;
                var value = f.Value;
                u.Pending.Add(() => Assign(target, member, value, fp, u));
            }
        }
    }

    /// <summary>"Name" → (Name, 1); "Name#2" → (Name, 2); a bad ordinal gives 0.</summary>
    private static (string Name, int Ordinal) SplitOrdinal(string key)
    {
        int hash = key.LastIndexOf('#');
        if (hash < 0) return (key, 1);
        // NumberStyles.None takes digits only: "Pin#2" gives ("Pin", 2), while "Pin#0", "Pin#-1"
        // and "Pin#x" all give 0.
        return int.TryParse(key.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1
            ? (key[..hash], n)
            : (key, 0);
    }

    /// <summary>"set": keys "[CHILD/PATH/]Component.Field" or "[CHILD/PATH.]active|tag|layer|name|at|rot|scale".</summary>
    private void Overrides(GameObject obj, JsonElement v, string path, Unit u)
    {
        if (v.ValueKind != JsonValueKind.Object) { Error(u, path, $"expected an object of key → value, got {JsonPath.Describe(v)}"); return; }
        foreach (var p in v.EnumerateObject())
        {
            var kp = JsonPath.Prop(path, p.Name);
            var key = p.Name;
            // A plain key such as "active" has no path and applies to the object that holds the
            // "set".
            if (ObjectProperties.Contains(key)) { ObjectProperty(obj, key, p.Value, kp, u); continue; }
            // For "Arm/Hand/Sprite.color" the last slash gives the child path "Arm/Hand" and the
            // remainder "Sprite.color", which the dot then splits into head "Sprite" and tail
            // "color".
            int slash = key.LastIndexOf('/');
            string childPath = slash >= 0 ? key[..slash] : "";
            string last = key[(slash + 1)..];
            int dot = last.IndexOf('.');
            if (dot <= 0 || dot == last.Length - 1) { Error(u, kp, "a set key reads [Child/Path/]Component.Field or [Child/Path.]active"); continue; }
            string head = last[..dot], tail = last[(dot + 1)..];
            var (typeName, ordinal) = SplitOrdinal(head);
            var type = ordinal > 0 ? _scene.Components.Find(typeName) : null;
            // "Camera.active" on a child named like a component still means the child
            bool childProperty = ObjectProperties.Contains(tail) &&
                (type == null || (!ContentTypes.ComponentMembers(type).ContainsKey(tail) && obj.FindChild(childPath.Length == 0 ? head : childPath + "/" + head) != null));
            // With a tail like "active", the head is taken as a child when no component type has
            // that name, or when the type has no such member and a child of that name exists. In
            // other cases the key means a component field.
            if (childProperty)
            {
                // The head is the last step of the child path here: "Door/Knob.active" looks for
                // the child "Door/Knob".
                var childOnly = childPath.Length == 0 ? head : childPath + "/" + head;
                var child = obj.FindChild(childOnly);
                if (child == null) Error(u, kp, $"no child '{childOnly}' in '{obj.Name}'");
                else ObjectProperty(child, tail, p.Value, kp, u);
                continue;
            }
            if (type == null) { Error(u, kp, $"unknown component '{head}'"); continue; }
            var target = childPath.Length == 0 ? obj : obj.FindChild(childPath);
            if (target == null) { Error(u, kp, $"no child '{childPath}' in '{obj.Name}'"); continue; }
            // Counts only components of exactly this type, so "Foo#2" skips one and takes the
            // next. Unlike "components", an override does not add a missing one.
            var comp = target.ComponentList.Where(c => c.GetType() == type).Skip(ordinal - 1).FirstOrDefault();
            if (comp == null) { Error(u, kp, $"'{target.Name}' has no component '{head}'"); continue; }
            if (!ContentTypes.ComponentMembers(type).TryGetValue(tail, out var member)) { Error(u, kp, $"unknown field '{tail}' on {typeName}"); continue; }
            var value = p.Value;
            u.Pending.Add(() => Assign(comp, member, value, kp, u));
        }
    }

    private void Assign(object target, ContentMember member, JsonElement v, string path, Unit u)
    {
        // TryConvert has already reported the fault when it returns false. The member then keeps
        // the value it had, whether its default or one from a template.
        if (!TryConvert(v, member.Type, path, u, out var value)) return;
        // Reflection wraps what a property setter throws in a TargetInvocationException, while the
        // "enabled" member calls its setter directly. ArgumentException covers a value the member
        // does not accept.
        try { member.Set(target, value); }
        catch (TargetInvocationException ex) { Error(u, path, $"cannot set '{member.Name}': {(ex.InnerException ?? ex).Message}"); }
        catch (ArgumentException ex) { Error(u, path, $"cannot set '{member.Name}': {ex.Message}"); }
    }

    // ---------------- values ----------------

    private bool TryConvert(JsonElement v, Type t, string path, Unit u, out object? value)
    {
        // True with a null value means that null was given and is allowed. False means a fault has
        // been reported, and value may then hold a partly filled list or record that the caller
        // must not use.
        value = null;
        // A nullable type accepts null and otherwise converts as its underlying type; reflection
        // takes the boxed plain value for it.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            t = under;
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            if (v.ValueKind == JsonValueKind.Null) return true;
            return Wrong(u, path, "a text", v);
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            return Wrong(u, path, "true or false", v);
        }
        if (t == typeof(int))
        {
            // Fractions and numbers outside the range are refused, not rounded or wrapped: 1.5 and
            // 3000000000 both fail here.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { value = i; return true; }
            return Wrong(u, path, "a whole number", v);
        }
        if (t == typeof(long))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) { value = l; return true; }
            return Wrong(u, path, "a whole number", v);
        }
        if (t == typeof(float))
        {
            if (Number(v) is { } f) { value = (float)f; return true; }
            return Wrong(u, path, "a number", v);
        }
        if (t == typeof(double))
        {
            // Number also demands that the value fits a float, so a double field is held to that
            // range too.
            if (Number(v) is { } d) { value = d; return true; }
            return Wrong(u, path, "a number", v);
        }
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            // The name is checked first, with exact case, because Enum.Parse alone would also
            // accept digits such as "2" or a comma-separated list.
            if (v.ValueKind == JsonValueKind.String && names.Contains(v.GetString(), StringComparer.Ordinal))
            {
                value = Enum.Parse(t, v.GetString()!);
                return true;
            }
            return Wrong(u, path, "one of " + string.Join(", ", names.Take(12)), v);
        }
        if (t == typeof(Vector2))
        {
            if (Vector(v) is { } vec) { value = vec; return true; }
            return Wrong(u, path, "[x, y]", v);
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var col)) { value = col; return true; }
            return Wrong(u, path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        }
        if (t == typeof(GameObject))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return Wrong(u, path, "a reference \"@Name\" or \"$template\"", v);
            var obj = Reference(v.GetString()!, path, u);
            value = obj;
            // Reference reports its own failures, so a null result needs no further message.
            return obj != null;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return Wrong(u, path, "a reference \"@Name\"", v);
            var text = v.GetString()!;
            var obj = Reference(text, path, u);
            if (obj == null) return false;
            // A derived type qualifies as well, and the first match in component order is taken.
            var comp = obj.ComponentList.FirstOrDefault(c => t.IsInstanceOfType(c));
            if (comp == null) { Error(u, path, $"'{text}' has no {t.Name}"); return false; }
            value = comp;
            return true;
        }
        // Handled ahead of the general record branch so that a binding goes through its own checks
        // of call, argument and target.
        if (t == typeof(CallBinding)) return TryCallBinding(v, path, u, out value);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) return Wrong(u, path, "a list", v);
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            // A bad element marks the whole list as failed, but the loop goes on so that every bad
            // element is reported in one run.
            bool ok = true;
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (TryConvert(e, et, JsonPath.Index(path, i), u, out var ev)) arr.SetValue(ev, i);
                else ok = false;
                i++;
            }
            value = arr;
            return ok;
        }
        // Matches List<> only. Other collections are turned away by IsRecord and end at the
        // "cannot be set from content" message.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) return Wrong(u, path, "a list", v);
            var list = (IList)Activator.CreateInstance(t)!;
            bool ok = true;
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (TryConvert(e, et, JsonPath.Index(path, i), u, out var ev)) list.Add(ev);
                else ok = false;
                i++;
            }
            value = list;
            return ok;
        }
        if (IsRecord(t))
        {
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
            if (v.ValueKind != JsonValueKind.Object) return Wrong(u, path, $"an object ({t.Name})", v);
            // Kept as object on purpose: for a struct this is one box, and the reflection setters
            // below change it in place. A typed copy would lose those changes.
            var rec = Activator.CreateInstance(t)!;
            var members = ContentTypes.RecordMembers(t);
            bool ok = true;
            foreach (var p in v.EnumerateObject())
            {
                var fp = JsonPath.Prop(path, p.Name);
                if (!members.TryGetValue(p.Name, out var m)) { Error(u, fp, $"unknown field '{p.Name}' on {t.Name}"); ok = false; continue; }
                // Set directly, without queueing, because conversion already runs in the field
                // pass and the objects of the file exist.
                if (TryConvert(p.Value, m.Type, fp, u, out var mv)) m.Set(rec, mv);
                else ok = false;
            }
            value = rec;
            return ok;
        }
        Error(u, path, $"fields of type {t.Name} cannot be set from content");
        return false;
    }

    /// <summary>
    /// Admits concrete classes with a public parameterless constructor, and structs, which need
    /// none. The primitive test turns away types such as byte or short that have no branch above,
    /// and the IEnumerable test does the same for dictionaries and other collections.
    /// </summary>
    private static bool IsRecord(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive)) && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) &&
        t != typeof(object) && !t.IsGenericTypeDefinition && !typeof(IEnumerable).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// The constant false lets a caller report and fail in one statement, as in "return Wrong(...)"
    /// or "ok = Wrong(...)".
    /// </summary>
    private bool Wrong(Unit u, string path, string expected, JsonElement got)
    {
        Error(u, path, $"expected {expected}, got {JsonPath.Describe(got)}");
        return false;
    }

    /// <summary>"@Name", "@Path/From/Root" (in the same file) or "$template".</summary>
    private GameObject? Reference(string text, string path, Unit u)
    {
        // Templates are found by name across all files, unlike "@" names. The caller only points
        // at the object, so one still in its field pass is acceptable.
        if (text.StartsWith('$') && text.Length > 1) return Template(text[1..], u, path, complete: false);
        if (!text.StartsWith('@') || text.Length < 2)
        {
            Error(u, path, $"expected a reference \"@Name\" or \"$template\", got \"{text}\"");
            return null;
        }
        var name = text[1..];
        List<GameObject> found;
        if (name.Contains('/'))
        {
            var parts = name.Split('/');
            found = u.Roots.Where(r => r.Name == parts[0]).ToList();
            // ToList has to run inside the loop: the filter captures i, and a query left lazy
            // would read a later value of it.
            for (int i = 1; i < parts.Length && found.Count > 0; i++)
                found = found.SelectMany(o => o.Children).Where(c => c.Name == parts[i]).ToList();
        }
        else found = u.Named(name);
        if (found.Count == 0) { Error(u, path, $"dangling reference '{text}': no such object in this file"); return null; }
        if (found.Count > 1) { Error(u, path, $"reference '{text}' is ambiguous: {found.Count} objects have that name in this file"); return null; }
        return found[0];
    }

    private bool TryCallBinding(JsonElement v, string path, Unit u, out object? value)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.Object) return Wrong(u, path, "a call binding {\"target\", \"call\", \"arg\"}", v);
        var binding = new CallBinding();
        // The keys may come in any order, so the loop only gathers them and notes failures; checks
        // that need more than one key follow it.
        bool ok = true, hasCall = false;
        string? targetText = null;
        foreach (var p in v.EnumerateObject())
        {
            var pp = JsonPath.Prop(path, p.Name);
            switch (p.Name)
            {
                case "target":
                    // An explicit null is allowed and leaves the binding without a target.
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.String) { ok = Wrong(u, pp, "a reference \"@Name\"", p.Value); break; }
                    targetText = p.Value.GetString();
                    binding.Target = Reference(targetText!, pp, u);
                    if (binding.Target == null) ok = false;
                    break;
                case "call":
                    if (p.Value.ValueKind != JsonValueKind.String) { ok = Wrong(u, pp, "\"Component.Method\"", p.Value); break; }
                    binding.Call = p.Value.GetString()!;
                    hasCall = true;
                    break;
                case "arg":
                    // The argument is stored as text. A number keeps its spelling from the file,
                    // so 1.50 stays "1.50"; null, lists and objects all give null here, and the
                    // next check lets only a real null pass.
                    binding.Arg = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => p.Value.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => null,
                    };
                    if (binding.Arg == null && p.Value.ValueKind != JsonValueKind.Null) ok = Wrong(u, pp, "a text, number or true/false", p.Value);
                    break;
                default:
                    Error(u, pp, $"unknown key '{p.Name}'");
                    ok = false;
                    break;
            }
        }
        if (!hasCall) { Error(u, path, "bad call binding: missing \"call\""); return false; }
        // Checks the call against the registered component types and this argument; null means no
        // problem was found.
        var problem = CallBinding.Validate(binding.Call, _scene.Components.Find, binding.Arg);
        if (problem != null) { Error(u, JsonPath.Prop(path, "call"), "bad call binding: " + problem); return false; }
        if (binding.Target != null)
        {
            // The call reads "Component.Method", so the text before the last dot is the component
            // name. The lookup is expected to succeed because Validate has just accepted the call.
            var type = _scene.Components.Find(binding.Call[..binding.Call.LastIndexOf('.')])!;
            // The target needs at least one component of that type or of a type derived from it.
            if (!binding.Target.ComponentList.Any(type.IsInstanceOfType))
            {
                Error(u, JsonPath.Prop(path, "target"), $"bad call binding: '{targetText}' has no {ComponentRegistry.NameOf(type)}");
                return false;
            }
        }
        value = binding;
        // May still be false here, after a bad target, argument or unknown key; Assign then drops
        // the binding and leaves the field as it was.
        return ok;
    }
}
