/*
 * Turns scene and prefab JSON into engine objects. Both public entry points go through Load, which
 * keeps per-thread counters around LoadNested; LoadNested reads one file, using Entry to carry
 * each object's JSON from the creation step to the later ones and Refs to resolve ids, names and
 * paths within that file. An object that names a prefab goes out to Resources.LoadTemplate, which
 * on a cache miss calls back into LoadTemplate here on the same thread, so the counters span the
 * whole nest of files. Creation has to finish for the whole file before PlaceObject, FillFields or
 * ApplyOverrides run, because each of those may look up an object that stands later in the file.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Rendering;

namespace Platform.Content;

/// <summary>What a scene or prefab file produced: its root objects in file order and its ids.</summary>
public sealed class LoadedContent
{
    internal LoadedContent(string file) => File = file;

    public string File { get; }
    public List<SceneObject> Roots { get; } = [];
    /// <summary>Every id of the file: objects and components.</summary>
    public Dictionary<string, EngineObject> Ids { get; } = new(StringComparer.Ordinal);
    /// <summary>Faults reported while loading (each was one log line).</summary>
    public int Faults { get; internal set; }
}

/// <summary>
/// Reads scene and prefab files (format in content/README.md). Loading is in three passes: every object, prefab
/// instance and component is made first, without hooks; then parents, transforms, field values and overrides are
/// set, so references may point anywhere in the file; then, for scenes, the roots are activated in file order
/// (parents before children), which runs the creation and enabled hooks. Faults are logged one line each and
/// loading goes on.
/// </summary>
public static class SceneLoader
{
    /// <summary>Prefab instances inside prefab instances deeper than this are refused (an empty object stands in).</summary>
    public const int MaxPrefabDepth = 16;
    /// <summary>One scene or prefab load makes at most this many objects, nested prefabs included; a prefab instance
    /// that would go over is refused, so a small file cannot expand into millions of objects.</summary>
    public const int MaxObjectsPerLoad = 100_000;

    // The load in progress on this thread: how deep in nested prefab files, how many objects made so far, and how
    // many instances were refused over the limits (reported once, with the count, at the end of the outer load).
    [ThreadStatic] private static int t_depth;
    /// <summary>
    /// Counts template objects as well as placed ones: a prefab of 10 objects met for the first
    /// time adds 10 while its file loads and 10 more for the copy, while one already in the cache
    /// adds just the 10 of the copy.
    /// </summary>
    [ThreadStatic] private static int t_objects;
    [ThreadStatic] private static int t_refused;

    /// <summary>
    /// Used for the unknown-key check and its message. A key added here is accepted but has no
    /// effect until CreateObject, ApplyObjectSettings or PlaceObject reads it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["id", "name", "tag", "layer", "active", "parent", "transform", "prefab", "overrides", "components", "keepOnSceneLoad"];

    /// <summary>Loads a scene file's objects into the runtime's active scene and activates them.</summary>
    public static LoadedContent LoadIntoActiveScene(string json, string file) => Load(json, file, asTemplate: false);

    /// <summary>Loads a prefab file into a template (its single root), or none when the file has no usable root.</summary>
    public static SceneObject? LoadTemplate(string json, string file)
    {
        var result = Load(json, file, asTemplate: true);
        // The null returned here is kept by the Resources cache, so a prefab without a root is not
        // read again until that cache is cleared.
        if (result.Roots.Count == 0) { Log.Error($"{file}: a prefab file needs one object without a parent; it has none."); return null; }
        if (result.Roots.Count > 1)
            Log.Error($"{file}: a prefab file has one root object; '{result.Roots[1].Name}' and any later roots are left out.");
        return result.Roots[0];
    }

    /// <summary>
    /// What the later passes need to know about one object of the file. The JSON elements point
    /// into the JsonDocument that LoadNested disposes on return, so an entry must not outlive that
    /// call.
    /// </summary>
    private sealed class Entry(JsonElement json, SceneObject obj, string label)
    {
        public JsonElement Json { get; } = json;
        public SceneObject Object { get; } = obj;
        public string Label { get; } = label;
        /// <summary>
        /// Set just for objects copied from a prefab. ApplyOverrides takes null to mean "not a
        /// prefab instance", which includes an empty object standing in for a missing or refused
        /// prefab.
        /// </summary>
        public Dictionary<object, object>? CopyMap { get; init; }
        public List<(Component Component, JsonElement Fields)> Components { get; } = [];
    }

    /// <summary>
    /// Resolves references for one file. It is handed to the ValueReader before any object exists
    /// and sees objects as CreateObject adds them, so a look-up gives complete answers only after
    /// the creation loop.
    /// </summary>
    private sealed class Refs(LoadedContent content) : IReferenceSource
    {
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds one object per entry of the file; children that came in with a prefab copy are not
        /// listed, so they are reached by a path through the instance and not by bare name.
        /// </summary>
        public readonly List<SceneObject> Objects = [];

        /// <summary>
        /// Tries the whole text as an id, then as a name, then as a path whose head is an id or a
        /// name. "house/Door/Handle" looks up "house" and asks its transform for "Door/Handle"; an
        /// id that itself contains a slash still wins, because ids are tried whole.
        /// </summary>
        public EngineObject? Find(string idOrPath)
        {
            if (content.Ids.TryGetValue(idOrPath, out var direct)) return direct;
            int slash = idOrPath.IndexOf('/');
            // Covers both no slash (-1) and a leading slash (0), where there is no head to look
            // up.
            if (slash <= 0) return ByName(idOrPath);
            var head = idOrPath[..slash];
            // A component's id may serve as the head of a path; it then stands for the object that
            // carries the component.
            var start = content.Ids.TryGetValue(head, out var h) ? h as SceneObject ?? (h as Component)?.SceneObject : ByName(head);
            return start?.Transform.Find(idOrPath[(slash + 1)..])?.SceneObject;
        }

        /// <summary>
        /// Prefers an object without a parent, then takes the first of that name in file order.
        /// While PlaceObject is still running, objects further down the file have no parent yet, so
        /// with duplicate names the answer can depend on file order; ids avoid that.
        /// </summary>
        private SceneObject? ByName(string name) => Objects.FirstOrDefault(o => o.Name == name && o.Transform.Parent is null)
            ?? Objects.FirstOrDefault(o => o.Name == name);

        public Material? FindMaterial(string id) => Materials.GetValueOrDefault(id);
    }

    private static LoadedContent Load(string json, string file, bool asTemplate)
    {
        // Only the outermost load starts the counters afresh. A prefab loaded from within another
        // load arrives with a depth above zero and goes on counting against the same limits.
        if (t_depth == 0) { t_objects = 0; t_refused = 0; }
        t_depth++;
        // The finally block restores the depth even when a load throws. Otherwise later loads on
        // this thread would look nested and the counters would never be reset.
        try { return LoadNested(json, file, asTemplate); }
        finally
        {
            t_depth--;
            // A single refusal was already reported in full by Refuse, so the total is logged only
            // from two upwards, and once per outer load.
            if (t_depth == 0 && t_refused > 1)
                Log.Error($"{file}: {t_refused} prefab instances in all were left empty over the content limits " +
                    $"({MaxPrefabDepth} nested prefab levels, {MaxObjectsPerLoad} objects per load).");
        }
    }

    private static LoadedContent LoadNested(string json, string file, bool asTemplate)
    {
        var content = new LoadedContent(file);
        // The document stays open until the method returns, since the entries hold elements of it
        // through all three passes.
        using var doc = ContentFolder.Parse(json, file);
        // Parse has already logged the error and no reader exists yet to count it, so the fault is
        // added by hand.
        if (doc is null) { content.Faults++; return content; }
        var root = doc.RootElement;
        var refs = new Refs(content);
        var reader = new ValueReader(file, refs);
        if (root.ValueKind != JsonValueKind.Object)
        {
            reader.Fault("(file)", "(top)", "the file holds one JSON object with \"objects\" (and optionally \"materials\")");
            content.Faults = reader.Faults;
            return content;
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("objects" or "materials" or "comment"))
                reader.Fault("(file)", p.Name, "unknown top-level key (expected objects, materials)");
        }

        // Materials come before objects so that they are all in Refs by the time field values look
        // them up.
        if (root.TryGetProperty("materials", out var mats)) ReadMaterials(mats, reader, refs);

        var entries = new List<Entry>();
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) reader.Fault("(file)", "objects", $"expected an array, got {ValueReader.Kind(objects)}");
            else
            {
                int index = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    // The index goes up for entries that yield no object too, so "objects[3]" in a
                    // log line is the position in the file and not among the objects made.
                    var entry = CreateObject(o, index++, asTemplate, reader, content, refs);
                    if (entry is not null) entries.Add(entry);
                }
            }
        }

        // Pass 2: hierarchy and transforms, then values (references now resolve anywhere in the file).
        foreach (var e in entries) PlaceObject(e, reader, refs);
        // Every object has its parent by now, so a path used in a field value resolves against the
        // finished hierarchy.
        foreach (var e in entries)
        {
            foreach (var (c, fields) in e.Components)
                reader.FillFields(fields, c, TemplateCopier.FieldsOf(c.GetType()), e.Label, c.GetType().Name + ".");
            // Runs after this entry's own component fields, so where both set the same field the
            // override has the last word.
            if (e.Json.TryGetProperty("overrides", out var ov)) ApplyOverrides(e, ov, reader, refs);
        }

        foreach (var e in entries)
        {
            // An object whose parent could not be resolved or was refused is still without one, so
            // it ends up among the roots instead of being lost.
            if (e.Object.Transform.Parent is null) content.Roots.Add(e.Object);
        }
        // Pass 3: hooks, in file order, parents before their children.
        if (!asTemplate)
        {
            // Must stay after all values and overrides are set, since the hooks run from here and
            // would otherwise see half-filled components. Templates skip it and so stay without
            // hooks.
            foreach (var r in content.Roots) r.RefreshActiveInHierarchy();
        }
        // Covers this file alone: faults inside a nested prefab are counted by the reader of its
        // own load, and here a prefab that gives no template adds one fault.
        content.Faults = reader.Faults;
        return content;
    }

    private static void ReadMaterials(JsonElement mats, ValueReader reader, Refs refs)
    {
        if (mats.ValueKind != JsonValueKind.Array) { reader.Fault("(file)", "materials", $"expected an array, got {ValueReader.Kind(mats)}"); return; }
        int i = 0;
        foreach (var m in mats.EnumerateArray())
        {
            string label = $"materials[{i++}]";
            if (m.ValueKind != JsonValueKind.Object || !m.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String)
            {
                reader.Fault(label, "id", "a material needs an object with a string \"id\"");
                continue;
            }
            var name = id.GetString()!;
            // Assigning through the indexer means that a repeated material id replaces the earlier
            // one, unlike object ids, where the first is kept.
            refs.Materials[name] = reader.MaterialFromJson(m, name, "material", name);
        }
    }

    /// <summary>
    /// Makes one object with its components but leaves parent, transform, field values and
    /// overrides to the later passes. Gives null only when the entry is not a JSON object; other
    /// faults still produce an object, so that references to it keep working.
    /// </summary>
    private static Entry? CreateObject(JsonElement o, int index, bool asTemplate, ValueReader reader, LoadedContent content, Refs refs)
    {
        string fallback = $"objects[{index}]";
        if (o.ValueKind != JsonValueKind.Object) { reader.Fault(fallback, "(object)", $"expected an object, got {ValueReader.Kind(o)}"); return null; }
        string? id = Str(o, "id"), name = Str(o, "name");
        // Names the object in log lines: its id if it has one, else its name, else its position in
        // the file.
        string label = id ?? name ?? fallback;
        foreach (var p in o.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) reader.Fault(label, p.Name, $"unknown key (an object has {string.Join(", ", ObjectKeys)})");
        }

        SceneObject obj;
        Dictionary<object, object>? map = null;
        var prefab = Str(o, "prefab");
        SceneObject? template = null;
        if (prefab is not null)
        {
            // A scene runs at depth 1 and a prefab file it loads at depth 2. A file running at
            // depth 16 can therefore name no further prefab, whether or not that prefab is already
            // cached.
            if (t_depth >= MaxPrefabDepth) Refuse(reader, label, $"prefab '{prefab}' is nested more than {MaxPrefabDepth} prefab levels deep");
            else
            {
                // May re-enter Load on this thread and raise t_objects before returning, which is
                // why the size check below reads the counter afterwards.
                template = Resources.LoadTemplate(prefab);
                if (template is null) reader.Fault(label, "prefab", $"no prefab '{prefab}'; an empty object stands in");
                else if (t_objects + CountObjects(template) > MaxObjectsPerLoad)
                {
                    Refuse(reader, label, $"prefab '{prefab}' would take this load over {MaxObjectsPerLoad} objects");
                    template = null;
                }
            }
        }
        // Uses the template as it stands after the checks: a missing or refused prefab counts as
        // the one empty object that replaces it.
        t_objects += template is null ? 1 : CountObjects(template);
        if (template is not null)
        {
            map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            // The cached template is shared by all its users, so it is copied and never placed
            // itself. The copy is made as a template when this load builds one, and dormant for a
            // scene, so its hooks wait for the activation pass.
            obj = TemplateCopier.Copy(Runtime.Current, template, null, null, null, map, asTemplate ? CopyMode.Template : CopyMode.Dormant);
            if (name is not null) obj.Name = name;
        }
        else
        {
            var n = name ?? id ?? "Object";
            obj = asTemplate ? SceneObject.CreateTemplate(n) : SceneObject.CreateDormant(n, Runtime.Current.ActiveScene);
        }
        refs.Objects.Add(obj);
        // The first object keeps a repeated id. The later one is still made and can be found by
        // name, though not by that id.
        if (id is not null && !content.Ids.TryAdd(id, obj)) reader.Fault(label, "id", $"id '{id}' is used twice; the later one cannot be referenced");

        // On a prefab instance this changes only the settings the entry spells out; the others
        // stay as copied from the template.
        ApplyObjectSettings(o, obj, label, reader);
        var entry = new Entry(o, obj, label) { CopyMap = map };
        if (o.TryGetProperty("components", out var comps)) AddComponents(comps, obj, entry, label, reader, content);
        return entry;
    }

    /// <summary>
    /// The counter is shared by all nested files of one outer load, so the reason is logged for the
    /// first refusal in the whole nest, not the first in each file.
    /// </summary>
    private static void Refuse(ValueReader reader, string label, string why)
    {
        // The first refusal says why; the rest are counted so a runaway file does not flood the log.
        if (t_refused++ == 0) reader.Fault(label, "prefab", why + "; an empty object stands in");
    }

    /// <summary>
    /// Counts the object and everything below it, giving up once the limit is passed. A result
    /// above the limit is therefore not exact, which is enough for the caller: it refuses such a
    /// template and never adds that number to t_objects.
    /// </summary>
    private static int CountObjects(SceneObject root)
    {
        int n = 1;
        foreach (var child in root.Transform.Children)
        {
            n += CountObjects(child.SceneObject);
            if (n > MaxObjectsPerLoad) break;
        }
        return n;
    }

    /// <summary>
    /// Serves both object entries and prefab overrides. Other keys are passed over without a word
    /// because both callers report unknown ones themselves, and a value that cannot be read leaves
    /// the setting as it was.
    /// </summary>
    private static void ApplyObjectSettings(JsonElement o, SceneObject obj, string label, ValueReader reader)
    {
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (reader.TryRead(p.Value, typeof(string), label, "name", out var n) && n is string s) obj.Name = s;
                    break;
                case "tag":
                    if (reader.TryRead(p.Value, typeof(string), label, "tag", out var t) && t is string tag) obj.Tag = tag;
                    break;
                case "layer":
                    // A layer is given by name or by number. With the built-in table "Mop" and 29
                    // mean the same layer; a name depends on the loaded table, while a number is
                    // only checked to be within 0..31 and may be an unnamed layer.
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        int layer = Layers.NameToNumber(p.Value.GetString()!);
                        if (layer < 0) reader.Fault(label, "layer", $"no layer named '{p.Value.GetString()}'");
                        else obj.Layer = layer;
                    }
                    else if (reader.TryRead(p.Value, typeof(int), label, "layer", out var l))
                    {
                        if ((int)l! is < 0 or > 31) reader.Fault(label, "layer", $"layer {l} is outside 0..31");
                        else obj.Layer = (int)l;
                    }
                    break;
                case "active":
                    // Only records the flag, since the object is still being built; for a scene,
                    // RefreshActiveInHierarchy acts on it in the third pass.
                    if (reader.TryRead(p.Value, typeof(bool), label, "active", out var a)) obj.SetActiveSelfSilently((bool)a!);
                    break;
                case "keepOnSceneLoad":
                    if (reader.TryRead(p.Value, typeof(bool), label, "keepOnSceneLoad", out var k)) obj.SurvivesSceneLoad = (bool)k!;
                    break;
            }
        }
    }

    /// <summary>
    /// Adds the components in file order, next to those a prefab copy already brought. Field values
    /// are only queued on the entry, because they may refer to objects that do not exist yet.
    /// </summary>
    private static void AddComponents(JsonElement comps, SceneObject obj, Entry entry, string label, ValueReader reader, LoadedContent content)
    {
        if (comps.ValueKind != JsonValueKind.Array) { reader.Fault(label, "components", $"expected an array, got {ValueReader.Kind(comps)}"); return; }
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            string where = $"components[{i++}]";
            if (c.ValueKind != JsonValueKind.Object || Str(c, "type") is not { } typeName)
            {
                reader.Fault(label, where, "a component needs an object with a string \"type\"");
                continue;
            }
            var type = TypeIndex.Find(typeName, typeof(Component), out var problem);
            if (type is null) { reader.Fault(label, where, problem!); continue; }
            Component component;
            // The listed exceptions cost just this one component. When a constructor throws,
            // reflection wraps the error, so the inner message is the one that tells the cause.
            // Exceptions of other types end the load.
            try { component = obj.AddComponent(type); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                reader.Fault(label, where, $"could not create {typeName}: {ex.InnerException?.Message ?? ex.Message}");
                continue;
            }
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": break;
                    case "id":
                        // Components and objects share one id table, so a component cannot reuse
                        // the id of an object either.
                        if (p.Value.ValueKind != JsonValueKind.String) reader.Fault(label, where + ".id", "an id is a string");
                        else if (!content.Ids.TryAdd(p.Value.GetString()!, component)) reader.Fault(label, where + ".id", $"id '{p.Value.GetString()}' is used twice");
                        break;
                    case "enabled":
                        if (reader.TryRead(p.Value, typeof(bool), label, where + ".enabled", out var en)) component.Enabled = (bool)en!;
                        break;
                    // Queued for LoadNested, which fills the fields once all objects are placed.
                    case "fields": entry.Components.Add((component, p.Value)); break;
                    default: reader.Fault(label, $"{where}.{p.Name}", "a component has type, id, enabled and fields"); break;
                }
            }
        }
    }

    /// <summary>
    /// Sets the parent, then the local transform. A parent that cannot be used is reported and the
    /// object stays at the root, with its transform still applied.
    /// </summary>
    private static void PlaceObject(Entry e, ValueReader reader, Refs refs)
    {
        var o = e.Json;
        if (Str(o, "parent") is { } parentPath)
        {
            var found = refs.Find(parentPath);
            var parent = found as SceneObject ?? (found as Component)?.SceneObject;
            // Refuses loops. If A names B as parent and B names A, A is placed under B first; then
            // B finds that A is already below it, is reported, and stays a root.
            if (parent is null) reader.Fault(e.Label, "parent", $"no object with id or path '{parentPath}' in this file; left at the root");
            else if (parent == e.Object || parent.Transform.IsChildOf(e.Object.Transform)) reader.Fault(e.Label, "parent", $"'{parentPath}' is the object itself or below it");
            else e.Object.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        else if (o.TryGetProperty("parent", out var bad) && bad.ValueKind != JsonValueKind.Null)
        {
            reader.Fault(e.Label, "parent", $"expected an id or path, got {ValueReader.Kind(bad)}");
        }
        if (o.TryGetProperty("transform", out var t)) ApplyTransform(t, e.Object, e.Label, "transform", reader);
    }

    /// <summary>
    /// Applies the keys in file order and leaves absent ones alone, so a prefab instance given only
    /// a position keeps the rotation and scale of its template.
    /// </summary>
    private static void ApplyTransform(JsonElement t, SceneObject obj, string label, string field, ValueReader reader)
    {
        if (t.ValueKind != JsonValueKind.Object) { reader.Fault(label, field, $"expected an object, got {ValueReader.Kind(t)}"); return; }
        foreach (var p in t.EnumerateObject())
        {
            string f = $"{field}.{p.Name}";
            switch (p.Name)
            {
                case "position":
                    if (reader.TryRead(p.Value, typeof(Vector3), label, f, out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (reader.TryRead(p.Value, typeof(Vector3), label, f, out var eul)) obj.Transform.LocalEulerAngles = (Vector3)eul!;
                    break;
                case "quaternion":
                    if (reader.TryRead(p.Value, typeof(Quaternion), label, f, out var q)) obj.Transform.LocalRotation = (Quaternion)q!;
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        if (reader.TryRead(p.Value, typeof(float), label, f, out var k)) obj.Transform.LocalScale = new Vector3((float)k!);
                    }
                    else if (reader.TryRead(p.Value, typeof(Vector3), label, f, out var s)) obj.Transform.LocalScale = (Vector3)s!;
                    break;
                default: reader.Fault(label, f, "a transform has position, rotation (Euler degrees), quaternion and scale"); break;
            }
        }
    }

    /// <summary>Overrides on a prefab instance: [{"path": "Child/Grandchild", "component": "Type", "index": 0,
    /// "fields": {...}, "name", "tag", "layer", "active", "transform"}]; an empty path is the instance root.</summary>
    private static void ApplyOverrides(Entry e, JsonElement ov, ValueReader reader, Refs refs)
    {
        // Also reached when the prefab was missing or refused, so such an entry logs this in
        // addition to the prefab fault.
        if (e.CopyMap is null) { reader.Fault(e.Label, "overrides", "overrides need a prefab instance"); return; }
        if (ov.ValueKind != JsonValueKind.Array) { reader.Fault(e.Label, "overrides", $"expected an array, got {ValueReader.Kind(ov)}"); return; }
        int i = 0;
        foreach (var o in ov.EnumerateArray())
        {
            string where = $"overrides[{i++}]";
            if (o.ValueKind != JsonValueKind.Object) { reader.Fault(e.Label, where, $"expected an object, got {ValueReader.Kind(o)}"); continue; }
            var path = Str(o, "path") ?? "";
            // The path is followed from the instance root, whose own name is not part of it.
            var target = path.Length == 0 ? e.Object.Transform : e.Object.Transform.Find(path);
            if (target is null) { reader.Fault(e.Label, where + ".path", $"the prefab instance has no child '{path}'"); continue; }
            string label = path.Length == 0 ? e.Label : $"{e.Label}/{path}";
            ApplyObjectSettings(o, target.SceneObject, label, reader);
            if (o.TryGetProperty("transform", out var t)) ApplyTransform(t, target.SceneObject, label, where + ".transform", reader);
            // Only reports: known settings of the same override have been applied by now, and an
            // unknown key does not stop its fields from being set.
            foreach (var p in o.EnumerateObject())
            {
                if (p.Name is not ("path" or "component" or "index" or "fields" or "name" or "tag" or "layer" or "active" or "transform" or "keepOnSceneLoad"))
                    reader.Fault(label, $"{where}.{p.Name}", "an override has path, component, index, fields, name, tag, layer, active and transform");
            }
            // An override without fields is finished here, so its component and index keys have no
            // effect.
            if (!o.TryGetProperty("fields", out var fields)) continue;
            var typeName = Str(o, "component");
            if (typeName is null) { reader.Fault(label, where + ".component", "fields need the component type they belong to"); continue; }
            var type = TypeIndex.Find(typeName, typeof(Component), out var problem);
            if (type is null) { reader.Fault(label, where + ".component", problem!); continue; }
            // A missing index, or one that is not a whole number in int range, counts as 0, the
            // first match.
            int index = o.TryGetProperty("index", out var ix) && ix.ValueKind == JsonValueKind.Number && ix.TryGetInt32(out var n) ? n : 0;
            // Matches subclasses of the named type too, in the object's component order. With
            // index 1 the second match is taken, whichever of those types it has.
            var matches = target.SceneObject.Components.Where(type.IsInstanceOfType).ToList();
            if (index < 0 || index >= matches.Count) { reader.Fault(label, where + ".component", $"the object has no {typeName} number {index}"); continue; }
            var c = matches[index];
            // Takes the fields of the component's actual type, so an override that names a base
            // type can still set fields declared by the subclass.
            reader.FillFields(fields, c, TemplateCopier.FieldsOf(c.GetType()), label, c.GetType().Name + ".");
        }
    }

    /// <summary>
    /// Gives null both for a missing key and for a value that is not a string; callers that must
    /// tell these apart look again. The element has to be a JSON object, since TryGetProperty
    /// throws on other kinds, so callers check that first.
    /// </summary>
    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
