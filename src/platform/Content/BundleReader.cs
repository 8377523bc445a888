using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using StbImageSharp;

namespace Brixel.Platform;

/// <summary>
/// Reads and checks a content bundle: a zip with "manifest.json" (format, name, the templates by asset name),
/// "library.json" (textures, materials, animation clips) and one JSON entry per template, plus PNG textures.
/// Everything is checked before anything is built: entry paths, counts and sizes, nesting, the allow-list of component
/// types and fields, every reference. Safe to run off the main thread: it touches no engine object.
/// </summary>
/// <summary>What a scoped read builds: these templates, and the pictures <paramref name="DecodeTexture"/> asks for.</summary>
internal sealed record ReadScope(IReadOnlySet<string> Assets, Func<string, bool> DecodeTexture);

internal static class BundleReader
{
    public const int FormatVersion = 1;
    public const string ManifestEntry = "manifest.json";
    public const string LibraryEntry = "library.json";

    static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 96, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    public static BundleData Read(ReadOnlyMemory<byte> file, BundleSchema schema, BundleLimits? limits = null) => Read(file, schema, limits, null);

    /// <summary>
    /// As <see cref="Read(ReadOnlyMemory{byte}, BundleSchema, BundleLimits?)"/>, but of the templates only those
    /// <paramref name="scope"/> names, and of the pictures only those it asks for (the others come back without
    /// pixels): for building, later, what an earlier full read of the same file left for later.
    /// </summary>
    /// <param name="rootsOnlyForLater">
    /// Templates the schema leaves for later are read and checked in full but kept as their root only: they are
    /// built from another read of the file, so their objects need not stay alive until the build.
    /// </param>
    /// <param name="afterTemplate">Runs after each template was read, on the reading thread.</param>
    public static BundleData Read(ReadOnlyMemory<byte> file, BundleSchema schema, BundleLimits? limits, ReadScope? scope, bool rootsOnlyForLater = false,
        Action? afterTemplate = null)
    {
        limits ??= BundleLimits.Default;
        if (file.Length > limits.MaxFileBytes) throw Fail($"the file has {file.Length} bytes, more than the {limits.MaxFileBytes} allowed");
        using var entries = Entries.Check(file, limits);
        try
        {
            return new Parser(entries, schema, limits, scope, rootsOnlyForLater, afterTemplate).Parse();
        }
        catch (JsonException ex)
        {
            throw Fail($"malformed JSON: {ex.Message}");
        }
    }

    static BundleFormatException Fail(string message) => new(message);

    static BundleFormatException Unreadable(Exception ex) => ex switch
    {
        NotSupportedException => Fail($"unsupported zip archive: {ex.Message}"),
        _ => Fail($"not a readable zip archive: {ex.Message}"),
    };

    /// <summary>
    /// The archive's entries, every one checked and unpacked once up front (paths, counts, what each really unpacks
    /// to) but kept packed: an entry is unpacked again when the reading comes to it, into a buffer handed back when
    /// that entry is done, so the whole bundle is never unpacked in memory at once.
    /// </summary>
    sealed class Entries : IDisposable
    {
        readonly ZipArchive zip;
        readonly Dictionary<string, (ZipArchiveEntry Entry, int Length)> byPath = new(StringComparer.Ordinal);
        readonly List<byte[]> free = new();
        int largest;

        Entries(ZipArchive zip) => this.zip = zip;

        public void Dispose() => zip.Dispose();

        public bool Contains(string path) => byPath.ContainsKey(path);

        /// <summary>Unpacks every entry within the limits; a path that could leave the archive is refused.</summary>
        public static Entries Check(ReadOnlyMemory<byte> file, BundleLimits limits)
        {
            // The archive reads the caller's bytes in place.
            var stream = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(file, out var whole)
                ? new MemoryStream(whole.Array!, whole.Offset, whole.Count, writable: false)
                : new MemoryStream(file.ToArray(), writable: false);
            ZipArchive zip;
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
            {
                throw Unreadable(ex);
            }
            var entries = new Entries(zip);
            try
            {
                entries.CheckAll(limits);
                return entries;
            }
            catch
            {
                entries.Dispose();
                throw;
            }
        }

        void CheckAll(BundleLimits limits)
        {
            try
            {
                if (zip.Entries.Count > limits.MaxEntries) throw Fail($"{zip.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
                long total = 0;
                var scratch = new byte[64 * 1024];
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
                    if (byPath.ContainsKey(path)) throw Fail($"entry '{path}' appears twice");
                    // The sizes in the archive are the sender's word: read no more than the limits, whatever they say.
                    using var s = entry.Open();
                    long max = Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - total);
                    long length = 0;
                    int n;
                    while ((n = s.Read(scratch, 0, (int)Math.Min(scratch.Length, max - length + 1))) > 0)
                    {
                        length += n;
                        if (length > max) throw Fail($"entry '{path}' unpacks beyond the size allowed");
                    }
                    total += length;
                    largest = Math.Max(largest, (int)length);
                    byPath[path] = (entry, (int)length);
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
            {
                throw Unreadable(ex);
            }
        }

        /// <summary>The entry's bytes in a buffer of exactly their size (the image decoder takes whole arrays).</summary>
        public byte[]? ReadExact(string path)
        {
            if (!byPath.TryGetValue(path, out var e)) return null;
            var bytes = new byte[e.Length];
            Unpack(e.Entry, bytes, e.Length);
            return bytes;
        }

        /// <summary>The entry's bytes in a reused buffer, until <see cref="Return"/>; null when there is no such entry.</summary>
        public (byte[] Buffer, int Length)? Rent(string path)
        {
            if (!byPath.TryGetValue(path, out var e)) return null;
            byte[]? buffer = null;
            foreach (var b in free)
                if (b.Length >= e.Length && (buffer is null || b.Length < buffer.Length)) buffer = b;
            if (buffer is not null) free.Remove(buffer);
            // Sized up to a power of two (no larger than the largest entry), so entries of about the same size share one buffer.
            else buffer = new byte[Math.Max(e.Length, Math.Min(Math.Max(4096, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)e.Length), Array.MaxLength)), largest))];
            Unpack(e.Entry, buffer, e.Length);
            return (buffer, e.Length);
        }

        public void Return(byte[] buffer) => free.Add(buffer);

        static void Unpack(ZipArchiveEntry entry, byte[] into, int length)
        {
            try
            {
                using var s = entry.Open();
                int filled = 0;
                while (filled < length)
                {
                    int n = s.Read(into, filled, length - filled);
                    if (n == 0) break;
                    filled += n;
                }
                // The same bytes unpacked a moment ago: anything else means the archive is not what it was.
                if (filled != length || s.ReadByte() >= 0) throw Fail($"entry '{entry.FullName}' unpacks differently on a second read");
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
            {
                throw Unreadable(ex);
            }
        }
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

    /// <summary>A parsed entry and the buffer its document reads from, handed back together.</summary>
    readonly struct EntryDocument(JsonDocument doc, Entries entries, byte[] buffer) : IDisposable
    {
        public JsonElement RootElement => doc.RootElement;

        public void Dispose()
        {
            doc.Dispose();
            entries.Return(buffer);
        }
    }

    sealed class Parser(Entries entries, BundleSchema schema, BundleLimits limits, ReadScope? scope, bool rootsOnlyForLater, Action? afterTemplate)
    {
        readonly BundleData data = new();
        // Every asset the manifest lists, read or (in a scoped read) passed over.
        readonly HashSet<string> listed = new(StringComparer.Ordinal);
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

            if (entries.Contains(LibraryEntry)) ReadLibrary();

            foreach (var a in assets.EnumerateObject())
            {
                if (listed.Count >= limits.MaxTemplates) throw Fail($"more than {limits.MaxTemplates} templates");
                string asset = AssetName(a.Name, ManifestEntry);
                if (!listed.Add(asset)) throw Fail($"{ManifestEntry}: asset '{asset}' is listed twice");
                string entry = Str(a.Value, $"{ManifestEntry}: {asset}");
                CheckEntryPath(entry, limits);
                if (scope is not null && !scope.Assets.Contains(asset)) continue;
                using var doc = Json(entry);
                names.Push(asset);
                var root = Node(doc.RootElement, entry, 0);
                names.Pop();
                if (root.Name != asset) throw Fail($"{entry}: the template's root is named '{root.Name}', not '{asset}'");
                if (rootsOnlyForLater && schema.BuildOnFirstUse is { } later && later(asset)) root = root.RootOnly();
                data.Assets.Add((asset, root));
                afterTemplate?.Invoke();
            }
            foreach (var check in checks) check();
            return data;
        }

        EntryDocument Json(string entry)
        {
            if (entries.Rent(entry) is not var (buffer, length)) throw Fail($"entry '{entry}' is missing");
            try
            {
                var bytes = buffer.AsMemory(0, length);
                // Strings are decoded on use; text that is not UTF-8 is refused before any of it is read.
                if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) throw Fail($"entry '{entry}' is not UTF-8 text");
                // The document reads the buffer in place, so the buffer goes back only with the document.
                return new EntryDocument(JsonDocument.Parse(bytes, JsonOptions), entries, buffer);
            }
            catch
            {
                entries.Return(buffer);
                throw;
            }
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
            Span<float> key = stackalloc float[4];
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
                            Floats(k, key, at + ": key");
                            keys.Add((key[0], new Vector3(key[1], key[2], key[3])));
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
            if (scope is not null && !scope.DecodeTexture(name)) return new TextureData(name, 0, 0, [], repeat, point);
            if (entries.ReadExact(file) is not { } bytes) throw Fail($"texture '{name}': entry '{file}' is missing");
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
            // The decoder's RGBA bytes are kept as they are; the texture copies them once, when it is made.
            return new TextureData(name, w, h, img.Data, repeat, point);
        }

        // ---------------- Templates ----------------

        // The path of the object being read, one name a level: its text is made only for a message.
        readonly NamePath names = new();

        /// <summary>Reads the object at the top of <see cref="names"/>; <paramref name="name"/> is its "name" when already read.</summary>
        NodeData Node(JsonElement el, string entry, int depth, string? name = null)
        {
            if (depth > limits.MaxDepth) throw Fail($"{entry}: '{Shown(names.Text(names.Count))}' is nested deeper than {limits.MaxDepth} levels");
            if (++objects > limits.MaxObjects) throw Fail($"more than {limits.MaxObjects} objects in all templates");
            var at = At.Node(entry, names);
            Expect(el, JsonValueKind.Object, at);
            OnlyKeys(el, at, "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children");
            var nameEl = Prop(el, "name", at);
            var n = new NodeData { Name = name is not null && nameEl.ValueKind == JsonValueKind.String ? ObjectName(name, at + ": name") : ObjectName(nameEl, at + ": name") };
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
                Span<float> q = stackalloc float[4];
                Floats(r, q, at + ": rotation");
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
                    string? childName = ch.ValueKind == JsonValueKind.Object && ch.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String
                        ? nm.GetString()! : null;
                    names.Push(childName ?? "?");
                    n.Children.Add(Node(ch, entry, depth + 1, childName));
                    names.Pop();
                }
            }
            if (depth == 0) CheckReferences(n, entry);
            return n;
        }

        ComponentData ComponentOf(JsonElement el, At at)
        {
            Expect(el, JsonValueKind.Object, at + ": component");
            OnlyKeys(el, at, "type", "enabled", "fields");
            var typeEl = Prop(el, "type", at);
            Expect(typeEl, JsonValueKind.String, at + ": component type");
            Span<char> chars = stackalloc char[64];
            var type = (Chars(JsonMarshal.GetRawUtf8Value(typeEl)[1..^1], chars, out int length) ? schema.Find(chars[..length]) : null)
                ?? schema.Find(typeEl.GetString()!) ?? throw Fail($"{at}: component type '{Shown(typeEl.GetString()!)}' is not allowed");
            var cd = new ComponentData(type) { Enabled = OptBool(el, "enabled", true, at) };
            at = at + ": " + type.Name;
            if (el.TryGetProperty("fields", out var fields))
            {
                Expect(fields, JsonValueKind.Object, at + ": fields");
                foreach (var f in fields.EnumerateObject())
                {
                    var field = (Chars(JsonMarshal.GetRawUtf8PropertyName(f), chars, out length) ? type.Field(chars[..length]) : null)
                        ?? type.Field(f.Name) ?? throw Fail($"{at}: field '{Shown(f.Name)}' is not allowed");
                    // A name stands for one field of the type, so a field seen before means the name was set twice.
                    for (int i = 0; i < cd.Values.Count; i++)
                        if (cd.Values[i].Field == field) throw Fail($"{at}: field '{field.Name}' is set twice");
                    cd.Values.Add((field, Value(field, f.Value, at + "." + field.Name)));
                }
            }
            return cd;
        }

        // Values are kept boxed; the two truths are shared rather than boxed once per value.
        static readonly object True = true, False = false;

        object? Value(BundleField field, JsonElement v, At at)
        {
            switch (field.Kind)
            {
                case BundleValueKind.Float: return Float(v, at);
                case BundleValueKind.Int: return Int(v, at);
                case BundleValueKind.Bool: return Bool(v, at) ? True : False;
                case BundleValueKind.String: return v.ValueKind == JsonValueKind.Null ? null : Name(Str(v, at), at);
                case BundleValueKind.Color: return ColorOf(v, at);
                case BundleValueKind.Colors:
                {
                    Expect(v, JsonValueKind.Array, at);
                    if (v.GetArrayLength() > 256) throw Fail($"{at}: more than 256 colours");
                    var colors = new Color[v.GetArrayLength()];
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) colors[i++] = ColorOf(x, at);
                    return colors;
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
                    var refs = new ObjectRef[v.GetArrayLength()];
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) refs[i++] = Ref(x, at);
                    return refs;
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
                    var names = new string[v.GetArrayLength()];
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) names[i++] = Str(x, at);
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

        /// <summary>
        /// A name's characters from its bytes in the file, so it can be looked up without making a string of it:
        /// tens of thousands of names are read, nearly all of them the schema's own. False when the name is written
        /// with escapes or is longer than <paramref name="into"/>; the caller then reads it as a string.
        /// </summary>
        static bool Chars(ReadOnlySpan<byte> raw, Span<char> into, out int length)
        {
            length = 0;
            if (raw.Length > into.Length || raw.Contains((byte)'\\')) return false;
            // The entry is valid UTF-8 (checked before it was parsed), and never has more characters than bytes.
            length = System.Text.Encoding.UTF8.GetChars(raw, into);
            return true;
        }

        ObjectRef Ref(JsonElement v, At at)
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
            void Walk(NodeData n)
            {
                foreach (var c in n.Components)
                    foreach (var (field, value) in c.Values)
                    {
                        var at = At.Node(entry, names) + ": " + c.Type.Name + "." + field.Name;
                        switch (value)
                        {
                            case ObjectRef r: CheckRef(root, r, at); break;
                            case ObjectRef[] rs: foreach (var r in rs) CheckRef(root, r, at); break;
                            case ComponentRef cr:
                            {
                                var target = Resolve(root, cr.Path) ?? throw Fail($"{at}: no object '{Shown(cr.Path)}' in the template");
                                if (!HasComponent(target, field.ComponentType!))
                                    throw Fail($"{at}: '{Shown(cr.Path)}' has no {field.ComponentType}");
                                break;
                            }
                        }
                    }
                foreach (var ch in n.Children)
                {
                    names.Push(ch.Name);
                    Walk(ch);
                    names.Pop();
                }
            }
            // Paths here start from the root's own name (the reading's start from the asset's).
            string asset = names.Pop();
            names.Push(root.Name);
            Walk(root);
            names.Pop();
            names.Push(asset);
        }

        static bool HasComponent(NodeData n, string typeName)
        {
            foreach (var c in n.Components)
                if (c.Type.Name == typeName) return true;
            return false;
        }

        void CheckRef(NodeData root, ObjectRef r, At at)
        {
            if (r.Path is { } path)
            {
                if (Resolve(root, path) is null) throw Fail($"{at}: no object '{Shown(path)}' in the template");
            }
            else
            {
                string asset = r.Asset!;
                string where = at.ToString();
                checks.Add(() =>
                {
                    if (!listed.Contains(asset)) throw Fail($"{where}: no template '{asset}' in the bundle");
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

        static JsonElement Prop(JsonElement el, string name, At at) =>
            el.TryGetProperty(name, out var v) ? v : throw Fail($"{at}: '{name}' is missing");

        static void Expect(JsonElement el, JsonValueKind kind, At at)
        {
            if (el.ValueKind != kind) throw Fail($"{at}: expected {kind.ToString().ToLowerInvariant()}, found {el.ValueKind.ToString().ToLowerInvariant()}");
        }

        static void OnlyKeys(JsonElement el, At at, params ReadOnlySpan<string> keys)
        {
            foreach (var p in el.EnumerateObject())
            {
                bool known = false;
                foreach (var key in keys)
                    if (p.NameEquals(key)) { known = true; break; }
                if (!known) throw Fail($"{at}: unknown key '{Shown(p.Name)}'");
            }
        }

        static string Str(JsonElement v, At at)
        {
            Expect(v, JsonValueKind.String, at);
            return v.GetString()!;
        }

        static bool Bool(JsonElement v, At at) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{at}: expected true or false"),
        };

        static bool OptBool(JsonElement el, string name, bool fallback, At at) =>
            el.TryGetProperty(name, out var v) ? Bool(v, at + ": " + name) : fallback;

        const float MaxMagnitude = 1e6f;

        static float Float(JsonElement v, At at)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
                throw Fail($"{at}: expected a number within ±{MaxMagnitude}");
            return (float)d;
        }

        static int Int(JsonElement v, At at)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || Math.Abs((long)i) > (long)MaxMagnitude)
                throw Fail($"{at}: expected a whole number within ±{MaxMagnitude}");
            return i;
        }

        static void Floats(JsonElement v, Span<float> f, At at)
        {
            Expect(v, JsonValueKind.Array, at);
            if (v.GetArrayLength() != f.Length) throw Fail($"{at}: expected {f.Length} numbers");
            int i = 0;
            foreach (var x in v.EnumerateArray()) f[i++] = Float(x, at);
        }

        static Vector2 Vec2(JsonElement v, At at) { Span<float> f = stackalloc float[2]; Floats(v, f, at); return new Vector2(f[0], f[1]); }
        static Vector3 Vec3(JsonElement v, At at) { Span<float> f = stackalloc float[3]; Floats(v, f, at); return new Vector3(f[0], f[1], f[2]); }

        static Color ColorOf(JsonElement v, At at)
        {
            Span<float> f = stackalloc float[4];
            Floats(v, f, at);
            return new Color(f[0], f[1], f[2], f[3]);
        }

        string Name(JsonElement v, At at) => Name(Str(v, at), at);

        string Name(string s, At at)
        {
            if (s.Length == 0 || s.Length > limits.MaxNameLength) throw Fail($"{at}: a name of 1 to {limits.MaxNameLength} characters is needed");
            foreach (char ch in s)
                if (char.IsControl(ch)) throw Fail($"{at}: a name may not hold control characters");
            return s;
        }

        string ObjectName(JsonElement v, At at) => ObjectName(Str(v, at), at);

        /// <summary>Object names may not hold '/', which separates the parts of a path.</summary>
        string ObjectName(string s, At at)
        {
            s = Name(s, at);
            if (s.Contains('/')) throw Fail($"{at}: an object name may not hold '/'");
            return s;
        }

        string PathOf(JsonElement v, At at)
        {
            string s = Str(v, at);
            if (s.Length > 1024) throw Fail($"{at}: the path is too long");
            foreach (char ch in s)
                if (char.IsControl(ch)) throw Fail($"{at}: a path may not hold control characters");
            return s;
        }

        static string AssetName(string s, At at)
        {
            if (s.Length is 0 or > 64) throw Fail($"{at}: asset name '{Shown(s)}' must have 1 to 64 characters");
            foreach (char ch in s)
                if (!(ch is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-'))
                    throw Fail($"{at}: asset name '{Shown(s)}' may hold only letters, digits, '_' and '-'");
            return s;
        }
    }

    /// <summary>
    /// Where a value sits, for error messages. Bundles hold tens of thousands of values, so the text is put together
    /// only when a message needs it; a few parts are kept as they are and longer chains are joined on the spot.
    /// </summary>
    readonly struct At
    {
        readonly string head;
        // The object's path: the first pathDepth names of the reader's path (it is put into words while the reader
        // is still at that object).
        readonly NamePath? path;
        readonly int pathDepth;
        readonly string? a, b, c, d;

        At(string head, NamePath? path, int pathDepth, string? a, string? b, string? c, string? d)
        {
            this.head = head;
            this.path = path;
            this.pathDepth = pathDepth;
            this.a = a;
            this.b = b;
            this.c = c;
            this.d = d;
        }

        /// <summary>An object of a template: "entry: path", the path cut short when long.</summary>
        public static At Node(string entry, NamePath path) => new(entry, path, path.Count, null, null, null, null);

        public static implicit operator At(string text) => new(text, null, 0, null, null, null, null);

        public static At operator +(At at, string part) =>
            at.a is null ? new(at.head, at.path, at.pathDepth, part, null, null, null)
            : at.b is null ? new(at.head, at.path, at.pathDepth, at.a, part, null, null)
            : at.c is null ? new(at.head, at.path, at.pathDepth, at.a, at.b, part, null)
            : at.d is null ? new(at.head, at.path, at.pathDepth, at.a, at.b, at.c, part)
            : new(at.ToString() + part, null, 0, null, null, null, null);

        public override string ToString() =>
            string.Concat(path is null ? head : $"{head}: {Shown(path.Text(pathDepth))}", string.Concat(a, b, c, d));
    }

    /// <summary>The names from a template's root down to the object being read.</summary>
    sealed class NamePath
    {
        readonly List<string> parts = new();

        public int Count => parts.Count;

        public void Push(string name) => parts.Add(name);

        public string Pop()
        {
            string last = parts[^1];
            parts.RemoveAt(parts.Count - 1);
            return last;
        }

        public string Text(int depth) => string.Join('/', (ReadOnlySpan<string>)CollectionsMarshal.AsSpan(parts)[..depth]);
    }
}
