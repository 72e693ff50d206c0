/*
 * Turns a type name from a content file into a concrete type that fits a wanted base type. Find
 * searches the loaded assemblies first; when that gives neither a hit nor an ambiguity, it loads
 * further assemblies once and searches again. Search scans the array from AllTypes, which is
 * rebuilt when the number of loaded assemblies changes. That cache and the load-once flag are
 * static state guarded by Gate.
 */
using System.Reflection;

namespace Platform.Content;

/// <summary>Finds concrete types by full or short name among the loaded assemblies (and the ones the program
/// references), for component type names and "$type" tags in content files.</summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static int _assemblyCount = -1;
    private static Type[] _types = [];
    private static bool _referencesLoaded;

    /// <summary>The type deriving from <paramref name="baseType"/> with that name, or null and a reason.</summary>
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(name)) { problem = "the type name is empty"; return null; }
        var hit = Search(name, baseType, out problem);
        // An ambiguous name already has its problem set and is not retried, since loading more
        // assemblies could add matches but not remove them.
        if (hit is null && problem is null && LoadReferencedAssemblies()) hit = Search(name, baseType, out problem);
        problem ??= hit is null ? $"no {Describe(baseType)} type named '{name}'" : null;
        return hit;
    }

    private static string Describe(Type t) => t == typeof(Component) ? "component" : t.Name;

    private static Type? Search(string name, Type baseType, out string? problem)
    {
        problem = null;
        var all = AllTypes();
        // Full names go first, so a type Door outside a namespace wins over Game.Door when the
        // file says "Door".
        foreach (var t in all)
        {
            if (t.FullName == name && baseType.IsAssignableFrom(t)) return t;
        }
        var shortHits = all.Where(t => t.Name == name && baseType.IsAssignableFrom(t)).ToList();
        if (shortHits.Count == 1) return shortHits[0];
        if (shortHits.Count > 1)
        {
            problem = $"type name '{name}' is ambiguous ({string.Join(", ", shortHits.Select(t => t.FullName))}); use the full name";
        }
        return null;
    }

    private static Type[] AllTypes()
    {
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            // The assembly count is the sign of change: a load raises it, and the next search then
            // rescans.
            if (assemblies.Length == _assemblyCount) return _types;
            _assemblyCount = assemblies.Length;
            var list = new List<Type>();
            foreach (var a in assemblies)
            {
                if (a.IsDynamic || IsFrameworkOrTool(a)) continue;
                Type?[] types;
                // When some types of an assembly cannot load, the exception still carries the
                // others, with nulls in the gaps; the pattern below drops those nulls.
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException ex) { types = ex.Types; }
                foreach (var t in types)
                {
                    if (t is { IsAbstract: false, IsGenericTypeDefinition: false, IsInterface: false }) list.Add(t);
                }
            }
            _types = list.ToArray();
            return _types;
        }
    }

    private static readonly string[] SkippedPrefixes = ["System", "Microsoft", "netstandard", "mscorlib", "xunit", "Jitter2", "Raylib", "testhost", "NuGet"];

    private static bool IsFrameworkOrTool(Assembly a)
    {
        var name = a.GetName().Name ?? "";
        foreach (var p in SkippedPrefixes) if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Game assemblies load lazily; a scene may name a type no code has touched yet.</summary>
    internal static bool LoadReferencedAssemblies()
    {
        lock (Gate)
        {
            if (_referencesLoaded) return false;
            // Set before the work starts, so the walk is tried once per process and later misses
            // cost no disk access.
            _referencesLoaded = true;
        }
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return false;
        // Seeded with the loaded names, so the walk covers the entry assembly and those it newly
        // loads; the set also ends cycles of references.
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        bool any = false;
        var queue = new Queue<Assembly>([entry]);
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name is null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                if (!seen.Add(r.Name)) continue;
                // A reference that cannot be loaded is passed over. Its name stays in the set, so
                // the folder pass below does not try it again.
                try { queue.Enqueue(Assembly.Load(r)); any = true; }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        // The compiler drops references to libraries the program's code never names, though scene files
        // name their components: also load the program folder's own libraries.
        try
        {
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            {
                // The file name stands in for the assembly name here, which lets libraries be
                // skipped without opening them.
                var name = Path.GetFileNameWithoutExtension(file);
                if (SkippedPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)) || !seen.Add(name)) continue;
                try { Assembly.LoadFrom(file); any = true; }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return any;
    }
}
