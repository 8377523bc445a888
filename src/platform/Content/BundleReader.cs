using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Brixel.Platform;

/// <summary>
/// Reads and checks a content bundle: a zip with "manifest.json" (format, name, the templates by asset name),
/// "library.json" (textures, materials, animation clips) and one JSON entry per template, plus PNG textures.
/// Everything is checked before anything is built: entry paths, counts and sizes, nesting, the allow-list of component
/// types and fields, every reference. Safe to run off the main thread: it touches no engine object.
/// </summary>
internal static class BundleReader
{
    public const int FormatVersion = 1;
    public const string ManifestEntry = "manifest.json";
    public const string LibraryEntry = "library.json";

    static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 96, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    public static BundleData Read(ReadOnlyMemory<byte> file, BundleSchema schema, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        if (file.Length > limits.MaxFileBytes) throw Fail($"the file has {file.Length} bytes, more than the {limits.MaxFileBytes} allowed");
        var entries = ReadEntries(file, limits);
        try
        {
            return new Parser(entries, schema, limits).Parse();
        }
        catch (JsonException ex)
        {
            throw Fail($"malformed JSON: {ex.Message}");
        }
    }

    static BundleFormatException Fail(string message) => new(message);

    /// <summary>Unpacks every entry within the limits; a path that could leave the archive is refused.</summary>
    static Dictionary<string, byte[]> ReadEntries(ReadOnlyMemory<byte> file, BundleLimits limits)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(file.ToArray(), writable: false), ZipArchiveMode.Read);
            if (zip.Entries.Count > limits.MaxEntries) throw Fail($"{zip.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                string path = entry.FullName;
                CheckEntryPath(path, limits);
                if (path.EndsWith('/'))
                {
                    if (entry.Length != 0) throw Fail($"folder entry '{path}' holds data");
                    continue;
                }
                if (entry.Length > limits.MaxEntryBytes) throw Fail($"entry '{path}' unpacks to {entry.Length} bytes, more than the {limits.MaxEntryBytes} allowed");
                if (entries.ContainsKey(path)) throw Fail($"entry '{path}' appears twice");
                // The sizes in the archive are the sender's word: read no more than the limits, whatever they say.
                using var s = entry.Open();
                var data = ReadBounded(s, Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - total), entry.Length, path);
                total += data.Length;
                entries[path] = data;
            }
        }
        catch (InvalidDataException ex)
        {
            throw Fail($"not a readable zip archive: {ex.Message}");
        }
        catch (IOException ex)
        {
            throw Fail($"not a readable zip archive: {ex.Message}");
        }
        catch (NotSupportedException ex)
        {
            throw Fail($"unsupported zip archive: {ex.Message}");
        }
        return entries;
    }

    /// <summary>
    /// The entry's bytes, at most <paramref name="max"/>. The archive's stated size only sizes the first buffer (it is
    /// within the limits already); an entry that turns out another size still reads right, just with a copy more.
    /// </summary>
    static byte[] ReadBounded(Stream s, long max, long stated, string path)
    {
        var buffer = new MemoryStream((int)Math.Min(Math.Clamp(stated, 0, max), int.MaxValue));
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > max) throw Fail($"entry '{path}' unpacks beyond the size allowed");
            buffer.Write(chunk, 0, n);
        }
        // A buffer filled exactly is the result itself.
        return buffer.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Count == whole.Array!.Length ? whole.Array : buffer.ToArray();
    }

    /// <summary>Relative paths of plain names only: no "..", no root, no drive, no backslash.</summary>
    internal static void CheckEntryPath(string path, BundleLimits limits)
    {
        if (path.Length == 0 || path.Length > 256) throw Fail($"entry path '{Shown(path)}' is empty or too long");
        if (path[0] == '/') throw Fail($"entry path '{Shown(path)}' is absolute");
        foreach (char ch in path)
        {
            bool ok = ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.' or '/';
            if (!ok) throw Fail($"entry path '{Shown(path)}' has a character other than letters, digits, '_', '-', '.' and '/'");
        }
        var parts = path.TrimEnd('/').Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == "..") throw Fail($"entry path '{Shown(path)}' leaves its folder");
    }

    static string Shown(string s) => s.Length > 80 ? s[..80] + "…" : s;

    sealed class Parser(Dictionary<string, byte[]> entries, BundleSchema schema, BundleLimits limits)
    {
        readonly BundleData data = new();
        int objects;
        // References are checked once every template and the library are known.
        readonly List<Action> checks = new();

        public BundleData Parse()
        {
            using var manifest = Json(ManifestEntry);
            var m = manifest.RootElement;
            Expect(m, JsonValueKind.Object, ManifestEntry);
            int format = Int(Prop(m, "format", ManifestEntry), ManifestEntry + ": format");
            if (format != FormatVersion) throw Fail($"{ManifestEntry}: format {format} is not the supported {FormatVersion}");
            data.Name = Name(Prop(m, "name", ManifestEntry), ManifestEntry + ": name");
            var assets = Prop(m, "assets", ManifestEntry);
            Expect(assets, JsonValueKind.Object, ManifestEntry + ": assets");

            if (entries.ContainsKey(LibraryEntry)) ReadLibrary();

            foreach (var a in assets.EnumerateObject())
            {
                if (data.Assets.Count >= limits.MaxTemplates) throw Fail($"more than {limits.MaxTemplates} templates");
                string asset = AssetName(a.Name, ManifestEntry);
                if (data.Assets.Exists(x => x.Name == asset)) throw Fail($"{ManifestEntry}: asset '{asset}' is listed twice");
                string entry = Str(a.Value, $"{ManifestEntry}: {asset}");
                CheckEntryPath(entry, limits);
                using var doc = Json(entry);
                var root = Node(doc.RootElement, entry, asset, 0);
                if (root.Name != asset) throw Fail($"{entry}: the template's root is named '{root.Name}', not '{asset}'");
                data.Assets.Add((asset, root));
            }
            foreach (var check in checks) check();
            return data;
        }

        JsonDocument Json(string entry)
        {
            if (!entries.TryGetValue(entry, out var bytes)) throw Fail($"entry '{entry}' is missing");
            // Strings are decoded on use; text that is not UTF-8 is refused before any of it is read.
            if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw Fail($"entry '{entry}' is not UTF-8 text");
            return JsonDocument.Parse(bytes, JsonOptions);
        }

        // ---------------- Library ----------------

        void ReadLibrary()
        {
            const string where = LibraryEntry;
            using var doc = Json(where);
            var lib = doc.RootElement;
            Expect(lib, JsonValueKind.Object, where);
            if (lib.TryGetProperty("textures", out var textures))
            {
                Expect(textures, JsonValueKind.Object, where + ": textures");
                foreach (var t in textures.EnumerateObject())
                {
                    string name = AssetName(t.Name, where + ": textures");
                    string at = $"{where}: texture '{name}'";
                    Expect(t.Value, JsonValueKind.Object, at);
                    string file = Str(Prop(t.Value, "file", at), at + ": file");
                    CheckEntryPath(file, limits);
                    bool repeat = OptBool(t.Value, "repeat", true, at);
                    bool point = OptBool(t.Value, "pointFilter", false, at);
                    data.Textures[name] = Png(name, file, repeat, point);
                }
            }
            if (lib.TryGetProperty("materials", out var materials))
            {
                Expect(materials, JsonValueKind.Object, where + ": materials");
                foreach (var mp in materials.EnumerateObject())
                {
                    string name = Name(mp.Name, where + ": materials");
                    string at = $"{where}: material '{name}'";
                    var v = mp.Value;
                    Expect(v, JsonValueKind.Object, at);
                    OnlyKeys(v, at, "color", "emission", "texture", "offset", "scale", "unlit");
                    string? tex = v.TryGetProperty("texture", out var tv) ? Str(tv, at + ": texture") : null;
                    if (tex is not null && !data.Textures.ContainsKey(tex)) throw Fail($"{at}: no texture '{tex}'");
                    data.Materials[name] = new MaterialData(name,
                        v.TryGetProperty("color", out var c) ? ColorOf(c, at + ": color") : Color.White,
                        v.TryGetProperty("emission", out var e) ? ColorOf(e, at + ": emission") : Color.Black,
                        tex,
                        v.TryGetProperty("offset", out var o) ? Vec2(o, at + ": offset") : Vector2.Zero,
                        v.TryGetProperty("scale", out var s) ? Vec2(s, at + ": scale") : Vector2.One,
                        OptBool(v, "unlit", false, at));
                }
            }
            if (lib.TryGetProperty("clips", out var clips))
            {
                Expect(clips, JsonValueKind.Object, where + ": clips");
                foreach (var cp in clips.EnumerateObject())
                {
                    string name = Name(cp.Name, where + ": clips");
                    string at = $"{where}: clip '{name}'";
                    var v = cp.Value;
                    Expect(v, JsonValueKind.Object, at);
                    float length = Float(Prop(v, "length", at), at + ": length");
                    if (length < 0f) throw Fail($"{at}: negative length");
                    var tracksEl = Prop(v, "tracks", at);
                    Expect(tracksEl, JsonValueKind.Array, at + ": tracks");
                    var tracks = new List<TrackData>();
                    foreach (var tr in tracksEl.EnumerateArray())
                    {
                        Expect(tr, JsonValueKind.Object, at + ": track");
                        string path = PathOf(Prop(tr, "path", at), at + ": track path");
                        string prop = Str(Prop(tr, "property", at), at + ": track property");
                        if (!System.Enum.TryParse<AnimatedProperty>(prop, ignoreCase: false, out var property) || !System.Enum.IsDefined(property) || char.IsDigit(prop[0]))
                            throw Fail($"{at}: unknown animated property '{Shown(prop)}'");
                        var keysEl = Prop(tr, "keys", at);
                        Expect(keysEl, JsonValueKind.Array, at + ": keys");
                        if (keysEl.GetArrayLength() > 1024) throw Fail($"{at}: too many keys");
                        var keys = new List<(float, Vector3)>();
                        foreach (var k in keysEl.EnumerateArray())
                        {
                            var f = Floats(k, 4, at + ": key");
                            keys.Add((f[0], new Vector3(f[1], f[2], f[3])));
                        }
                        tracks.Add(new TrackData(path, property, keys.ToArray()));
                    }
                    if (tracks.Count > 256) throw Fail($"{at}: too many tracks");
                    data.Clips[name] = new ClipData(name, length, OptBool(v, "loop", false, at), tracks.ToArray());
                }
            }
        }

        TextureData Png(string name, string file, bool repeat, bool point)
        {
            if (!entries.TryGetValue(file, out var bytes)) throw Fail($"texture '{name}': entry '{file}' is missing");
            ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
            if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw Fail($"texture '{name}': '{file}' is not a PNG image");
            // The size from the header first, so a small file cannot ask for a huge picture.
            int w = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
            int h = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
            if (w <= 0 || h <= 0 || w > limits.MaxTextureSide || h > limits.MaxTextureSide)
                throw Fail($"texture '{name}': {w}×{h} pixels is beyond the {limits.MaxTextureSide}×{limits.MaxTextureSide} allowed");
            ImageResult img;
            try
            {
                img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception ex)
            {
                // The decoder reads outside data; whatever it throws means the picture is broken.
                throw Fail($"texture '{name}': '{file}' cannot be decoded: {ex.Message}");
            }
            if (img is null || img.Width != w || img.Height != h || img.Data is null || img.Data.Length < w * h * 4)
                throw Fail($"texture '{name}': '{file}' cannot be decoded");
            var pixels = new Color32[w * h];
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = new Color32(img.Data[i * 4], img.Data[i * 4 + 1], img.Data[i * 4 + 2], img.Data[i * 4 + 3]);
            return new TextureData(name, w, h, pixels, repeat, point);
        }

        // ---------------- Templates ----------------

        NodeData Node(JsonElement el, string entry, string path, int depth)
        {
            if (depth > limits.MaxDepth) throw Fail($"{entry}: '{Shown(path)}' is nested deeper than {limits.MaxDepth} levels");
            if (++objects > limits.MaxObjects) throw Fail($"more than {limits.MaxObjects} objects in all templates");
            string at = $"{entry}: {Shown(path)}";
            Expect(el, JsonValueKind.Object, at);
            OnlyKeys(el, at, "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
            var n = new NodeData { Name = ObjectName(Prop(el, "name", at), at + ": name") };
            if (el.TryGetProperty("tag", out var tag)) n.Tag = Name(Str(tag, at + ": tag"), at + ": tag");
            if (el.TryGetProperty("layer", out var layer))
            {
                n.Layer = Int(layer, at + ": layer");
                if (n.Layer is < 0 or > 31) throw Fail($"{at}: layer {n.Layer} is not 0 to 31");
            }
            n.Active = OptBool(el, "active", true, at);
            if (el.TryGetProperty("position", out var p)) n.Position = Vec3(p, at + ": position");
            if (el.TryGetProperty("rotation", out var r))
            {
                var q = Floats(r, 4, at + ": rotation");
                var quat = new Quaternion(q[0], q[1], q[2], q[3]);
                if (quat.LengthSquared() < 1e-6f) throw Fail($"{at}: rotation is not a rotation");
                n.Rotation = Quaternion.Normalize(quat);
            }
            if (el.TryGetProperty("scale", out var s)) n.Scale = Vec3(s, at + ": scale");
            if (el.TryGetProperty("components", out var comps))
            {
                Expect(comps, JsonValueKind.Array, at + ": components");
                foreach (var c in comps.EnumerateArray()) n.Components.Add(ComponentOf(c, at));
            }
            if (el.TryGetProperty("children", out var children))
            {
                Expect(children, JsonValueKind.Array, at + ": children");
                foreach (var ch in children.EnumerateArray())
                {
                    string childName = ch.ValueKind == JsonValueKind.Object && ch.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String
                        ? nm.GetString()! : "?";
                    n.Children.Add(Node(ch, entry, path + "/" + childName, depth + 1));
                }
            }
            if (depth == 0) CheckReferences(n, entry);
            return n;
        }

        ComponentData ComponentOf(JsonElement el, string at)
        {
            Expect(el, JsonValueKind.Object, at + ": component");
            OnlyKeys(el, at, "type", "enabled", "fields");
            string typeName = Str(Prop(el, "type", at), at + ": component type");
            var type = schema.Find(typeName) ?? throw Fail($"{at}: component type '{Shown(typeName)}' is not allowed");
            var cd = new ComponentData(type) { Enabled = OptBool(el, "enabled", true, at) };
            at = $"{at}: {type.Name}";
            if (el.TryGetProperty("fields", out var fields))
            {
                Expect(fields, JsonValueKind.Object, at + ": fields");
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in fields.EnumerateObject())
                {
                    var field = type.Field(f.Name) ?? throw Fail($"{at}: field '{Shown(f.Name)}' is not allowed");
                    if (!seen.Add(f.Name)) throw Fail($"{at}: field '{f.Name}' is set twice");
                    cd.Values.Add((field, Value(field, f.Value, $"{at}.{field.Name}")));
                }
            }
            return cd;
        }

        object? Value(BundleField field, JsonElement v, string at)
        {
            switch (field.Kind)
            {
                case BundleValueKind.Float: return Float(v, at);
                case BundleValueKind.Int: return Int(v, at);
                case BundleValueKind.Bool: return Bool(v, at);
                case BundleValueKind.String: return v.ValueKind == JsonValueKind.Null ? null : Name(Str(v, at), at);
                case BundleValueKind.Color: return ColorOf(v, at);
                case BundleValueKind.Colors:
                {
                    Expect(v, JsonValueKind.Array, at);
                    if (v.GetArrayLength() > 256) throw Fail($"{at}: more than 256 colours");
                    return v.EnumerateArray().Select(x => ColorOf(x, at)).ToArray();
                }
                case BundleValueKind.Vector2: return Vec2(v, at);
                case BundleValueKind.Vector3: return Vec3(v, at);
                case BundleValueKind.Enum:
                {
                    string s = Str(v, at);
                    if (!field.EnumNames.Contains(s)) throw Fail($"{at}: '{Shown(s)}' is not one of {string.Join(", ", field.EnumNames)}");
                    return s;
                }
                case BundleValueKind.Object: return v.ValueKind == JsonValueKind.Null ? null : Ref(v, at);
                case BundleValueKind.Objects:
                {
                    Expect(v, JsonValueKind.Array, at);
                    if (v.GetArrayLength() > 256) throw Fail($"{at}: more than 256 objects");
                    return v.EnumerateArray().Select(x => Ref(x, at)).ToArray();
                }
                case BundleValueKind.Component:
                {
                    if (v.ValueKind == JsonValueKind.Null) return null;
                    Expect(v, JsonValueKind.Object, at);
                    OnlyKeys(v, at, "path");
                    var type = schema.Find(field.ComponentType!) ?? throw Fail($"{at}: component type '{field.ComponentType}' is not allowed");
                    return new ComponentRef(PathOf(Prop(v, "path", at), at), type);
                }
                case BundleValueKind.Materials:
                {
                    Expect(v, JsonValueKind.Array, at);
                    if (v.GetArrayLength() > 16) throw Fail($"{at}: more than 16 materials");
                    var names = v.EnumerateArray().Select(x => Str(x, at)).ToArray();
                    foreach (var nm in names)
                        if (!data.Materials.ContainsKey(nm)) throw Fail($"{at}: no material '{Shown(nm)}' in the library");
                    return names;
                }
                case BundleValueKind.Clip:
                {
                    if (v.ValueKind == JsonValueKind.Null) return null;
                    string nm = Str(v, at);
                    if (!data.Clips.ContainsKey(nm)) throw Fail($"{at}: no clip '{Shown(nm)}' in the library");
                    return nm;
                }
                case BundleValueKind.ClipStates:
                {
                    Expect(v, JsonValueKind.Object, at);
                    var states = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var st in v.EnumerateObject())
                    {
                        string clip = Str(st.Value, at);
                        if (!data.Clips.ContainsKey(clip)) throw Fail($"{at}: no clip '{Shown(clip)}' in the library");
                        if (states.Count >= 64 || !states.TryAdd(Name(st.Name, at), clip)) throw Fail($"{at}: too many or repeated states");
                    }
                    return states;
                }
            }
            throw Fail($"{at}: unsupported field");
        }

        ObjectRef Ref(JsonElement v, string at)
        {
            Expect(v, JsonValueKind.Object, at);
            OnlyKeys(v, at, "path", "asset");
            bool hasPath = v.TryGetProperty("path", out var p), hasAsset = v.TryGetProperty("asset", out var a);
            if (hasPath == hasAsset) throw Fail($"{at}: a reference needs either a path or an asset");
            return hasPath ? new ObjectRef(PathOf(p, at), null) : new ObjectRef(null, AssetName(Str(a, at), at));
        }

        /// <summary>Paths must name objects of the template; assets must be templates of the bundle.</summary>
        void CheckReferences(NodeData root, string entry)
        {
            void Walk(NodeData n, string path)
            {
                foreach (var c in n.Components)
                    foreach (var (field, value) in c.Values)
                    {
                        string at = $"{entry}: {Shown(path)}: {c.Type.Name}.{field.Name}";
                        switch (value)
                        {
                            case ObjectRef r: CheckRef(root, r, at); break;
                            case ObjectRef[] rs: foreach (var r in rs) CheckRef(root, r, at); break;
                            case ComponentRef cr:
                            {
                                var target = Resolve(root, cr.Path) ?? throw Fail($"{at}: no object '{Shown(cr.Path)}' in the template");
                                if (!target.Components.Exists(x => x.Type.Name == field.ComponentType))
                                    throw Fail($"{at}: '{Shown(cr.Path)}' has no {field.ComponentType}");
                                break;
                            }
                        }
                    }
                foreach (var ch in n.Children) Walk(ch, path + "/" + ch.Name);
            }
            Walk(root, root.Name);
        }

        void CheckRef(NodeData root, ObjectRef r, string at)
        {
            if (r.Path is { } path)
            {
                if (Resolve(root, path) is null) throw Fail($"{at}: no object '{Shown(path)}' in the template");
            }
            else
            {
                string asset = r.Asset!;
                checks.Add(() =>
                {
                    if (!data.Assets.Exists(x => x.Name == asset)) throw Fail($"{at}: no template '{asset}' in the bundle");
                });
            }
        }

        /// <summary>As the engine's own child lookup: the first child of each name, "" for the root itself.</summary>
        internal static NodeData? Resolve(NodeData root, string path)
        {
            var cur = root;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                var next = cur.Children.Find(c => c.Name == part);
                if (next is null) return null;
                cur = next;
            }
            return cur;
        }

        // ---------------- Values ----------------

        static JsonElement Prop(JsonElement el, string name, string at) =>
            el.TryGetProperty(name, out var v) ? v : throw Fail($"{at}: '{name}' is missing");

        static void Expect(JsonElement el, JsonValueKind kind, string at)
        {
            if (el.ValueKind != kind) throw Fail($"{at}: expected {kind.ToString().ToLowerInvariant()}, found {el.ValueKind.ToString().ToLowerInvariant()}");
        }

        static void OnlyKeys(JsonElement el, string at, params string[] keys)
        {
            foreach (var p in el.EnumerateObject())
                if (Array.IndexOf(keys, p.Name) < 0) throw Fail($"{at}: unknown key '{Shown(p.Name)}'");
        }

        static string Str(JsonElement v, string at)
        {
            Expect(v, JsonValueKind.String, at);
            return v.GetString()!;
        }

        static bool Bool(JsonElement v, string at) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{at}: expected true or false"),
        };

        static bool OptBool(JsonElement el, string name, bool fallback, string at) =>
            el.TryGetProperty(name, out var v) ? Bool(v, $"{at}: {name}") : fallback;

        const float MaxMagnitude = 1e6f;

        static float Float(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
                throw Fail($"{at}: expected a number within ±{MaxMagnitude}");
            return (float)d;
        }

        static int Int(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || Math.Abs((long)i) > (long)MaxMagnitude)
                throw Fail($"{at}: expected a whole number within ±{MaxMagnitude}");
            return i;
        }

        static float[] Floats(JsonElement v, int count, string at)
        {
            Expect(v, JsonValueKind.Array, at);
            if (v.GetArrayLength() != count) throw Fail($"{at}: expected {count} numbers");
            var f = new float[count];
            int i = 0;
            foreach (var x in v.EnumerateArray()) f[i++] = Float(x, at);
            return f;
        }

        static Vector2 Vec2(JsonElement v, string at) { var f = Floats(v, 2, at); return new Vector2(f[0], f[1]); }
        static Vector3 Vec3(JsonElement v, string at) { var f = Floats(v, 3, at); return new Vector3(f[0], f[1], f[2]); }

        static Color ColorOf(JsonElement v, string at)
        {
            var f = Floats(v, 4, at);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        string Name(JsonElement v, string at) => Name(Str(v, at), at);

        string Name(string s, string at)
        {
            if (s.Length == 0 || s.Length > limits.MaxNameLength) throw Fail($"{at}: a name of 1 to {limits.MaxNameLength} characters is needed");
            foreach (char ch in s)
                if (char.IsControl(ch)) throw Fail($"{at}: a name may not hold control characters");
            return s;
        }

        /// <summary>Object names may not hold '/', which separates the parts of a path.</summary>
        string ObjectName(JsonElement v, string at)
        {
            string s = Name(v, at);
            if (s.Contains('/')) throw Fail($"{at}: an object name may not hold '/'");
            return s;
        }

        string PathOf(JsonElement v, string at)
        {
            string s = Str(v, at);
            if (s.Length > 1024) throw Fail($"{at}: the path is too long");
            foreach (char ch in s)
                if (char.IsControl(ch)) throw Fail($"{at}: a path may not hold control characters");
            return s;
        }

        static string AssetName(string s, string at)
        {
            if (s.Length is 0 or > 64) throw Fail($"{at}: asset name '{Shown(s)}' must have 1 to 64 characters");
            foreach (char ch in s)
                if (!(ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-'))
                    throw Fail($"{at}: asset name '{Shown(s)}' may hold only letters, digits, '_' and '-'");
            return s;
        }
    }
}
