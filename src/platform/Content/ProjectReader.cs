/*
 * Turns the JSON of project.json into a settings object and the name of the scene to load. Read
 * walks the root's keys in file order, except layers, which it takes first, and hands values to
 * typed readers that either return them or record an error and give null. A refused value leaves
 * its setting at the default and reading goes on, so one pass can collect the faults of many keys.
 * Bad values are recorded, not thrown: the caller must look at the errors of the ContentFiles
 * before using the result, as ContentLoader.ReadProject does.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace PinQuest.Platform.Content;

/// <summary>Reads project.json into <see cref="ProjectSettings"/>.</summary>
internal static class ProjectReader
{
    /// <summary>
    /// Also the file label on the errors recorded here and on ContentLoader's error for a scene
    /// path that leaves the folder.
    /// </summary>
    public const string FileName = "project.json";
    public const string DefaultScene = "scene.json";
    // seconds of game time per physics step, and steps one frame may run
    internal const float MinFixedStep = 0.001f, MaxFixedStep = 0.1f, MaxFrameDelta = 1f;
    internal const int MaxStepsPerFrame = 30;

    /// <summary>Settings as far as they could be read, and the scene file it names (relative to the folder).</summary>
    public static (ProjectSettings Settings, string SceneFile) Read(ContentFiles files)
    {
        var settings = new ProjectSettings();
        // Stands when the key is absent or its value is not a text.
        string sceneFile = DefaultScene;
        var full = Path.Combine(files.Root, FileName);
        if (!File.Exists(full))
        {
            files.Error(FileName, "$", "missing file");
            return (settings, sceneFile);
        }
        // A null result means there is no root to read, so the caller gets the defaults.
        if (files.Parse(full) is not { } root) return (settings, sceneFile);
        var r = new Reader(files, FileName);
        if (root.ValueKind != JsonValueKind.Object) { r.Fail("$", "expected an object", root); return (settings, sceneFile); }

        // layers first: noCollide names them
        if (root.TryGetProperty("layers", out var layers)) ReadLayers(r, layers, settings);
        foreach (var p in root.EnumerateObject())
        {
            string path = JsonPath.Prop("$", p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                // Already read above; without this case the key would be reported as unknown.
                case "layers": break;
                case "scene": if (r.String(path, v) is { } s) sceneFile = s; break;
                case "noCollide": ReadNoCollide(r, path, v, settings); break;
                case "tags":
                    if (r.Array(path, v))
                    {
                        // The index advances for every element, text or not, so an error names the
                        // real place in the list: a number after two tags is reported at index 2.
                        int i = 0;
                        foreach (var t in v.EnumerateArray())
                            if (r.String(JsonPath.Index(path, i++), t) is { } tag) settings.Tags.Add(tag);
                    }
                    break;
                case "gravity": if (r.Vector(path, v) is { } g) settings.Gravity = g; break;
                // bounded so that no frame can ask for more physics than it could ever finish
                case "fixedStep": if (r.Positive(path, v) is { } fs && r.Within(path, fs, MinFixedStep, MaxFixedStep)) settings.FixedStep = fs; break;
                // The checks are chained, so one value gets at most one error: 0 stops at the
                // lower bound, 31 fails the upper one.
                case "maxStepsPerFrame":
                    if (r.Int(path, v) is { } ms && r.Check(ms >= 1, path, "must be at least 1") && r.Check(ms <= MaxStepsPerFrame, path, $"must be at most {MaxStepsPerFrame}"))
                        settings.MaxStepsPerFrame = ms;
                    break;
                // Shares its lower bound with fixedStep, so 0.001 to 1 is accepted.
                case "maxFrameDelta": if (r.Positive(path, v) is { } md && r.Within(path, md, MinFixedStep, MaxFrameDelta)) settings.MaxFrameDelta = md; break;
                case "referenceResolution":
                    if (r.Vector(path, v) is { } rr && r.Check(rr.X > 0 && rr.Y > 0, path, "must be positive")) settings.ReferenceResolution = rr;
                    break;
                case "raycastsStartInColliders": if (r.Bool(path, v) is { } rc) settings.RaycastsStartInColliders = rc; break;
                case "quality":
                    if (r.Array(path, v))
                    {
                        // An entry that is not an object gives null and is not added, so the
                        // levels after it move down one index.
                        int i = 0;
                        foreach (var q in v.EnumerateArray())
                            if (ReadQuality(r, JsonPath.Index(path, i++), q) is { } level) settings.QualityLevels.Add(level);
                    }
                    break;
                case "defaultQuality": if (r.Int(path, v) is { } dq) settings.DefaultQualityLevel = dq; break;
                case "settings":
                    if (v.ValueKind != JsonValueKind.Object) { r.Fail(path, "expected an object", v); break; }
                    foreach (var kv in v.EnumerateObject())
                    {
                        // Values are kept as text whatever their JSON type. A number keeps its
                        // spelling in the file, so 1.50 stays "1.50"; null, lists and objects give
                        // null and are reported.
                        var text = kv.Value.ValueKind switch
                        {
                            JsonValueKind.String => kv.Value.GetString(),
                            JsonValueKind.Number => kv.Value.GetRawText(),
                            JsonValueKind.True => "true",
                            JsonValueKind.False => "false",
                            _ => null,
                        };
                        if (text == null) r.Fail(JsonPath.Prop(path, kv.Name), "expected a text, number or true/false", kv.Value);
                        else settings.Values[kv.Name] = text;
                    }
                    break;
                default: files.Error(FileName, path, $"unknown key '{p.Name}'"); break;
            }
        }
        // Checked after the loop because the two keys may come in either order. With three levels,
        // 0 to 2 pass and 3 is an error; with no levels the index is not checked.
        if (settings.QualityLevels.Count > 0 && (settings.DefaultQualityLevel < 0 || settings.DefaultQualityLevel >= settings.QualityLevels.Count))
            files.Error(FileName, "$.defaultQuality", $"no quality level {settings.DefaultQualityLevel} (there are {settings.QualityLevels.Count})");
        return (settings, sceneFile);
    }

    private static void ReadLayers(Reader r, JsonElement v, ProjectSettings settings)
    {
        const string path = "$.layers";
        if (v.ValueKind != JsonValueKind.Object) { r.Fail(path, "expected an object of index → name", v); return; }
        foreach (var p in v.EnumerateObject())
        {
            var lp = JsonPath.Prop(path, p.Name);
            // NumberStyles.None takes digits only, so "-1" or " 1" fails the parse and only the
            // upper bound is left to test.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= ProjectSettings.MaxLayers)
            {
                r.Files.Error(r.File, lp, $"layer index must be 0..{ProjectSettings.MaxLayers - 1}");
                continue;
            }
            // An empty name is skipped without an error and sets no layer; a value that is not a
            // text is reported by String.
            if (r.String(lp, p.Value) is { Length: > 0 } name) settings.SetLayer(index, name);
        }
    }

    /// <summary>
    /// Switches collisions off for the listed pairs. The names are looked up in settings, so
    /// ReadLayers must have run before.
    /// </summary>
    private static void ReadNoCollide(Reader r, string path, JsonElement v, ProjectSettings settings)
    {
        if (!r.Array(path, v)) return;
        int i = 0;
        foreach (var pair in v.EnumerateArray())
        {
            var pp = JsonPath.Index(path, i++);
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) { r.Fail(pp, "expected a pair of layer names", pair); continue; }
            // Both names are looked up before either result is tested, so a pair with two unknown
            // names gives two errors.
            int a = Layer(r, JsonPath.Index(pp, 0), pair[0], settings), b = Layer(r, JsonPath.Index(pp, 1), pair[1], settings);
            if (a >= 0 && b >= 0) settings.SetLayersCollide(a, b, false);
        }
    }

    /// <summary>
    /// Gives the layer's index, or a negative number when there is none. Either failure has
    /// recorded its own error by then, so the caller only has to skip the pair.
    /// </summary>
    private static int Layer(Reader r, string path, JsonElement v, ProjectSettings settings)
    {
        if (r.String(path, v) is not { } name) return -1;
        int index = settings.LayerIndex(name);
        if (index < 0) r.Files.Error(r.File, path, $"unknown layer '{name}'");
        return index;
    }

    /// <summary>
    /// Starts from a new QualityLevel and overwrites what the object names, so a key left out or
    /// refused keeps its default. Null is returned only when the value is not an object.
    /// </summary>
    private static QualityLevel? ReadQuality(Reader r, string path, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) { r.Fail(path, "expected an object", v); return null; }
        var q = new QualityLevel();
        foreach (var p in v.EnumerateObject())
        {
            var fp = JsonPath.Prop(path, p.Name);
            switch (p.Name)
            {
                case "name": if (r.String(fp, p.Value) is { } n) q.Name = n; break;
                case "msaa": if (r.Int(fp, p.Value) is { } m) q.Msaa = m; break;
                case "textureScale": if (r.Positive(fp, p.Value) is { } ts) q.TextureScale = ts; break;
                case "outlines": if (r.Bool(fp, p.Value) is { } o) q.Outlines = o; break;
                case "shadows": if (r.Bool(fp, p.Value) is { } s) q.Shadows = s; break;
                case "effectParticles": if (r.Float(fp, p.Value) is { } e) q.EffectParticles = e; break;
                case "liquidSurfaces": if (r.Bool(fp, p.Value) is { } l) q.LiquidSurfaces = l; break;
                default: r.Files.Error(r.File, fp, $"unknown key '{p.Name}'"); break;
            }
        }
        return q;
    }

    /// <summary>Small typed readers that report a wrong type and give null.</summary>
    private sealed class Reader(ContentFiles files, string file)
    {
        public ContentFiles Files { get; } = files;
        public string File { get; } = file;

        public void Fail(string path, string expected, JsonElement got) => Files.Error(File, path, $"{expected}, got {JsonPath.Describe(got)}");

        /// <summary>
        /// Hands its condition back so that callers can chain range tests with &amp;&amp; and
        /// assign only when all of them hold.
        /// </summary>
        public bool Check(bool ok, string path, string message)
        {
            if (!ok) Files.Error(File, path, message);
            return ok;
        }

        public bool Array(string path, JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Array) return true;
            Fail(path, "expected a list", v);
            return false;
        }

        public string? String(string path, JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            Fail(path, "expected a text", v);
            return null;
        }

        public bool? Bool(string path, JsonElement v)
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fail(path, "expected true or false", v);
            return null;
        }

        /// <summary>
        /// TryGetInt32 refuses fractions and values beyond 32 bits, so 2.5 and 3000000000 get the
        /// same error as a text would.
        /// </summary>
        public int? Int(string path, JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Fail(path, "expected a whole number", v);
            return null;
        }

        public float? Float(string path, JsonElement v)
        {
            if (ContentBuild.Number(v) is { } d) return (float)d;
            Fail(path, "expected a number", v);
            return null;
        }

        /// <summary>
        /// Both ends are included: a fixedStep of 0.1 passes, while 0.5 is reported as "must be
        /// 0.001 to 0.1".
        /// </summary>
        public bool Within(string path, float f, float min, float max) =>
            Check(f >= min && f <= max, path, $"must be {Show(min)} to {Show(max)}");

        /// <summary>
        /// The invariant culture keeps the decimal point in messages the same under any system
        /// language.
        /// </summary>
        private static string Show(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// Zero is refused. When Float gives null it has already reported the type, and &amp;&amp;
        /// keeps a second error from being added.
        /// </summary>
        public float? Positive(string path, JsonElement v) =>
            Float(path, v) is { } f && Check(f > 0, path, "must be positive") ? f : null;

        public Vector2? Vector(string path, JsonElement v)
        {
            if (ContentBuild.Vector(v) is { } vec) return vec;
            Fail(path, "expected [x, y]", v);
            return null;
        }
    }
}
