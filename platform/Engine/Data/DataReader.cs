using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Data;

/// <summary>
/// Turns one data file into inert objects (a scene's roots or a template's prototype) or an asset.
/// Two passes: the first builds every object and component and records the fields to set; the second converts
/// the values, now that every local id can be resolved. Any problem raises <see cref="DataException"/> naming the
/// file, line, column, object and field; the objects built so far are dropped with the reader.
/// </summary>
internal sealed class DataReader
{
    /// <summary>
    /// Handed to the JSON reader, which raises an error past this nesting. ReadObject and ConvertTo
    /// recurse along the same tree, so the limit also bounds how deep their calls go within one
    /// file.
    /// </summary>
    public const int MaxDepth = 64;
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The most objects one file may build, counting every copy its templates bring and every template its data
    /// fields name (a component or asset builds those when it runs). Templates nest, so a few small files, each
    /// holding a handful of copies of the next, could otherwise ask for more objects than memory holds.
    /// </summary>
    public const int MaxObjects = 100_000;

    /// <summary>
    /// Names are compared exactly, so "Name" is an unknown key. "set" is listed for both kinds of
    /// entry; ReadObject itself refuses it where there is no "template".
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "set" };

    private readonly AssetDatabase _db;
    private readonly string _file;
    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
    private readonly List<Action> _pending = new();
    // What was read, for the check of required fields; an override answers only for the fields it sets (the
    // template answers for the rest).
    private readonly List<(object Target, JObject Data, string Where, bool Override)> _read = new();
    // Where this file sets each component's fields (its own entry, or a template copy's "set"), and the template
    // copies it makes: the count of what components build points its error there.
    private readonly Dictionary<Component, List<(JObject Data, string Where)>> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject Copy, Template Template, JToken At, string Where)> _copies = new();
    private long _objects;

    private DataReader(AssetDatabase db, string file)
    {
        _db = db;
        _file = file;
    }

    public static JToken Parse(string file, string text)
    {
        try
        {
            if (text.Length > MinCharsPerListedObject * MaxObjects) CountListedObjects(file, text);
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            var token = JToken.ReadFrom(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load, DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
            if (reader.Read()) throw new JsonReaderException($"unexpected content after the end of the document at line {reader.LineNumber}.", reader.Path, reader.LineNumber, reader.LinePosition, null);
            return token;
        }
        catch (JsonReaderException ex)
        {
            throw new DataException(file, ex.LineNumber, ex.LinePosition, "", "not valid JSON: " + StripPosition(ex.Message), ex);
        }
    }

    // "{}," is the least text an object in a list takes: a shorter file cannot list too many.
    private const int MinCharsPerListedObject = 3;

    /// <summary>
    /// Counts the objects the file lists (in "objects" and "children") as its text is read, before anything is
    /// built from it: a file that lists more than one file may build is refused at the cost of reading it up to
    /// there, instead of holding a tree of all of it first.
    /// </summary>
    private static void CountListedObjects(string file, string text)
    {
        if (ListedObjects(text, MaxObjects) is (> MaxObjects, var line, var column)) throw ListsTooMany(file, line, column);
    }

    internal static DataException ListsTooMany(string file, int line, int column) => new(file, line, column, "",
        $"the file lists more than {MaxObjects} objects, more than one file may build, so it is not read further");

    /// <summary>
    /// How many objects the text lists in "objects" and "children" (a template copy as one), read as a stream
    /// and stopped once past <paramref name="cap"/>, and the templates those objects copy (into
    /// <paramref name="templates"/> when given): a least count of what the file builds, had without building it.
    /// Ends at the first fault in the text, whose own read reports it.
    /// </summary>
    internal static (long Count, int Line, int Column) ListedObjects(string text, long cap, List<string>? templates = null)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        // For each open list: whether it lists objects; for each open object: whether it is one of those (or the root).
        var open = new Stack<bool>();
        string? property = null;
        long listed = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonToken.PropertyName:
                        property = (string?)reader.Value;
                        continue;
                    case JsonToken.StartArray:
                        // Only an object's own lists: a component's field of that name lists values, not objects.
                        open.Push(property is "objects" or "children" && open.TryPeek(out var owner) && owner);
                        break;
                    case JsonToken.StartObject:
                        bool entry = !open.TryPeek(out var inList) || inList;
                        if (open.Count > 0 && inList && ++listed > cap) return (listed, reader.LineNumber, reader.LinePosition);
                        open.Push(entry);
                        break;
                    case JsonToken.String when property == "template" && open.TryPeek(out var isEntry) && isEntry:
                        templates?.Add((string)reader.Value!);
                        break;
                    case JsonToken.EndArray:
                    case JsonToken.EndObject:
                        open.TryPop(out _);
                        break;
                }
                property = null;
            }
        }
        catch (JsonReaderException) { }
        return (listed, reader.LineNumber, reader.LinePosition);
    }

    private static string StripPosition(string message)
    {
        int i = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (i < 0) i = message.IndexOf(", line ", StringComparison.Ordinal);
        return i > 0 ? message[..i].TrimEnd('.', ',') : message;
    }

    public static SceneObject[] ReadScene(AssetDatabase db, string file, JToken root)
    {
        var r = new DataReader(db, file);
        var obj = r.Expect<JObject>(root, "", "an object with \"objects\": [...]");
        // "meta" is for the tools that make scenes (what made one, from what); loading leaves it unread.
        r.CheckKeys(obj, "", "objects", "meta");
        if (obj["meta"] is { } meta) r.Expect<JObject>(meta, "", "\"meta\" to be an object");
        var list = obj["objects"] is { } arrTok ? r.Expect<JArray>(arrTok, "", "a list of objects") : new JArray();
        long least = 0;
        foreach (var item in list) r.CountListed(item, "", ref least);
        var roots = new List<SceneObject>();
        foreach (var item in list) roots.Add(r.ReadObject(item, null, ""));
        r.Finish();
        r.CountBuilt(roots, root);
        foreach (var o in roots) o.RecomputeInertHierarchy();
        return roots.ToArray();
    }

    /// <summary>
    /// A template's prototype, how many objects one use of it may build (see <see cref="Template.ObjectCount"/>),
    /// and how many of those its components build when they run (<see cref="IBuildsObjects"/>).
    /// </summary>
    public static SceneObject ReadTemplate(AssetDatabase db, string file, JToken root, out int objects, out int builtByComponents)
    {
        var r = new DataReader(db, file);
        long least = 0;
        r.CountListed(root, "", ref least);
        var o = r.ReadObject(root, null, "");
        r.Finish();
        builtByComponents = (int)r.CountBuilt([o], root);
        o.RecomputeInertHierarchy();
        objects = (int)r._objects;
        return o;
    }

    /// <summary>Reads an asset file ({"type": "...", fields...}) into a new instance; fields are set by <paramref name="fill"/>.</summary>
    public static Asset CreateAsset(AssetDatabase db, string file, JToken root, out Action fill)
    {
        var r = new DataReader(db, file);
        var obj = r.Expect<JObject>(root, "", "an object with \"type\"");
        var type = r.ResolveType(obj, "", typeof(Asset));
        var asset = (Asset)r.Construct(type, obj, "");
        asset.Name = SceneManager.SceneName(file);
        asset.AssetPath = file;
        fill = () =>
        {
            r.QueueFields(asset, obj, "", "type");
            r._read.Add((asset, obj, $"asset {type.Name}", false));
            r.Finish();
            asset.ObjectCount = (int)r._objects;
        };
        return asset;
    }

    private void Finish()
    {
        // Field values may instantiate nothing and add no pending work, so one pass suffices.
        foreach (var a in _pending) a();
        // The list is walked with foreach, which throws if an entry is added during the walk, so a
        // conversion must do its work at once and not queue more.
        _pending.Clear();
        // Runs after the fields are set because it judges the value each object ends up with. A
        // required field missing from the file still passes if its initializer gave it something.
        CheckRequired();
    }

    // Not a load error (the object builds), but the object would fail when it gets to the field: the content check
    // names it here, with the line that leaves it out.
    private void CheckRequired()
    {
        foreach (var (target, data, where, isOverride) in _read)
            foreach (var field in TypeMap.Of(target.GetType()).Fields)
                if (field.Required && (!isOverride || data.ContainsKey(field.Name)) && IsEmpty(field.Field.GetValue(target)))
                    _db.ReferenceProblems.Add(Error(data.Property(field.Name)?.Value ?? data, $"{where} field '{field.Name}'",
                        data.ContainsKey(field.Name) ? "must not be empty: the object cannot work without it" : "is required and missing").Message);
        _read.Clear();
    }

    /// <summary>
    /// Arrays, lists and dictionaries without elements count as empty, and so does a string of
    /// blanks. Zero and false are real values and pass.
    /// </summary>
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        string s => string.IsNullOrWhiteSpace(s),
        System.Collections.ICollection c => c.Count == 0,
        _ => false,
    };

    // ---- objects ----

    private SceneObject ReadObject(JToken token, SceneObject? parent, string parentPath)
    {
        // Builds one entry and, through "children", everything below it. The object's own keys are
        // converted on the spot, as none of them can hold a reference by id; component fields have
        // to wait for Finish.
        var obj = Expect<JObject>(token, parentPath, "an object");
        SceneObject o;
        string where;
        if (obj["template"] is { } tplTok)
        {
            var path = ExpectString(tplTok, parentPath, "a template path");
            // Guard gives a failed load the position of this "template" value where the failure
            // does not name a place of its own.
            var template = Guard(tplTok, parentPath, () => _db.LoadTemplate(path));
            // What the copy's components build is counted once the file's "set" has had its say (CountBuilt).
            CountObjects(template.ObjectCount - template.BuiltByComponents, tplTok, parentPath);
            o = ObjectCloner.Clone(template.Root);
            // Renamed before Describe runs, so that errors and _copies use the name this file
            // gives and not the template's.
            if (obj["name"] is { } n) o.Name = ExpectString(n, parentPath, "a name");
            where = Describe(o, parentPath);
            _copies.Add((o, template, tplTok, where));
            // Paths and component types in "set" are looked up here, before this entry's own
            // "components" and "children" are read, so they can reach what the template brought
            // but not what the entry adds.
            if (obj["set"] is { } setTok) QueueOverrides(o, setTok, where);
        }
        else
        {
            if (obj["set"] is { } s) throw Error(s, parentPath, "\"set\" is only for template instances");
            var name = obj["name"] is { } n ? ExpectString(n, parentPath, "a name") : "Object";
            // Counts this object alone; children count themselves as the recursion reaches them.
            // The check comes before the object is made, so the limit stops the build as soon as
            // it is passed.
            CountObjects(1, obj, parentPath);
            o = new SceneObject(name);
            where = Describe(o, parentPath);
        }
        CheckKeys(obj, where, ObjectKeys);
        // The keys below are optional, and one left out keeps what the new object or the
        // template's copy already has. "components" and "children" add to a copy's own and replace
        // none of them.
        if (parent is not null) o.Transform.AttachTo(parent.Transform);
        if (obj["id"] is { } idTok) RegisterId(ExpectString(idTok, where, "an id"), o, idTok, where);
        if (obj["tag"] is { } tag) o.Tag = ExpectString(tag, where, "a tag");
        if (obj["active"] is { } act) o.SetActiveSilently(Convert<bool>(act, where + " field 'active'"));
        if (obj["position"] is { } pos) o.Transform.LocalPosition = Convert<Vector3>(pos, where + " field 'position'");
        if (obj["rotation"] is { } rot) o.Transform.LocalRotation = Convert<Quaternion>(rot, where + " field 'rotation'");
        if (obj["scale"] is { } scl) o.Transform.LocalScale = ReadScale(scl, where + " field 'scale'");
        if (obj["components"] is { } comps)
            foreach (var ct in Expect<JArray>(comps, where, "a list of components")) ReadComponent(ct, o, where);
        if (obj["children"] is { } kids)
            foreach (var kt in Expect<JArray>(kids, where, "a list of objects")) ReadObject(kt, o, where);
        return o;
    }

    // Before anything is built: what the file lists and what the templates it copies list, a least count of what it
    // builds, so a copy too big for what is left is refused before its file is parsed and built (what is wrong with
    // the data otherwise is left to the read that follows).
    private void CountListed(JToken token, string parentPath, ref long least)
    {
        if (token is not JObject obj) return;
        var name = obj["name"] is JValue { Type: JTokenType.String } n ? n.Value<string>()! : "Object";
        var where = parentPath.Length == 0 ? $"object '{name}'" : $"{parentPath}/'{name}'";
        least++;
        if (obj["template"] is JValue { Type: JTokenType.String } tpl)
        {
            // A template past the limit on its own is refused by its own read, which names the place in it.
            var listed = _db.ListedObjects(tpl.Value<string>()!);
            if (listed < MaxObjects) least += listed;
            if (least > MaxObjects) throw Error(tpl, parentPath, $"the file builds more than {MaxObjects} objects here, counting the copies its templates bring; nest fewer copies");
        }
        if (obj["children"] is JArray kids)
            foreach (var kid in kids) CountListed(kid, where, ref least);
    }

    // A template named in a field is there to be copied when the game runs, so each listing counts as one copy.
    private Template NamedTemplate(JToken at, string where, string path)
    {
        // Takes the full ObjectCount, including what the template's components build, since a
        // field only names the template and has no "set" to alter it. ReadObject leaves that share
        // out and lets CountBuilt measure it.
        var template = Guard(at, where, () => _db.LoadTemplate(path));
        CountObjects(template.ObjectCount, at, where);
        return template;
    }

    /// <summary>
    /// Adds first and then compares, so exactly 100,000 objects pass and one more fails. The what
    /// text replaces the general advice when the caller can name the cause.
    /// </summary>
    private void CountObjects(long more, JToken at, string where, string? what = null)
    {
        _objects += more;
        if (_objects > MaxObjects)
            throw Error(at, where, $"the file builds more than {MaxObjects} objects here, counting the copies its templates bring" + (what ?? "; nest fewer copies"));
    }

    // What the file's components build when they run counts as its copies do: every component of the file, those
    // its template copies brought too, with its fields as the file leaves them (a copy's "set" may change what it
    // builds). Returns what the components build.
    private long CountBuilt(IReadOnlyList<SceneObject> roots, JToken fileRoot)
    {
        long built = 0;
        // Collects whole trees, so components that arrived inside template copies are asked as
        // well as those with an entry in this file.
        var all = new List<SceneObject>();
        foreach (var root in roots) root.CollectHierarchy(all);
        foreach (var o in all)
            foreach (var c in o.ComponentList)
            {
                // A component counts when it implements IBuildsObjects and returns a plan for at
                // least one object; a null plan or a count of zero adds nothing.
                if (c is not IBuildsObjects builder || builder.ObjectsToBuild() is not { Count: > 0 } plan) continue;
                built += plan.Count;
                // With 99,990 objects so far, a plan for 10 fits and is added. A plan for 11 falls
                // through to the code below, which works out where to point the error.
                if (_objects + plan.Count <= MaxObjects) { _objects += plan.Count; continue; }
                // The error points at the first cause this file sets and names the others, set here or not.
                var places = plan.Causes.Select(cause => (cause, place: FieldPlace(cause.Component, cause.Field))).ToList();
                // This is -1 when the file sets none of the causes, for example when the values
                // all come from a template. The error then points at the component's entry or at
                // the copy that brought it.
                int first = places.FindIndex(p => p.place is not null);
                var (at, where) = first >= 0 ? places[first].place!.Value : ComponentPlace(c, fileRoot);
                var others = string.Join(", ", places.Where((_, i) => i != first).Select(p => p.place is { } pl
                    ? $"line {LineOf(pl.At)} {pl.Where}"
                    : $"{p.cause.Component.GetType().Name} on '{p.cause.Component.SceneObject.Name}' field '{p.cause.Field}' as its template has it"));
                // This call will throw: the test above has already found that the plan does not
                // fit. It goes through CountObjects so that both kinds of overflow give the same
                // message.
                CountObjects(plan.Count, at, where,
                    $": {c.GetType().Name} on '{o.Name}' makes {plan.What} when it runs" + (others.Length > 0 ? $"; see also {others}" : ""));
            }
        return built;
    }

    // The value this file gives the component's field, the last one given where a copy's "set" overrides it.
    private (JToken At, string Where)? FieldPlace(Component c, string field)
    {
        // Null means this file has no entry for the component, so its value comes from a template
        // or from the code. The search runs backwards because the last value queued is the one the
        // field keeps.
        if (!_sources.TryGetValue(c, out var sets)) return null;
        for (int i = sets.Count - 1; i >= 0; i--)
            if (sets[i].Data.Property(field) is { } p) return (p.Value, $"{sets[i].Where} field '{field}'");
        return null;
    }

    // Where the file sets up the component: its own entry, or the template copy it came with.
    private (JToken At, string Where) ComponentPlace(Component c, JToken fileRoot)
    {
        if (_sources.TryGetValue(c, out var sets)) return (sets[0].Data, sets[0].Where);
        // Climbs from the component's object towards the root and stops at the first object this
        // file made as a copy. Where one copy sits below another, that finds the nearer one. With
        // no match the error falls back to the top of the file.
        for (var t = c.SceneObject.Transform; t is not null; t = t.Parent)
            foreach (var copy in _copies)
                if (ReferenceEquals(copy.Copy, t.SceneObject)) return (copy.At, copy.Where);
        return (fileRoot, "");
    }

    private static int LineOf(JToken t) => t is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

    private void AddSource(Component c, JObject data, string where)
    {
        // Entries stay in the order they were read: ComponentPlace takes the first and FieldPlace
        // searches from the last.
        if (!_sources.TryGetValue(c, out var sets)) _sources[c] = sets = new();
        sets.Add((data, where));
    }

    /// <summary>
    /// A single number scales all three axes alike, so 2 gives (2, 2, 2); otherwise it must be a
    /// list of three numbers.
    /// </summary>
    private Vector3 ReadScale(JToken t, string where) =>
        t.Type is JTokenType.Integer or JTokenType.Float ? new Vector3(Convert<float>(t, where)) : Convert<Vector3>(t, where);

    /// <summary>
    /// Builds the place shown in errors. A root gives "object 'Hud'" and its child "object
    /// 'Hud'/'Score'". It is for people to read; nothing is looked up by it.
    /// </summary>
    private static string Describe(SceneObject o, string parentPath) =>
        parentPath.Length == 0 ? $"object '{o.Name}'" : $"{parentPath}/'{o.Name}'";

    private void ReadComponent(JToken token, SceneObject o, string where)
    {
        var obj = Expect<JObject>(token, where, "a component object");
        var type = ResolveType(obj, where, typeof(Component));
        if (type == typeof(Transform)) throw Error(obj["type"]!, where, "every object has its transform already; set position, rotation and scale on the object");
        var c = (Component)Construct(type, obj, where);
        var cwhere = $"{where} component {type.Name}";
        if (obj["enabled"] is { } en) c.SetEnabledSilently(Convert<bool>(en, cwhere + " field 'enabled'"));
        c.Attach(o);
        o.ComponentList.Add(c);
        if (obj["id"] is { } idTok) RegisterId(ExpectString(idTok, cwhere, "an id"), c, idTok, cwhere);
        QueueFields(c, obj, cwhere, "type", "id", "enabled");
        AddSource(c, obj, cwhere);
        _read.Add((c, obj, cwhere, false));
    }

    // A key of "set" names a component type on the instance's root ("GameplayController") or, after a path of
    // child names, on a child ("Flow/Hud/Score/Text"): the last segment is always the type, so a child that happens
    // to share a type's name cannot be mistaken for one.
    private void QueueOverrides(SceneObject o, JToken setTok, string where)
    {
        var set = Expect<JObject>(setTok, where, "an object of component type names (or \"Child/Path/Type\") to field values");
        foreach (var prop in set.Properties())
        {
            int slash = prop.Name.LastIndexOf('/');
            var path = slash < 0 ? "" : prop.Name[..slash];
            var typeName = prop.Name[(slash + 1)..];
            var owner = o;
            if (slash >= 0)
            {
                if (path.Length == 0 || typeName.Length == 0 || path.Split('/').Any(s => s.Length == 0))
                    throw Error(prop, where, $"'{prop.Name}' is not a child path and component type; write \"Child/Path/Type\"");
                owner = o.FindChild(path) ?? throw Error(prop, where, $"the template has no child at '{path}' (from '{prop.Name}'); its root's children are: {ChildNames(o)}");
            }
            if (!_db.Engine.Types.TryResolve(typeName, out var type, out var problem))
                throw Error(prop, where, slash < 0 ? problem : $"{problem} (from '{prop.Name}')");
            var target = owner.GetComponent(type) ?? throw Error(prop, where,
                slash < 0 ? $"the template's root has no {type.Name} component to override" : $"'{path}' has no {type.Name} component to override");
            var fields = Expect<JObject>(prop.Value, where, "an object of field values");
            var twhere = slash < 0 ? $"{where} component {type.Name}" : $"{where}/{path} component {type.Name}";
            QueueFields(target, fields, twhere);
            AddSource(target, fields, twhere);
            // A copy's required field emptied here is this file's fault, named at its line.
            _read.Add((target, fields, twhere, true));
        }
    }

    private static string ChildNames(SceneObject o)
    {
        var kids = o.Transform.ChildList;
        if (kids.Count == 0) return "none";
        var names = new string[kids.Count];
        for (int i = 0; i < kids.Count; i++) names[i] = kids[i].SceneObject.Name;
        return string.Join(", ", names);
    }

    /// <summary>
    /// Checks the name in two steps, first that the engine knows the type and then that it derives
    /// from the expected base. Construct's callers can therefore cast the result without a test.
    /// </summary>
    private Type ResolveType(JObject obj, string where, Type expectedBase)
    {
        var tok = obj["type"] ?? throw Error(obj, where, "missing \"type\"");
        var name = ExpectString(tok, where, "a type name");
        if (!_db.Engine.Types.TryResolve(name, out var type, out var problem)) throw Error(tok, where, problem);
        if (!expectedBase.IsAssignableFrom(type)) throw Error(tok, where, $"'{name}' is not a {expectedBase.Name.ToLowerInvariant()} type");
        return type;
    }

    /// <summary>
    /// Needs a constructor without parameters, which may be non-public. An exception thrown inside
    /// it arrives wrapped, so the inner message is shown; a missing constructor has no inner
    /// exception and gives its own.
    /// </summary>
    private object Construct(Type type, JToken at, string where)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            throw Error(at, where, $"{type.Name} cannot be created from data: {(ex.InnerException ?? ex).Message}");
        }
    }

    private void RegisterId(string id, object target, JToken at, string where)
    {
        if (!_ids.TryAdd(id, target)) throw Error(at, where, $"id '{id}' is used twice in this file");
    }

    /// <summary>
    /// Checks names now and converts values later: an unknown field is reported in the first pass,
    /// while a wrong value shows up when Finish runs the closure.
    /// </summary>
    private void QueueFields(object target, JObject obj, string where, params string[] skip)
    {
        var map = TypeMap.Of(target.GetType());
        foreach (var prop in obj.Properties())
        {
            if (Array.IndexOf(skip, prop.Name) >= 0) continue;
            var fieldSpec = map.Find(prop.Name) ?? throw Error(prop, where,
                $"unknown field '{prop.Name}'; {target.GetType().Name} has: {(map.Fields.Count == 0 ? "no data fields" : string.Join(", ", map.Fields.Select(f => f.Name)))}");
            var fwhere = where.Length == 0 ? $"field '{fieldSpec.Name}'" : $"{where} field '{fieldSpec.Name}'";
            var value = prop.Value;
            _pending.Add(() => fieldSpec.Field.SetValue(target, InRange(fieldSpec, value, ConvertTo(value, fieldSpec.FieldType, fwhere), fwhere)));
        }
    }

    /// <summary>
    /// Both bounds are inclusive: with Min 0 and Max 100, 100 passes and 101 is an error. The test
    /// is written as a negation so that NaN would fail it too. Values that are not float, double,
    /// int or long are returned unchecked.
    /// </summary>
    private object? InRange(FieldSpec field, JToken t, object? value, string where)
    {
        double? number = value switch { float f => f, double d => d, int i => i, long l => l, _ => null };
        if (number is { } n && !(n >= field.Min && n <= field.Max))
            throw Error(t, where, $"{Show(t)} is out of range for this field ({field.Min.ToString(CultureInfo.InvariantCulture)} to {field.Max.ToString(CultureInfo.InvariantCulture)})");
        return value;
    }

    // ---- values ----

    private T Convert<T>(JToken t, string where) => (T)ConvertTo(t, typeof(T), where)!;

    /// <summary>
    /// Returns a boxed value ready for FieldInfo.SetValue, and calls itself for the elements of
    /// lists, dictionaries and records, extending the place as it goes. Types are strict: the
    /// string "true" is not a bool and a number is not a string.
    /// </summary>
    private object? ConvertTo(JToken t, Type type, string where)
    {
        // Classes and nullable value types accept null. A plain value type such as int or Vector3
        // cannot hold it, so null is an error there and does not turn into zero.
        if (t.Type == JTokenType.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Error(t, where, $"expected {Expected(type)}, got null");
            return null;
        }
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null) type = under;

        if (type == typeof(bool)) return t.Type == JTokenType.Boolean ? t.Value<bool>() : throw Mismatch(t, where, type);
        if (type == typeof(string)) return t.Type == JTokenType.String ? t.Value<string>() : throw Mismatch(t, where, type);
        if (type == typeof(float)) return Single(t, where, type);
        if (type == typeof(double)) return Number(t, where, type);
        // The pattern matches only when IntegerRange returns a range, so other types move on to
        // the next test. The value has to be boxed as the field's exact type, since reflection
        // will not store a long in an int field; the range check has already ruled out overflow.
        if (IntegerRange(type) is var (min, max)) return System.Convert.ChangeType(Integer(t, where, type, min, max), type, CultureInfo.InvariantCulture);
        if (type.IsEnum) return ReadEnum(t, type, where);
        if (type == typeof(Vector2)) { var a = Numbers(t, where, type, 2, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Numbers(t, where, type, 3, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Numbers(t, where, type, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees and four are x, y, z, w. A quaternion is
            // returned as written, not normalised here.
            var a = Numbers(t, where, type, 3, 4);
            if (a.Length == 3) return Euler.ToQuaternion(new Vector3(a[0], a[1], a[2]));
            // The squared length is tested, so 1e-12 stands for a length of one millionth. At the
            // other end, a component of 1e20 squares to 1e40, which is past float's range and
            // becomes infinity.
            var q = new Quaternion(a[0], a[1], a[2], a[3]);
            // Normalising one of length 0 (or one whose length overflows) gives NaN, which then spreads through every
            // transform below it.
            return q.LengthSquared() is > 1e-12f and < float.PositiveInfinity ? q
                : throw Error(t, where, q.LengthSquared() <= 1e-12f
                    ? "a rotation of length 0 turns nothing; write Euler degrees [x, y, z] or a unit quaternion [x, y, z, w]"
                    : "a quaternion this long cannot be normalised; write Euler degrees [x, y, z] or a unit quaternion [x, y, z, w]");
        }
        if (type == typeof(Color))
        {
            if (t.Type == JTokenType.String)
                return Color.TryParseHex(t.Value<string>()!, out var c) ? c : throw Error(t, where, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{t.Value<string>()}\"");
            // Three numbers leave alpha at 1, fully opaque.
            var a = Numbers(t, where, type, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (type == typeof(LayerMask))
        {
            // An integer is taken as the mask's bits, a list as layer numbers: [0, 3] gives 1 + 8
            // = 9, while a plain 3 means layers 0 and 1. An empty list gives a mask with no
            // layers.
            if (t.Type == JTokenType.Integer) return new LayerMask((int)Integer(t, where, typeof(int), int.MinValue, int.MaxValue));
            int mask = 0;
            foreach (var n in Expect<JArray>(t, where, "a layer mask: an integer or a list of layer numbers"))
            {
                if (n is not JValue { Value: long layer } || layer is < 0 or > 31) throw Error(n, where, "expected a layer number from 0 to 31");
                mask |= 1 << (int)layer;
            }
            return new LayerMask(mask);
        }
        if (type == typeof(SceneReference))
        {
            var path = SafePath(ReadTagged(t, "scene", where, type), t, where);
            // Loaded only when the game gets there, so not a load error; a build-list scene's name is a scene too.
            if (_db.Problem(path) is { } problem && _db.Engine.Scenes.BuildIndexOf(path) < 0)
                _db.ReferenceProblems.Add(Error(t, where, problem == ContentFolder.FileNotFound
                    ? $"scene '{path}' is neither in the content folder nor a build-list scene's name" : $"scene '{path}' {problem}").Message);
            return new SceneReference(path);
        }
        if (type == typeof(Texture))
        {
            var path = SafePath(t.Type == JTokenType.String ? t.Value<string>()! : ReadTagged(t, "texture", where, type), t, where);
            // Not a load error: the window draws a placeholder for it. The validator reports it with its place.
            if (_db.TextureProblem(path) is { } problem)
                _db.ReferenceProblems.Add(Error(t, where, problem == ContentFolder.FileNotFound ? $"texture '{path}' does not exist in the content folder" : $"texture '{path}' {problem}").Message);
            return _db.LoadTexture(path);
        }
        if (type == typeof(Template))
        {
            var path = ReadTagged(t, "template", where, type);
            // The field receives the loaded template itself, not a copy of its objects.
            return NamedTemplate(t, where, path);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            var path = ReadTagged(t, "asset", where, type);
            // The file decides which asset class gets loaded, so the result is compared with the
            // field's type afterwards. An asset of a derived class is accepted.
            var asset = Guard(t, where, () => _db.LoadAsset(path));
            if (!type.IsInstanceOfType(asset)) throw Error(t, where, $"asset '{path}' is a {asset.GetType().Name}, expected {type.Name}");
            // What the asset's own fields name is built by whatever uses it; an asset still being read (a cycle) adds nothing yet.
            CountObjects(asset.ObjectCount, t, where);
            return asset;
        }
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return ReadReference(t, type, where);
        if (typeof(Callback).IsAssignableFrom(type)) return ReadCallback(t, type, where);
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var arr = Expect<JArray>(t, where, $"a list of {Expected(elem)}");
            var result = Array.CreateInstance(elem, arr.Count);
            // The index becomes part of the place, so an error in the third element reads "field
            // 'x'[2]". Elements follow the same rules as fields, including the one for null.
            for (int i = 0; i < arr.Count; i++) result.SetValue(ConvertTo(arr[i], elem, $"{where}[{i}]"), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var arr = Expect<JArray>(t, where, $"a list of {Expected(elem)}");
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < arr.Count; i++) list.Add(ConvertTo(arr[i], elem, $"{where}[{i}]"));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var obj = Expect<JObject>(t, where, "an object of keys to values");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in obj.Properties())
            {
                // An enum key is wrapped in a new token that has no position, so the property is
                // passed along for the error to point at. As the key is text, digits are not
                // accepted for an enum name.
                object key = args[0] == typeof(string) ? p.Name
                    : args[0].IsEnum ? ReadEnum(new JValue(p.Name), args[0], $"{where} key '{p.Name}'", p)
                    : throw Error(p, where, $"dictionary keys must be strings or enum names, not {args[0].Name}");
                dict[key] = ConvertTo(p.Value, args[1], $"{where}[{p.Name}]");
            }
            return dict;
        }
        if (TypeMap.IsRecord(type))
        {
            var obj = Expect<JObject>(t, where, $"an object with the fields of {type.Name}");
            // Kept as object on purpose: for a struct this is the box, and SetValue writes into
            // it. Unboxing it first would send the writes to a copy. Fields the data leaves out
            // keep what the constructor gave them.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            var map = TypeMap.Of(type);
            foreach (var p in obj.Properties())
            {
                var fieldSpec = map.Find(p.Name) ?? throw Error(p, where, $"unknown field '{p.Name}' of {type.Name}");
                fieldSpec.Field.SetValue(record, InRange(fieldSpec, p.Value, ConvertTo(p.Value, fieldSpec.FieldType, $"{where}.{fieldSpec.Name}"), $"{where}.{fieldSpec.Name}"));
            }
            return record;
        }
        throw Error(t, where, $"fields of type {type.Name} cannot be set from data");
    }

    /// <summary>
    /// A combination of flags is accepted only if the enum has a name for that exact value. The
    /// optional token supplies the position when the value itself has none.
    /// </summary>
    private object ReadEnum(JToken t, Type type, string where, JToken? at = null)
    {
        // A number is accepted only when it is one of the names' values, as a name must be one of the names.
        if (t is JValue { Value: long n } && Enum.ToObject(type, n) is var byNumber && Enum.IsDefined(type, byNumber)) return byNumber;
        // Only a name as written: the general parser also takes digits, padding and comma lists ("1", " X", "X, Y").
        if (t.Type == JTokenType.String && t.Value<string>() is { } name && Array.IndexOf(Enum.GetNames(type), name) >= 0)
            return Enum.Parse(type, name);
        throw Error(at ?? t, where, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Show(t)}");
    }

    // Data numbers are finite: an infinity or NaN in a position, speed or colour would spread through every
    // calculation that meets it, far from the file that held it.
    private double Number(JToken t, string where, Type type)
    {
        if (t is not JValue { Type: JTokenType.Integer or JTokenType.Float } v) throw Mismatch(t, where, type);
        double d = v.Value is BigInteger big ? (double)big : System.Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
        return double.IsFinite(d) ? d : throw Error(t, where, $"expected a finite number, got {d.ToString(CultureInfo.InvariantCulture)}");
    }

    private float Single(JToken t, string where, Type type)
    {
        // Compared as a double before the cast, because 1e39 is finite as a double but would turn
        // into infinity as a float.
        double d = Number(t, where, type);
        return Math.Abs(d) <= float.MaxValue ? (float)d
            : throw Error(t, where, $"{Show(t)} is too large for this field (at most {float.MaxValue.ToString(CultureInfo.InvariantCulture)} either way)");
    }

    private float[] Numbers(JToken t, string where, Type type, int min, int max)
    {
        // The bounds are on the length of the list, both inclusive. A bad element is reported at
        // its own position, but with the expectation for the whole list, such as "a list of 3
        // numbers".
        if (t is not JArray arr || arr.Count < min || arr.Count > max) throw Mismatch(t, where, type);
        var r = new float[arr.Count];
        for (int i = 0; i < arr.Count; i++) r[i] = Single(arr[i], where, type);
        return r;
    }

    /// <summary>
    /// Doubles as the test for integer types: null sends ConvertTo on to its later cases and
    /// Expected to its other descriptions. An integer type added here works in both.
    /// </summary>
    private static (long Min, long Max)? IntegerRange(Type type) => type switch
    {
        _ when type == typeof(int) => (int.MinValue, int.MaxValue),
        _ when type == typeof(long) => (long.MinValue, long.MaxValue),
        _ when type == typeof(short) => (short.MinValue, short.MaxValue),
        _ when type == typeof(byte) => (byte.MinValue, byte.MaxValue),
        _ when type == typeof(uint) => (uint.MinValue, uint.MaxValue),
        _ => null,
    };

    // The reader holds integers beyond 64 bits as big integers; any of those is out of every field's range.
    private long Integer(JToken t, string where, Type type, long min, long max)
    {
        // The token itself must be an integer, so 3.0 is refused even though it is whole. For a
        // byte field 255 passes and 256 does not fit.
        if (t.Type != JTokenType.Integer) throw Mismatch(t, where, type);
        return t is JValue { Value: long v } && v >= min && v <= max ? v
            : throw Error(t, where, $"{Show(t)} does not fit in this field: expected an integer from {min} to {max}");
    }

    private string ReadTagged(JToken t, string key, string where, Type type)
    {
        // The tag has to be the only key, so a misspelt or extra one is reported and not ignored.
        if (t is JObject o && o.Count == 1 && o[key] is { Type: JTokenType.String } s) return s.Value<string>()!;
        throw Error(t, where, $"expected {Expected(type)} written as {{\"{key}\": \"path\"}}, got {Show(t)}");
    }

    /// <summary>
    /// Runs in the second pass, when the ids and objects of the file exist. It accepts two forms:
    /// {"template": "path"} for a template's prototype, and {"ref": "id"} for something in this
    /// file, optionally with a child path and a component type.
    /// </summary>
    private object? ReadReference(JToken t, Type type, string where)
    {
        if (t is JObject { Count: 1 } tplObj && tplObj["template"] is { Type: JTokenType.String } tp)
        {
            var template = NamedTemplate(t, where, tp.Value<string>()!);
            // This is the shared prototype's root, not an instance of it; for a component field,
            // the component on that root is returned.
            if (type == typeof(SceneObject)) return template.Root;
            return template.Root.GetComponent(type) ?? throw Error(t, where, $"template '{template.Path}' has no {type.Name} on its root");
        }
        if (t is not JObject o || o["ref"] is not { Type: JTokenType.String } refTok)
            throw Error(t, where, $"expected a reference {{\"ref\": \"id\"}} to {Expected(type)}, got {Show(t)}");
        foreach (var p in o.Properties())
            if (p.Name is not ("ref" or "component")) throw Error(p, where, $"unknown key '{p.Name}' in a reference; use \"ref\" and optionally \"component\"");
        // "hud/Panel/Score" looks up the id "hud" and then the child path "Panel/Score" below it.
        // If the id belongs to a component, the path starts from that component's object.
        var full = refTok.Value<string>()!;
        int slash = full.IndexOf('/');
        var id = slash < 0 ? full : full[..slash];
        if (!_ids.TryGetValue(id, out var target)) throw Error(refTok, where, $"no object or component with id '{id}' in this file");
        if (slash >= 0)
        {
            var owner = target as SceneObject ?? (target as Component)?.SceneObject;
            var child = owner!.FindChild(full[(slash + 1)..]) ?? throw Error(refTok, where, $"'{owner.Name}' has no child at '{full[(slash + 1)..]}'");
            target = child;
        }
        // Without "component", the field's own type is what gets looked for. With it, the named
        // type has to fit the field, except that an object field takes any component type and
        // receives the object carrying it.
        Type wanted = type;
        if (o["component"] is { } ct)
        {
            var name = ExpectString(ct, where, "a component type name");
            if (!_db.Engine.Types.TryResolve(name, out wanted, out var problem)) throw Error(ct, where, problem);
            if (!type.IsAssignableFrom(wanted) && type != typeof(SceneObject)) throw Error(ct, where, $"{wanted.Name} is not a {type.Name}");
        }
        if (wanted == typeof(SceneObject))
            return target as SceneObject ?? ((Component)target).SceneObject;
        // Tested before the search on the object: when an object has two components of one type,
        // an id on the second must lead to that one and not to the first found.
        if (wanted.IsInstanceOfType(target)) return target;
        var so = target as SceneObject ?? ((Component)target).SceneObject;
        var comp = so.GetComponent(wanted) ?? throw Error(refTok, where, $"'{so.Name}' has no {wanted.Name} component");
        return type == typeof(SceneObject) ? comp.SceneObject : comp;
    }

    /// <summary>
    /// Binds handlers in list order. An empty list gives a callback with nothing bound, whereas
    /// null has already been returned as null by ConvertTo.
    /// </summary>
    private object ReadCallback(JToken t, Type type, string where)
    {
        var cb = (Callback)Activator.CreateInstance(type)!;
        // A single handler may be written without a list; wrapping it lets both forms share the
        // loop, so errors in it carry the index [0].
        var items = t is JArray arr ? arr : new JArray(t);
        var argType = type.IsGenericType ? type.GetGenericArguments()[0] : null;
        for (int i = 0; i < items.Count; i++)
        {
            var iw = $"{where}[{i}]";
            var o = Expect<JObject>(items[i], iw, "a handler {\"target\": {\"ref\": ...}, \"method\": \"Name\"}");
            var targetTok = o["target"] ?? throw Error(o, iw, "missing \"target\"");
            var methodTok = o["method"] ?? throw Error(o, iw, "missing \"method\"");
            var target = (Component)ReadReference(targetTok, typeof(Component), iw)!;
            var name = ExpectString(methodTok, iw, "a method name");
            // A method fits if it is public, has the name and takes nothing, or takes one
            // parameter that accepts the callback's argument: for a string argument both M(string)
            // and M(object) do. Return types are not compared.
            var method = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(m => m.Name == name && (m.GetParameters().Length == 0 || (argType is not null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(argType))))
                ?? throw Error(methodTok, iw, $"{target.GetType().Name} has no public method '{name}' taking {(argType is null ? "no arguments" : $"no arguments or one {argType.Name}")}");
            cb.Bind(target, method);
        }
        return cb;
    }

    // ---- helpers ----

    private string SafePath(string path, JToken at, string where)
    {
        // Turns the plain ArgumentException for a bad path into an error with the file and
        // position of the value holding it.
        try { return AssetDatabase.Normalize(path); }
        catch (ArgumentException ex) { throw Error(at, where, ex.Message); }
    }

    /// <summary>
    /// Sorts failures by whether they already name a place. A DataException from a nested file
    /// passes through unchanged, so the user sees the file really at fault; file and argument
    /// errors get the position of the reference here.
    /// </summary>
    private TResult Guard<TResult>(JToken at, string where, Func<TResult> load)
    {
        try { return load(); }
        catch (DataException ex) when (ex.Line == 0 && ex.Problem == AssetDatabase.IncludesItself)
        {
            // The loop closes at this reference: name it, as every other reader error names its place.
            throw Error(at, where, $"template '{ex.File}' includes itself (directly or through other templates)");
        }
        catch (DataException) { throw; }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            throw Error(at, where, ex.Message);
        }
    }

    /// <summary>
    /// A written null is a token of another kind, so it fails here with "got null".
    /// </summary>
    private T Expect<T>(JToken t, string where, string what) where T : JToken =>
        t as T ?? throw Error(t, where, $"expected {what}, got {Show(t)}");

    private string ExpectString(JToken t, string where, string what) =>
        t.Type == JTokenType.String ? t.Value<string>()! : throw Error(t, where, $"expected {what} (a string), got {Show(t)}");

    private void CheckKeys(JObject obj, string where, params string[] allowed) => CheckKeys(obj, where, new HashSet<string>(allowed));

    /// <summary>
    /// Stops at the first key not allowed and points at the key itself, not at its value.
    /// </summary>
    private void CheckKeys(JObject obj, string where, HashSet<string> allowed)
    {
        foreach (var p in obj.Properties())
            if (!allowed.Contains(p.Name))
                throw Error(p, where, $"unknown key '{p.Name}'; expected one of: {string.Join(", ", allowed)}");
    }

    private DataException Mismatch(JToken t, string where, Type type) => Error(t, where, $"expected {Expected(type)}, got {Show(t)}");

    private DataException Error(JToken at, string where, string problem)
    {
        var info = (IJsonLineInfo)at;
        return new DataException(_file, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0, where, problem);
    }

    private static string Show(JToken t)
    {
        var s = t.Type switch
        {
            JTokenType.Object => "an object",
            JTokenType.Array => "a list",
            JTokenType.String => $"\"{t.Value<string>()}\"",
            _ => t.ToString(Formatting.None),
        };
        // Text of 60 characters stays whole; longer text is cut to 57 plus three dots, so the
        // result is at most 60.
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    /// <summary>
    /// Worded to follow "expected" in a message. A type with no case of its own falls to the last
    /// line and is called by its name, as in "a Texture".
    /// </summary>
    private static string Expected(Type type) => type switch
    {
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(string) => "a string",
        _ when type == typeof(float) || type == typeof(double) => "a number",
        _ when IntegerRange(type) is not null => "an integer",
        _ when type == typeof(Vector2) => "a list of 2 numbers",
        _ when type == typeof(Vector3) => "a list of 3 numbers",
        _ when type == typeof(Vector4) => "a list of 4 numbers",
        _ when type == typeof(Quaternion) => "Euler degrees [x, y, z] or a quaternion [x, y, z, w]",
        _ when type == typeof(Color) => "a colour [r, g, b(, a)] or \"#RRGGBB(AA)\"",
        _ when type.IsEnum => $"one of {string.Join(", ", Enum.GetNames(type))}",
        _ => $"a {type.Name}",
    };
}
