using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>
/// A type that scene files, templates, dumps or named calls reach by reflection, as the registry holds it. Its members
/// are kept in a trimmed build; code that reflects over a type takes it from here.
/// </summary>
internal sealed class KnownType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    public Type Type { get; } = type;
}

/// <summary>
/// The component and script types scene files may name, by class name, and the scene-data records their fields hold.
/// </summary>
/// <remarks>
/// The engine's own components are listed here; a game's come from <see cref="Register"/>, which scans its assembly.
/// A trimmed build must keep that assembly whole (TrimmerRootAssembly).
/// </remarks>
public static class TypeRegistry
{
    private static readonly Dictionary<string, KnownType> s_types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, KnownType> s_known = [];
    private static readonly Lock s_gate = new();

    /// <summary>The engine's own components a scene file may name.</summary>
    internal static readonly KnownType[] EngineComponents =
    [
        new(typeof(AudioSource)), new(typeof(Body2D)), new(typeof(BoxCollider2D)), new(typeof(Button)), new(typeof(Camera)),
        new(typeof(CircleCollider2D)), new(typeof(Collider3D)), new(typeof(Image)), new(typeof(SpriteAnimation)),
        new(typeof(SpriteRenderer)), new(typeof(Text)), new(typeof(UiRect)),
    ];

    static TypeRegistry()
    {
        foreach (KnownType k in EngineComponents)
        {
            s_types[k.Type.Name] = k;
            s_known[k.Type] = k;
        }
    }

    /// <summary>
    /// Adds every public non-abstract component and script class of the assembly, and the scene-data records (the
    /// classes marked <see cref="SceneDataAttribute"/>) their fields may hold. Read from the types' own metadata,
    /// without listing any class's fields, which a start would pay for every script.
    /// </summary>
    [RequiresUnreferencedCode("Finds the component classes and the scene-data records by scanning the assembly; a trimmed build must keep it whole.")]
    public static void Register(Assembly assembly)
    {
        lock (s_gate)
        {
            foreach (Type t in assembly.GetTypes())
            {
                if (t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
                {
                    var k = new KnownType(t);
                    s_types[t.Name] = k;
                    s_known[t] = k;
                }
                else if (t.IsDefined(typeof(SceneDataAttribute), inherit: false))
                {
                    s_known.TryAdd(t, new KnownType(t));
                }
            }
        }
    }

    /// <summary>Every registered component type, by name.</summary>
    internal static KnownType[] All()
    {
        lock (s_gate)
        {
            return [.. s_types.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value)];
        }
    }

    /// <summary>The component or script class of this name, or null.</summary>
    internal static KnownType? Find(string name)
    {
        lock (s_gate)
        {
            return s_types.TryGetValue(name, out KnownType? t) ? t : null;
        }
    }

    /// <summary>A registered component class or scene-data record, or null.</summary>
    internal static KnownType? Known(Type t)
    {
        lock (s_gate)
        {
            return s_known.TryGetValue(t, out KnownType? k) ? k : null;
        }
    }
}

/// <summary>
/// Reads scenes and templates from JSON files (format: docs/scenes.md). The scene list is scenes/scenes.json; each
/// scene is scenes/NAME.json; templates are templates/NAME.json, shared by every scene and loaded on first use.
/// A file with any error is refused whole with a message naming the file, the object and the field.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly string _scenesDir;
    private readonly string _templatesDir;
    /// <summary>
    /// A scene's position in this list is its index for Build, NameOf and IndexOf. It is filled
    /// once by the constructor, so a later change to scenes.json is not seen by this instance.
    /// </summary>
    private readonly List<string> _names;
    /// <summary>
    /// Cached per engine because each prototype is created by the engine that asked for it and must
    /// not be handed to another. An entry keeps its engine and prototypes reachable until Release
    /// is called for that engine.
    /// </summary>
    private readonly Dictionary<Engine, Dictionary<string, ObjectTemplate>> _templates = [];

    /// <summary>The templates whose files are being read, outermost first: a copy of one of them inside them is a cycle.</summary>
    private readonly List<string> _loading = [];

    /// <param name="contentDir">A folder with scenes/ and templates/ inside.</param>
    public SceneFileSource(string contentDir, string? scenesDir = null, string? templatesDir = null)
    {
        ContentDir = contentDir;
        _scenesDir = scenesDir ?? Path.Combine(contentDir, "scenes");
        _templatesDir = templatesDir ?? Path.Combine(contentDir, "templates");
        string listPath = Path.Combine(_scenesDir, "scenes.json");
        _names = ReadList(listPath);
    }

    /// <summary>The content folder the scenes come from (its strings/ hold the texts they name by key).</summary>
    public string ContentDir { get; }

    public int Count => _names.Count;
    public string NameOf(int index) => _names[index];
    /// <summary>
    /// Gives -1 for an unknown name, and the first position if the list names a scene twice.
    /// </summary>
    public int IndexOf(string name) => _names.IndexOf(name);
    public string ScenesDirectory => _scenesDir;

    private static List<string> ReadList(string path)
    {
        // Only a path with nothing at all behind it is called missing. If a directory stands
        // there, Parse goes on to try it, and the failure to read it is reported instead.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            throw new ContentException($"{path}: the scene list is missing.");
        }
        using JsonDocument doc = Parse(path);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out JsonElement arr) || arr.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{path}: expected an object with a \"scenes\" array of scene names.");
        }
        var names = new List<string>();
        int i = 0;
        foreach (JsonElement e in arr.EnumerateArray())
        {
            // Anything that is not a string becomes null here, so the check below rejects wrong
            // types and blank names with one message.
            string? n = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // The name later becomes NAME.json inside the scenes folder, so path separators, ".."
            // and control characters are refused here, before a path is built from it. "level1"
            // passes; "sub/level1" does not.
            if (string.IsNullOrWhiteSpace(n) || n.Contains('/') || n.Contains('\\') || n.Contains("..") || n.Any(char.IsControl))
            {
                throw new ContentException($"{path}: scenes[{i}] must be a plain scene name.");
            }
            names.Add(n);
            i++;
        }
        return names;
    }

    /// <summary>
    /// Applies to the scene list, the scenes and the templates alike, since they are all read
    /// through Parse: comments are skipped and a trailing comma is accepted.
    /// </summary>
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public IReadOnlyList<SceneObject> Build(int index, Engine engine)
    {
        // The index must come from the scene list; one outside 0..Count-1 throws from the list
        // itself, not as a ContentException.
        string path = Path.Combine(_scenesDir, _names[index] + ".json");
        return BuildFile(path, engine);
    }

    /// <summary>
    /// Builds the objects of one scene file (not live). A scene may name a base scene: the base's objects come first,
    /// then the file removes, replaces and adds objects by id and sets fields on objects by id (docs/scenes.md).
    /// </summary>
    public IReadOnlyList<SceneObject> BuildFile(string path, Engine engine)
    {
        // JsonElements are views into their JsonDocument, so the documents of the scene and its
        // bases must stay open until the objects are built and patched. Compose adds each one as
        // soon as it is parsed, so the finally block also releases those opened before a failure
        // part-way down the chain.
        var docs = new List<JsonDocument>();
        try
        {
            Layout layout = Compose(path, docs, []);
            var ctx = new FileContext(this, engine, path);
            var roots = new List<SceneObject>();
            foreach (Entry o in layout.Objects)
            {
                // Entries can come from different files once bases are folded in. The context
                // takes its error prefix from Path, and deferred references remember it, so it
                // must be switched before each entry is read.
                ctx.Path = o.Path;
                roots.Add(ctx.BuildObject(o.Json, o.Where, null));
            }
            // Sets wait until all objects exist, because a set may address a nested child or an
            // object from another file of the chain. Sets from a base precede those of the scene
            // over it, so when both set the same field the outer scene's value stands.
            foreach (Entry s in layout.Sets)
            {
                ctx.Path = s.Path;
                ctx.PatchObject(s.Json, s.Where);
            }
            // Must come after the sets: a set can replace a field whose reference is still
            // waiting, and references need the ids of all objects to be known.
            ctx.ResolveAll();
            return roots;
        }
        finally
        {
            foreach (JsonDocument d in docs)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>One object of a scene, or one set of fields on an object, with the file and place it was written in.</summary>
    private readonly record struct Entry(JsonElement Json, string Path, string Where, string? Id);

    /// <summary>A scene file with its bases folded in: the top-level objects in order, then the field sets.</summary>
    private sealed class Layout
    {
        public List<Entry> Objects { get; } = [];
        public List<Entry> Sets { get; } = [];

        /// <summary>
        /// Sees top-level objects only, so remove and replace cannot reach a nested child; a set
        /// can, as it goes through the context's id table. Returns -1 if nothing matches, and
        /// objects without an id never match.
        /// </summary>
        public int IndexOf(string id) => Objects.FindIndex(e => e.Id == id);
    }

    /// <summary>
    /// Gives null for a missing or non-string id without complaint. For replace and set Compose
    /// turns that into an error; for plain objects it is allowed, and a non-string id is reported
    /// later by FillObject.
    /// </summary>
    private static string? IdOf(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out JsonElement id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;

    /// <summary>
    /// For an absent key this returns the default element, whose ValueKind is Undefined, so callers
    /// recognise a present key by testing for Array. A key that is present with any other type is
    /// an error, even null.
    /// </summary>
    private static JsonElement ArrayKey(JsonElement root, string key, string path)
    {
        if (!root.TryGetProperty(key, out JsonElement arr))
        {
            return default;
        }
        return arr.ValueKind == JsonValueKind.Array ? arr : throw new ContentException($"{path}: scene: field '{key}': expected an array.");
    }

    /// <summary>
    /// Works from the innermost base outwards: for C over B over A, the recursion builds A's layout
    /// first, B then edits that same instance, and C edits it last. chain holds the full paths of
    /// the scenes whose base is being composed, outermost first, and exists only to detect circles.
    /// </summary>
    private Layout Compose(string path, List<JsonDocument> docs, List<string> chain)
    {
        JsonDocument doc = Parse(path);
        // Added before any check, so the caller disposes of it even if this file turns out to be
        // invalid.
        docs.Add(doc);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{path}: expected a JSON object with \"objects\".");
        }
        // Refusing unknown keys turns a misspelling into an error; otherwise "object" written for
        // "objects" would simply lose its contents when a base is present.
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is not ("scene" or "name" or "base" or "objects" or "remove" or "replace" or "set"))
            {
                throw new ContentException($"{path}: scene: unknown key '{p.Name}' (expected one of scene, name, base, objects, remove, replace, set).");
            }
        }
        Layout layout;
        bool hasBase = root.TryGetProperty("base", out JsonElement baseEl);
        if (hasBase)
        {
            string? name = baseEl.ValueKind == JsonValueKind.String ? baseEl.GetString() : null;
            if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            {
                throw new ContentException($"{path}: scene: field 'base': expected the name of a scene file in the same folder.");
            }
            string basePath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path) ?? ".", name + ".json");
            // The scene adds itself before the test, so one that names itself as base is caught
            // too. Full paths make the comparison independent of how the first path was written.
            // With A over B over A the chain is [A, B] when B asks for A, and the message reads A
            // -> B -> A.
            chain.Add(System.IO.Path.GetFullPath(path));
            if (chain.Contains(System.IO.Path.GetFullPath(basePath)))
            {
                IEnumerable<string> names = chain.Select(System.IO.Path.GetFileNameWithoutExtension).Append(name)!;
                throw new ContentException($"{path}: scene: field 'base': the bases go round in a circle ({string.Join(" -> ", names)}).");
            }
            if (!File.Exists(basePath))
            {
                throw new ContentException($"{path}: scene: field 'base': there is no scene '{name}' ({basePath}).");
            }
            layout = Compose(basePath, docs, chain);
            // Undone only on success. An exception abandons the whole composition, and BuildFile
            // starts each one with a new list.
            chain.RemoveAt(chain.Count - 1);
        }
        else
        {
            // "objects" is required only in a scene without a base; a scene over a base may
            // consist of nothing but removals, replacements or sets.
            if (!root.TryGetProperty("objects", out JsonElement o) || o.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{path}: expected an \"objects\" array.");
            }
            layout = new Layout();
        }

        // The order remove, replace, objects, set is part of the format. Removing an id first
        // allows the same file to add a new object under that id, which then goes to the end,
        // whereas replace keeps the old position. Without a base the layout is still empty here,
        // so any entry in remove or replace fails as unknown.
        JsonElement remove = ArrayKey(root, "remove", path);
        if (remove.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement r in remove.EnumerateArray())
            {
                string id = r.ValueKind == JsonValueKind.String ? r.GetString()! : throw new ContentException($"{path}: remove[{i}]: field 'remove': expected an object's id.");
                int at = layout.IndexOf(id);
                if (at < 0)
                {
                    throw new ContentException($"{path}: object '{id}': field 'remove': the base scene has no top-level object with this id.");
                }
                layout.Objects.RemoveAt(at);
                // Field sets the base made on it go with it.
                layout.Sets.RemoveAll(s => s.Id == id);
                i++;
            }
        }
        JsonElement replace = ArrayKey(root, "replace", path);
        if (replace.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement r in replace.EnumerateArray())
            {
                string id = IdOf(r) ?? throw new ContentException($"{path}: replace[{i}]: field 'id': expected the id of the object to replace.");
                int at = layout.IndexOf(id);
                if (at < 0)
                {
                    throw new ContentException($"{path}: object '{id}': field 'replace': the base scene has no top-level object with this id.");
                }
                // The entry takes over this file's path and place, so errors in the new object
                // point to the replacing file and not to the base. Sets the base made for the old
                // object are dropped below, as they were meant for its components and values.
                layout.Objects[at] = new Entry(r, path, $"replace[{i}]", id);
                layout.Sets.RemoveAll(s => s.Id == id);
                i++;
            }
        }
        JsonElement objects = ArrayKey(root, "objects", path);
        if (objects.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement o in objects.EnumerateArray())
            {
                string? id = IdOf(o);
                // Only the clash with a folded-in base needs this check, because it can suggest
                // replace. In a scene without a base, a repeated id is caught by FillObject when
                // the objects are built, which covers nested children as well.
                if (id is not null && hasBase && layout.IndexOf(id) >= 0)
                {
                    throw new ContentException($"{path}: object '{id}': field 'id': the base scene already has an object with this id (replace it instead).");
                }
                layout.Objects.Add(new Entry(o, path, $"objects[{i}]", id));
                i++;
            }
        }
        // The ids are not checked against the layout, since a set may address a nested child that
        // the layout does not list; PatchObject reports an id that does not exist. Appending keeps
        // the base's sets ahead of these.
        JsonElement set = ArrayKey(root, "set", path);
        if (set.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement s in set.EnumerateArray())
            {
                string id = IdOf(s) ?? throw new ContentException($"{path}: set[{i}]: field 'id': expected the id of the object to change.");
                layout.Sets.Add(new Entry(s, path, $"set[{i}]", id));
                i++;
            }
        }
        return layout;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose of it. Read failures are wrapped in a
    /// ContentException with the original as inner exception, so callers deal with one exception
    /// type for bad content.
    /// </summary>
    internal static JsonDocument Parse(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read: {e.Message}", e);
        }
        return JsonText.ParseContent(text, path, Options, "bad JSON at");
    }

    /// <summary>The named template for this engine, loaded on first use.</summary>
    public ObjectTemplate GetTemplate(Engine engine, string name, string requestedBy)
    {
        // The outer lookup is by engine, the inner one by template name, case-sensitively. Only
        // names that passed the checks below are ever put in the cache, so a hit can return before
        // them.
        if (!_templates.TryGetValue(engine, out Dictionary<string, ObjectTemplate>? cache))
        {
            cache = new Dictionary<string, ObjectTemplate>(StringComparer.Ordinal);
            _templates[engine] = cache;
        }
        if (cache.TryGetValue(name, out ObjectTemplate? t))
        {
            return t;
        }
        // As with scene names, the name becomes a file name, so separators, ".." and control
        // characters are refused before a path is made from it. requestedBy is the place that
        // asked for the template, because no template file is open yet that could be named.
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.Any(char.IsControl))
        {
            throw new ContentException($"{requestedBy}: '{JsonText.Clip(name)}' is not a template name.");
        }
        string path = Path.Combine(_templatesDir, name + ".json");
        if (!File.Exists(path))
        {
            throw new ContentException($"{requestedBy}: the template '{JsonText.Clip(name)}' does not exist ({JsonText.Clip(path, 200)}).");
        }
        JsonDocument doc = Parse(path);
        using (doc)
        {
            // A template gets a context of its own, so its ids are separate from those of the
            // scene that asked for it: references inside the template find only objects of this
            // file, and an id may occur in both.
            var ctx = new FileContext(this, engine, path);
            SceneObject proto = engine.CreateObject(name);
            t = new ObjectTemplate(name, proto);
            // Present before its fields are resolved, so a template may refer to itself.
            cache[name] = t;
            // The cache entry alone cannot tell a finished template from one half read. A field
            // that merely refers to the template may have the unfinished one, but a copy of it may
            // not be made yet, so BuildObject checks this stack before instantiating.
            _loading.Add(name);
            try
            {
                // Fills the prototype directly instead of going through BuildObject, so the root
                // starts out named after the template. An explicit "name", or failing that an
                // "id", replaces that name.
                ctx.FillObject(proto, doc.RootElement, "template", null);
                ctx.ResolveAll();
            }
            catch
            {
                // Without this, the next request would get the half-filled prototype from the
                // cache; now it reads the file again and reports the error again.
                cache.Remove(name);
                throw;
            }
            finally
            {
                _loading.RemoveAt(_loading.Count - 1);
            }
            return t;
        }
    }

    /// <summary>Forgets the templates loaded for an engine.</summary>
    public void Release(Engine engine) => _templates.Remove(engine);

    private sealed class FileContext
    {
        private readonly SceneFileSource _source;
        private readonly Engine _engine;
        /// <summary>
        /// Covers top-level and nested objects alike, with case-sensitive ids. Sets and references
        /// both look objects up here.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Runs in the order queued. Lists depend on that: the steps that fill the elements come
        /// before the step that builds the list.
        /// </summary>
        private readonly List<Pending> _pending = [];
        private string _path;
        // The component field being read: its references resolve at the end, unless a later value replaces them.
        private Component? _owner;
        /// <summary>
        /// Set together with _owner by SetMember for the duration of one assignment, and null
        /// outside it. The pair tags queued references, so that they can be found again if the
        /// field is set a second time.
        /// </summary>
        private string? _field;

        /// <summary>
        /// Path is stored because _path has moved on to later entries by the time the step runs,
        /// and an error must still name the file that holds the reference.
        /// </summary>
        private readonly record struct Pending(string Path, Action Resolve, Component? Owner, string? Field);

        private void Defer(Action resolve) => _pending.Add(new Pending(_path, resolve, _owner, _field));

        public FileContext(SceneFileSource source, Engine engine, string path)
        {
            _source = source;
            _engine = engine;
            _path = path;
        }

        /// <summary>The file the objects being read come from (a scene and its bases are read into one context).</summary>
        public string Path
        {
            get => _path;
            set => _path = value;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so it can also be used in the throw
        /// expressions of conditionals and switches.
        /// </summary>
        private ContentException Error(string where, string message) => new($"{_path}: {where}: {message}");

        /// <summary>
        /// Needs a JSON object, as enumerating anything else throws; callers check that first.
        /// Names must match exactly, including case.
        /// </summary>
        public void CheckKeys(JsonElement e, string where, params string[] allowed)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    throw Error(where, $"unknown key '{JsonText.Clip(p.Name)}' (expected one of {string.Join(", ", allowed)}).");
                }
            }
        }

        /// <summary>
        /// Creates the object, or copies a template, and then applies the entry's own keys on top,
        /// so a copy can be adjusted in place. For children the return value is not needed, because
        /// FillObject attaches them to the parent.
        /// </summary>
        public SceneObject BuildObject(JsonElement e, string where, SceneObject? parent)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error(where, "expected an object.");
            }
            SceneObject o;
            if (e.TryGetProperty("template", out JsonElement tpl))
            {
                if (tpl.ValueKind != JsonValueKind.String)
                {
                    throw Error(where, "field 'template': expected a template name.");
                }
                string name = tpl.GetString()!;
                // Finds a template that is still being read further out. With [A, B] loading and a
                // copy of A inside B, the index is 0 and the message shows A → B → A; a copy of B
                // inside B gives index 1 and shows only B → B.
                int cycle = _source._loading.IndexOf(name);
                if (cycle >= 0)
                {
                    // A template holding a copy of itself (directly or through others) would be endless.
                    string chain = string.Join(" → ", _source._loading.Skip(cycle).Append(name).Select(n => JsonText.Clip(n)));
                    throw Error(where, $"field 'template': the templates contain themselves ({chain}).");
                }
                ObjectTemplate t = _source.GetTemplate(_engine, name, $"{_path}: {where}");
                o = t.Instantiate(_engine);
            }
            else
            {
                // A placeholder name, which FillObject replaces with "name" or, without one, the
                // id.
                o = _engine.CreateObject("Object");
            }
            FillObject(o, e, where, parent);
            return o;
        }

        /// <summary>
        /// Applies a field set to the object of its id, anywhere in the scene: the keys given replace the object's,
        /// component entries set fields on the object's component of that type (adding it if it has none), children
        /// are added.
        /// </summary>
        public void PatchObject(JsonElement e, string where)
        {
            // Cannot fail here: Compose lets a set through only if it is an object with a string
            // id.
            string id = e.GetProperty("id").GetString()!;
            if (!_ids.TryGetValue(id, out SceneObject? o))
            {
                throw Error($"object '{id}'", $"field 'set': no object with this id in this scene or its base.");
            }
            // Narrower than the list in FillObject: "template" is missing, because an existing
            // object cannot be turned into a copy of something else by a set.
            CheckKeys(e, $"object '{id}'", "id", "name", "tag", "active", "position", "rotation", "scale", "components", "scripts", "children");
            FillObject(o, e, where, null, patch: true);
        }

        /// <summary>
        /// Keys that are absent leave the object as it is, which is what makes the same method work
        /// for new objects, template copies and patches. With patch the id only identifies the
        /// object: it is not registered again, and the name does not fall back to it. A null parent
        /// leaves the object's place in the tree alone.
        /// </summary>
        public void FillObject(SceneObject o, JsonElement e, string where, SceneObject? parent, bool patch = false)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error(where, "expected an object.");
            }
            CheckKeys(e, where, "id", "name", "tag", "active", "position", "rotation", "scale", "template", "components", "scripts", "children");
            string? id = e.TryGetProperty("id", out JsonElement idEl) ? ReadString(idEl, where, "id") : null;
            if (id is not null && !patch)
            {
                if (!_ids.TryAdd(id, o))
                {
                    throw Error(where, $"field 'id': the id '{JsonText.Clip(id)}' is used twice in this scene.");
                }
                o.FileId = id;
            }
            // Errors from here on use the id if there is one, as it is easier to find in a file
            // than a position. A child without an id gets a place relative to its parent, such as
            // "object 'ship', children[0]".
            string label = id is null ? where : $"object '{JsonText.Clip(id)}'";
            if (e.TryGetProperty("name", out JsonElement n))
            {
                o.Name = ReadString(n, label, "name");
            }
            else if (id is not null && !patch && !e.TryGetProperty("template", out _))
            {
                // The id serves as name only for a new, plain object. {"id": "ship"} is named
                // "ship", while a template copy with the same id keeps the name it was copied
                // with, and a patch keeps the current name.
                o.Name = id;
            }
            if (e.TryGetProperty("tag", out JsonElement tag))
            {
                o.Tag = ReadString(tag, label, "tag");
            }
            if (e.TryGetProperty("active", out JsonElement act))
            {
                o.SetActiveSelfSilently((bool)ConvertValue(act, typeof(bool), label, "active")!);
            }
            if (parent is not null)
            {
                // Attached before the transform is read, so the position, rotation and scale below
                // are written as values local to the parent.
                o.SetParent(parent, worldPositionStays: false);
            }
            if (e.TryGetProperty("position", out JsonElement pos))
            {
                o.LocalPosition = (Vec3)ConvertValue(pos, typeof(Vec3), label, "position")!;
            }
            if (e.TryGetProperty("rotation", out JsonElement rot))
            {
                o.LocalRotation = new Rotation((float)ConvertValue(rot, typeof(float), label, "rotation")!);
            }
            if (e.TryGetProperty("scale", out JsonElement sc))
            {
                // A single number scales all three axes alike: 2 gives (2, 2, 2).
                o.LocalScale = sc.ValueKind == JsonValueKind.Number
                    ? Vec3.One * Single(sc, label, "scale")
                    : (Vec3)ConvertValue(sc, typeof(Vec3), label, "scale")!;
            }
            if (e.TryGetProperty("components", out JsonElement comps))
            {
                AddComponents(o, comps, label, "components", scriptsOnly: false);
            }
            if (e.TryGetProperty("scripts", out JsonElement scripts))
            {
                AddComponents(o, scripts, label, "scripts", scriptsOnly: true);
            }
            if (e.TryGetProperty("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw Error(label, "field 'children': expected an array of objects.");
                }
                int i = 0;
                foreach (JsonElement c in children.EnumerateArray())
                {
                    BuildObject(c, $"{label}, children[{i}]", o);
                    i++;
                }
            }
        }

        private void AddComponents(SceneObject o, JsonElement arr, string label, string key, bool scriptsOnly)
        {
            if (arr.ValueKind != JsonValueKind.Array)
            {
                throw Error(label, $"field '{key}': expected an array.");
            }
            int i = 0;
            foreach (JsonElement ce in arr.EnumerateArray())
            {
                string where = $"{label}, {key}[{i}]";
                if (ce.ValueKind != JsonValueKind.Object || !ce.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
                {
                    throw Error(where, "field 'type': expected the name of a component or script.");
                }
                string typeName = typeEl.GetString()!;
                Type? t = TypeRegistry.Find(typeName)?.Type;
                if (t is null || (scriptsOnly && !typeof(Script).IsAssignableFrom(t)))
                {
                    throw Error(where, $"field 'type': unknown {(scriptsOnly ? "script" : "component")} '{JsonText.Clip(typeName)}'.");
                }
                Component c = o.GetComponentExact(t) ?? (Component)Activator.CreateInstance(t)!;
                if (c.SceneObject is null)
                {
                    o.AddComponent(c);
                }
                where = $"{label}, {typeName}";
                JsonElement fields = ce;
                if (ce.TryGetProperty("fields", out JsonElement f))
                {
                    if (f.ValueKind != JsonValueKind.Object)
                    {
                        throw Error(where, "field 'fields': expected an object of field values.");
                    }
                    fields = f;
                }
                foreach (JsonProperty p in fields.EnumerateObject())
                {
                    if (p.Name is "type" or "fields")
                    {
                        continue;
                    }
                    SetMember(c, p.Name, p.Value, where);
                }
                i++;
            }
        }

        /// <summary>
        /// Looks for a public instance field first and for a property only if there is no such
        /// field; names are case-sensitive. A property must have a public setter: on a Camera,
        /// "orthographicSize" can be set, while the computed "Aspect" is refused as no such field.
        /// </summary>
        private void SetMember(Component c, string name, JsonElement value, string where)
        {
            Type t = c.GetType();
            FieldInfo? fi = t.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            PropertyInfo? pi = fi is null ? t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) : null;
            if (fi is null && (pi is null || !pi.CanWrite || pi.SetMethod is not { IsPublic: true }))
            {
                throw Error(where, $"field '{JsonText.Clip(name)}': {t.Name} has no such field.");
            }
            Type ft = fi?.FieldType ?? pi!.PropertyType;
            // A field set again (a scene over its base) drops the references its earlier value was waiting for.
            _pending.RemoveAll(p => p.Owner == c && p.Field == name);
            // From here until the finally block, whatever is queued belongs to this member.
            // Clearing the pair afterwards keeps later steps from being credited to it, and so
            // from being dropped when it is set again.
            _owner = c;
            _field = name;
            try
            {
                SetValue(c, fi, pi, ft, name, value, where);
            }
            finally
            {
                _owner = null;
                _field = null;
            }
        }

        private void SetValue(Component c, FieldInfo? fi, PropertyInfo? pi, Type ft, string name, JsonElement value, string where)
        {
            // Click bindings have a JSON form of their own and skip the general conversion. The
            // list is assigned at once with its targets still empty; they are filled in by
            // ResolveAll. If the field is set again, the earlier list's target steps are dropped
            // along with it.
            if (ft == typeof(List<ButtonBinding>))
            {
                var list = new List<ButtonBinding>();
                ReadBindings(value, list, where, name);
                Assign(c, fi, pi, list);
                return;
            }
            object? v = ConvertValue(value, ft, where, name, deferred: resolved => Assign(c, fi, pi, resolved));
            // A deferred value is not assigned now: the callback passed above assigns it during
            // ResolveAll, and until then the member keeps its present value. It also skips the
            // range check, which concerns numbers and vectors only.
            if (v is not Deferred)
            {
                CheckRange(c, name, v, where);
                Assign(c, fi, pi, v);
            }
        }

        /// <summary>Engine fields that only make sense above zero (a mass, a camera's size) or at zero and above (sizes).</summary>
        private static readonly Dictionary<(Type, string), bool> s_positive = new()
        {
            [(typeof(Body2D), "mass")] = true,
            [(typeof(Camera), "orthographicSize")] = true,
            [(typeof(Text), "fontSize")] = true,
            [(typeof(BoxCollider2D), "size")] = false,
            [(typeof(CircleCollider2D), "radius")] = false,
            [(typeof(Collider3D), "size")] = false,
            [(typeof(UiRect), "size")] = false,
        };

        private void CheckRange(Component c, string name, object? v, string where)
        {
            if (!s_positive.TryGetValue((c.GetType(), name), out bool aboveZero))
            {
                return;
            }
            // For a vector the smallest component decides. A BoxCollider2D size of [2, 0] has a
            // least value of 0 and passes, since zero is allowed there; [2, -1] is refused. A
            // Body2D mass of 0 is refused because it must be above zero.
            float least = v switch
            {
                float f => f,
                Vec2 v2 => MathF.Min(v2.X, v2.Y),
                Vec3 v3 => MathF.Min(v3.X, MathF.Min(v3.Y, v3.Z)),
                _ => 1,
            };
            if (aboveZero ? least <= 0 : least < 0)
            {
                throw Error(where, $"field '{name}': must be {(aboveZero ? "greater than zero" : "zero or more")}, got {JsonText.Clip(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "")}.");
            }
        }

        /// <summary>
        /// Exactly one of fi and pi is used; SetMember has made sure that pi exists whenever fi is
        /// null. Reflection does not parse or round, so the value must already have the member's
        /// type.
        /// </summary>
        private static void Assign(Component c, FieldInfo? fi, PropertyInfo? pi, object? v)
        {
            if (fi is not null)
            {
                fi.SetValue(c, v);
            }
            else
            {
                pi!.SetValue(c, v);
            }
        }

        private void ReadBindings(JsonElement value, List<ButtonBinding> list, string where, string name)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Error(where, $"field '{name}': expected an array of {{ \"target\", \"script\", \"method\", \"arg\" }}.");
            }
            int i = 0;
            foreach (JsonElement b in value.EnumerateArray())
            {
                string w = $"{where}, {name}[{i}]";
                if (b.ValueKind != JsonValueKind.Object)
                {
                    throw Error(w, "expected an object.");
                }
                CheckKeys(b, w, "target", "script", "method", "arg");
                if (!b.TryGetProperty("target", out JsonElement target) || !b.TryGetProperty("script", out JsonElement script)
                    || !b.TryGetProperty("method", out JsonElement method))
                {
                    throw Error(w, "a click needs \"target\", \"script\" and \"method\".");
                }
                string scriptName = ReadString(script, w, "script");
                string methodName = ReadString(method, w, "method");
                object? arg = b.TryGetProperty("arg", out JsonElement a) ? ReadLiteral(a, w) : null;
                Type? st = TypeRegistry.Find(scriptName)?.Type;
                if (st is null || !typeof(Script).IsAssignableFrom(st))
                {
                    throw Error(w, $"field 'script': unknown script '{JsonText.Clip(scriptName)}'.");
                }
                if (ButtonMethods.Find(st, methodName, arg) is null)
                {
                    throw Error(w, $"field 'method': {scriptName} has no public method '{JsonText.Clip(methodName)}' taking {(arg is null ? "no argument" : "a " + arg.GetType().Name)}.");
                }
                var binding = new ButtonBinding(null!, scriptName, methodName, arg);
                list.Add(binding);
                string refId = ReadRef(target, w, "target");
                Defer(() =>
                {
                    SceneObject o = Lookup(refId, w, "target");
                    bool has = false;
                    foreach (Component comp in o.Components)
                    {
                        has |= comp.GetType() == st;
                    }
                    if (!has)
                    {
                        throw Error(w, $"field 'target': '{JsonText.Clip(refId)}' has no {scriptName}.");
                    }
                    binding.Target = o;
                });
                i++;
            }
        }

        /// <summary>
        /// The order of the number cases matters: whole numbers in int range stay int, the rest
        /// become float. So 3 looks for a method taking an int, while 3.5 and 3000000000 look for
        /// one taking a float.
        /// </summary>
        private object? ReadLiteral(JsonElement a, string where) => a.ValueKind switch
        {
            JsonValueKind.Number when a.TryGetInt32(out int n) => n,
            JsonValueKind.Number => Single(a, where, "arg"),
            JsonValueKind.String => a.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => null,
            _ => throw Error(where, "field 'arg': expected a number, a string or a boolean."),
        };

        /// <summary>A number as the engine keeps it: too large for a float (1e39 would read as Infinity) is an error.</summary>
        private float Single(JsonElement e, string where, string field) =>
            e.TryGetSingle(out float v) && float.IsFinite(v)
                ? v
                : throw Error(where, $"field '{field}': the number {JsonText.Clip(e.GetRawText())} is out of range (a finite number up to about 3.4e38 is expected).");

        private string ReadString(JsonElement e, string where, string field) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(where, $"field '{field}': expected a string, got {Describe(e)}.");

        /// <summary>
        /// Only reads the id out of the reference; whether such an object exists is left to Lookup,
        /// since the object may not have been built yet.
        /// </summary>
        private string ReadRef(JsonElement e, string where, string field)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out JsonElement r) && r.ValueKind == JsonValueKind.String)
            {
                return r.GetString()!;
            }
            throw Error(where, $"field '{field}': expected {{ \"ref\": \"id\" }}, got {Describe(e)}.");
        }

        /// <summary>
        /// Gives a reliable answer only after all objects are built, so it is called from queued
        /// steps and not while reading.
        /// </summary>
        private SceneObject Lookup(string id, string where, string field) =>
            _ids.TryGetValue(id, out SceneObject? o) ? o : throw Error(where, $"field '{field}': no object with id '{JsonText.Clip(id)}' in this scene.");

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{JsonText.Clip(e.GetString()!)}\"",
            JsonValueKind.Number => $"the number {JsonText.Clip(e.GetRawText())}",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => e.ValueKind.ToString(),
        };

        /// <summary>
        /// A marker meaning "the value will come later". Null cannot play that part, because it is
        /// a legitimate result for strings and references.
        /// </summary>
        private sealed class Deferred
        {
            public static readonly Deferred Instance = new();
        }

        /// <summary>Converts a JSON value to the field's type. References to objects of the file resolve at the end.</summary>
        private object? ConvertValue(JsonElement e, Type t, string where, string field, Action<object?>? deferred = null)
        {
            string Bad(string expected) => $"field '{field}': expected {expected}, got {Describe(e)}.";
            try
            {
                if (t == typeof(float))
                {
                    return e.ValueKind == JsonValueKind.Number ? Single(e, where, field) : throw Error(where, Bad("a number"));
                }
                if (t == typeof(double))
                {
                    return e.ValueKind == JsonValueKind.Number ? (double)Single(e, where, field) : throw Error(where, Bad("a number"));
                }
                if (t == typeof(int))
                {
                    return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Error(where, Bad("a whole number"));
                }
                if (t == typeof(long))
                {
                    return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? l : throw Error(where, Bad("a whole number"));
                }
                if (t == typeof(bool))
                {
                    return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Error(where, Bad("true or false"));
                }
                if (t == typeof(string))
                {
                    return e.ValueKind == JsonValueKind.String ? e.GetString() : e.ValueKind == JsonValueKind.Null ? null : throw Error(where, Bad("a string"));
                }
                if (t.IsEnum)
                {
                    if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out object? ev) && Enum.IsDefined(t, ev))
                    {
                        return ev;
                    }
                    throw Error(where, Bad($"one of {string.Join(", ", Enum.GetNames(t))}"));
                }
                if (t == typeof(Vec2) || t == typeof(Vec3) || t == typeof(Colour))
                {
                    return ConvertVector(e, t, where, field, Bad);
                }
                if (t == typeof(Rotation))
                {
                    return e.ValueKind == JsonValueKind.Number ? new Rotation(Single(e, where, field)) : throw Error(where, Bad("an angle in degrees"));
                }
                if (t == typeof(ObjectTemplate))
                {
                    if (e.ValueKind == JsonValueKind.Null)
                    {
                        return null;
                    }
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out JsonElement tn) && tn.ValueKind == JsonValueKind.String)
                    {
                        return _source.GetTemplate(_engine, tn.GetString()!, $"{_path}: {where}, field '{field}'");
                    }
                    throw Error(where, Bad("{ \"template\": \"Name\" }"));
                }
                if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
                {
                    if (e.ValueKind == JsonValueKind.Null)
                    {
                        return null;
                    }
                    // A template's stored object: never live, it stands still at the template's own position, so a
                    // spawned copy (which cannot refer to the scene's objects) can still be given a fixed point.
                    if (t == typeof(SceneObject) && e.ValueKind == JsonValueKind.Object &&
                        e.TryGetProperty("template", out JsonElement tp) && tp.ValueKind == JsonValueKind.String)
                    {
                        return _source.GetTemplate(_engine, tp.GetString()!, $"{_path}: {where}, field '{field}'").Prototype;
                    }
                    string id = ReadRef(e, where, field);
                    if (deferred is null)
                    {
                        throw Error(where, $"field '{field}': a reference cannot stand here.");
                    }
                    Defer(() => deferred(ResolveRef(id, t, where, field)));
                    return Deferred.Instance;
                }
                if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
                {
                    return ConvertList(e, t, where, field, deferred, Bad);
                }
                if (TypeRegistry.Known(t) is { } record && SceneDataAttribute.IsOn(record.Type))
                {
                    return ConvertRecord(e, record.Type, where, field, Bad);
                }
            }
            catch (FormatException)
            {
                throw Error(where, Bad("a value of type " + t.Name));
            }
            throw Error(where, $"field '{field}': values of type {t.Name} cannot be set from a file.");
        }

        private object ConvertVector(JsonElement e, Type t, string where, string field, Func<string, string> bad)
        {
            if (t == typeof(Colour) && e.ValueKind == JsonValueKind.String)
            {
                // The leading # is optional.
                string s = e.GetString()!.TrimStart('#');
                if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgba))
                {
                    if (s.Length == 6)
                    {
                        // Six digits carry no alpha, so the value is shifted and an opaque one
                        // appended: FF8000 becomes FF8000FF, which reads as red 1, green 128/255
                        // (about 0.5), blue 0 and alpha 1.
                        rgba = (rgba << 8) | 0xFF;
                    }
                    return new Colour(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
                }
                throw Error(where, bad("a colour \"#RRGGBB\" or [r, g, b, a]"));
            }
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Error(where, bad(t == typeof(Colour) ? "[r, g, b] or [r, g, b, a]" : "an array of numbers"));
            }
            var nums = new List<float>();
            foreach (JsonElement x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number)
                {
                    throw Error(where, bad("an array of numbers"));
                }
                nums.Add(Single(x, where, field));
            }
            if (t == typeof(Vec2) && nums.Count == 2)
            {
                return new Vec2(nums[0], nums[1]);
            }
            if (t == typeof(Vec3) && nums.Count is 2 or 3)
            {
                // Two numbers are enough for a Vec3, with z as 0: [1, 2] gives (1, 2, 0).
                return new Vec3(nums[0], nums[1], nums.Count == 3 ? nums[2] : 0);
            }
            if (t == typeof(Colour) && nums.Count is 3 or 4)
            {
                // Three numbers give an opaque colour. Unlike the hex form, the array form takes
                // its numbers as they are, without limiting them to 0..1.
                return new Colour(nums[0], nums[1], nums[2], nums.Count == 4 ? nums[3] : 1f);
            }
            throw Error(where, $"field '{field}': expected {(t == typeof(Vec2) ? 2 : t == typeof(Vec3) ? "2 or 3" : "3 or 4")} numbers, got {nums.Count}.");
        }

        private object ConvertList(JsonElement e, Type t, string where, string field, Action<object?>? deferred, Func<string, string> bad)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Error(where, bad("an array"));
            }
            Type et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            int n = e.GetArrayLength();
            var values = new object?[n];
            int pendingRefs = 0;
            int i = 0;
            foreach (JsonElement x in e.EnumerateArray())
            {
                int k = i;
                object? v = ConvertValue(x, et, where, $"{field}[{k}]", resolved => values[k] = resolved);
                if (v is Deferred)
                {
                    pendingRefs++;
                }
                else
                {
                    values[k] = v;
                }
                i++;
            }
            object Make()
            {
                if (t.IsArray)
                {
                    var arr = Array.CreateInstance(et, n);
                    for (int j = 0; j < n; j++)
                    {
                        arr.SetValue(values[j], j);
                    }
                    return arr;
                }
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et), n)!;
                foreach (object? v in values)
                {
                    list.Add(v);
                }
                return list;
            }
            if (pendingRefs == 0)
            {
                return Make();
            }
            if (deferred is null)
            {
                throw Error(where, $"field '{field}': references cannot stand here.");
            }
            // Runs after the element references above, which were queued first.
            Defer(() => deferred(Make()));
            return Deferred.Instance;
        }

        /// <summary>
        /// A plain data record (a wave of a level, say) from a JSON object of its public fields. Its references to the
        /// file's objects resolve at the end, like a component's; a key it has no field for is an error.
        /// </summary>
        private object ConvertRecord(JsonElement e, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t, string where, string field, Func<string, string> bad)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error(where, bad("an object"));
            }
            object record = Activator.CreateInstance(t)!;
            foreach (JsonProperty p in e.EnumerateObject())
            {
                FieldInfo? fi = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (fi is null || fi.IsInitOnly)
                {
                    string known = string.Join(", ", t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).Select(f => f.Name));
                    throw Error(where, $"field '{field}.{JsonText.Clip(p.Name)}': {t.Name} has no such field (expected one of {known}).");
                }
                object? v = ConvertValue(p.Value, fi.FieldType, where, $"{field}.{p.Name}", resolved => fi.SetValue(record, resolved));
                if (v is not Deferred)
                {
                    fi.SetValue(record, v);
                }
            }
            if (record is ISceneDataCheck check && check.Check() is (string faulty, string problem))
            {
                throw Error(where, $"field '{field}.{faulty}': {problem}");
            }
            return record;
        }

        /// <summary>
        /// Turns an id into what the field holds: the object itself, or its first component that
        /// fits the type. Derived classes fit too, so a field of a base type takes the first match
        /// in component order.
        /// </summary>
        private object? ResolveRef(string id, Type t, string where, string field)
        {
            SceneObject o = Lookup(id, where, field);
            if (t == typeof(SceneObject))
            {
                return o;
            }
            foreach (Component c in o.Components)
            {
                if (t.IsInstanceOfType(c))
                {
                    return c;
                }
            }
            throw Error(where, $"field '{field}': the object '{id}' has no {t.Name}.");
        }

        /// <summary>
        /// The last step of a build, after all objects and sets have been read. A step that fails
        /// throws and leaves the rest undone, so the build returns nothing to its caller.
        /// </summary>
        public void ResolveAll()
        {
            // Resolving may queue more (lists of references), so walk by index.
            for (int i = 0; i < _pending.Count; i++)
            {
                // Restores the file the reference was written in, so an error raised while
                // resolving names that file and not the last one read.
                _path = _pending[i].Path;
                _pending[i].Resolve();
            }
            _pending.Clear();
        }
    }
}
