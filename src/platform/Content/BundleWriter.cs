/*
 * Turns template object trees into the bytes of a zip holding a JSON manifest, a JSON library, one
 * JSON entry per template and one PNG per texture. Write gets its entries from Entries, which
 * hands each template to a Writer and then calls Finish. While Finish walks the trees, the name
 * tables for materials and clips fill up and templates reached by reference join the asset list.
 * The manifest and library are therefore made after the walk, though they come first in the
 * result. A Writer holds the state of a single bundle.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Brixel.Platform;

/// <summary>
/// Writes templates as a content bundle (the reader's format): the content tool's output and the tests' fixtures.
/// Only allowed component types and fields are written; anything else is a mistake in the content and stops the write.
/// The output depends only on the templates: entries in a fixed order with a fixed time stamp.
/// </summary>
public static class BundleWriter
{
    /// <summary>
    /// A new zip entry otherwise takes the current time, so the same templates would give different
    /// bytes on each run.
    /// </summary>
    static readonly DateTimeOffset Stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="encodePng">Encodes a texture as PNG bytes (the tool's image library).</param>
    public static byte[] Write(string bundleName, IEnumerable<GameObject> templates, BundleSchema schema, Func<Texture, byte[]> encodePng)
    {
        // The entries are complete before the archive is opened, so a mistake in the content
        // throws before any zip output exists.
        var entries = Entries(bundleName, templates, schema, encodePng);
        var ms = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so the bytes may be taken
        // only after this block ends.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                var e = zip.CreateEntry(path, CompressionLevel.Optimal);
                // The stamp must be set before the entry is opened: an archive in create mode
                // refuses to change it afterwards.
                e.LastWriteTime = Stamp;
                // Create mode allows one open entry at a time; this stream is disposed at the end
                // of each pass, before the next entry is created.
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The bundle's entries, by path in writing order (what a comparison of two bundles should look at).</summary>
    public static List<(string Path, byte[] Bytes)> Entries(string bundleName, IEnumerable<GameObject> templates, BundleSchema schema, Func<Texture, byte[]> encodePng)
    {
        var w = new Writer(schema);
        foreach (var t in templates) w.AddAsset(t);
        return w.Finish(bundleName, encodePng);
    }

    /// <summary>Reads the entries of a bundle file, for comparing two bundles regardless of their compression.</summary>
    public static List<(string Path, byte[] Bytes)> ReadEntries(byte[] bundle)
    {
        // Entries keep the archive's own order, so comparing two lists by position also notices
        // entries that were moved.
        var list = new List<(string, byte[])>();
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            using var s = e.Open();
            var ms = new MemoryStream();
            s.CopyTo(ms);
            list.Add((e.FullName, ms.ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Gathers what the templates use and gives each thing a bundle-wide name on first sight; a
    /// name once given does not change, because JSON already written may hold it.
    /// </summary>
    sealed class Writer(BundleSchema schema)
    {
        /// <summary>
        /// Both the work queue of Finish and the order of the manifest; Ref can append to it while
        /// Finish is running.
        /// </summary>
        readonly List<GameObject> assets = new();
        readonly Dictionary<string, GameObject> assetNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by reference: two material objects with equal values stay two library entries,
        /// while one object shared by many renderers is written once. Nothing is ever removed, so
        /// in practice enumeration follows the order of first use, which keeps the output stable.
        /// </summary>
        readonly Dictionary<Material, string> materials = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<Texture, string> textures = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<AnimationClip, string> clips = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// One set per kind, so a texture and a material may share a name but two textures may not.
        /// </summary>
        readonly HashSet<string> usedMaterialNames = new(StringComparer.Ordinal), usedTextureNames = new(StringComparer.Ordinal), usedClipNames = new(StringComparer.Ordinal);
        static readonly JsonWriterOptions Options = new() { Indented = true };

        public void AddAsset(GameObject t)
        {
            // Only a root can be an asset, since a child is reached by its path within its
            // template.
            if (t.Parent is not null || !t.IsTemplate) throw new InvalidOperationException($"'{t.Name}' is not a template root");
            if (assetNames.TryGetValue(t.Name, out var known))
            {
                // The name is both the manifest key and the entry's file name, so it must stand
                // for one object. Adding the same object again does nothing, which also lets
                // templates refer to each other in a circle without endless work.
                if (!ReferenceEquals(known, t)) throw new InvalidOperationException($"two templates are named '{t.Name}'");
                return;
            }
            assetNames[t.Name] = t;
            assets.Add(t);
        }

        public List<(string, byte[])> Finish(string bundleName, Func<Texture, byte[]> encodePng)
        {
            // Templates first: writing them finds the materials, clips and further templates they use.
            var templateEntries = new List<(string, byte[])>();
            // The count is read afresh on each pass because Node may add assets through Ref; a
            // foreach would throw on that change. If A is the only template given and it refers to
            // B, the count goes from 1 to 2 during pass 0 and B is written in pass 1.
            for (int i = 0; i < assets.Count; i++)
            {
                var t = assets[i];
                templateEntries.Add(($"templates/{t.Name}.json", Json(j => Node(j, t, t))));
            }
            // Json runs its callback at once, so the manifest sees the final asset list and the
            // library the full material and clip tables. Built before the loop, both would miss
            // whatever the walk finds.
            var list = new List<(string, byte[])>
            {
                (BundleReader.ManifestEntry, Json(j =>
                {
                    j.WriteStartObject();
                    j.WriteNumber("format", BundleReader.FormatVersion);
                    j.WriteString("name", bundleName);
                    j.WriteStartObject("assets");
                    foreach (var t in assets) j.WriteString(t.Name, $"templates/{t.Name}.json");
                    j.WriteEndObject();
                    j.WriteEndObject();
                })),
                (BundleReader.LibraryEntry, Json(Library)),
            };
            list.AddRange(templateEntries);
            // Must follow the Library call above, which is what fills the texture table.
            foreach (var (tex, name) in textures) list.Add(($"textures/{name}.png", encodePng(tex)));
            return list;
        }

        static byte[] Json(Action<Utf8JsonWriter> write)
        {
            var ms = new MemoryStream();
            // The JSON writer buffers its output; disposing it flushes the rest into the stream
            // before the bytes are copied.
            using (var j = new Utf8JsonWriter(ms, Options)) write(j);
            return ms.ToArray();
        }

        /// <summary>
        /// Expects the templates to be written already. Textures are named in a pass of their own
        /// because their section comes before the materials: one first named in the material loop
        /// would be referred to but not listed.
        /// </summary>
        void Library(Utf8JsonWriter j)
        {
            // The materials name their textures, which are listed first.
            foreach (var m in materials.Keys.ToArray())
                if (m.MainTexture is not null) TextureName(m.MainTexture);
            j.WriteStartObject();
            j.WriteStartObject("textures");
            foreach (var (tex, name) in textures)
            {
                j.WriteStartObject(name);
                j.WriteString("file", $"textures/{name}.png");
                j.WriteBoolean("repeat", tex.Repeat);
                j.WriteBoolean("pointFilter", tex.PointFilter);
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartObject("materials");
            foreach (var (m, name) in materials)
            {
                j.WriteStartObject(name);
                ColorProp(j, "color", m.Color);
                ColorProp(j, "emission", m.EmissionColor);
                // Only a lookup by now, since the pass at the top has named the texture.
                if (m.MainTexture is not null) j.WriteString("texture", TextureName(m.MainTexture));
                Floats(j, "offset", m.MainTextureOffset.X, m.MainTextureOffset.Y);
                Floats(j, "scale", m.MainTextureScale.X, m.MainTextureScale.Y);
                j.WriteBoolean("unlit", m.Unlit);
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteStartObject("clips");
            foreach (var (c, name) in clips)
            {
                j.WriteStartObject(name);
                j.WriteNumber("length", c.Length);
                j.WriteBoolean("loop", c.Loop);
                j.WriteStartArray("tracks");
                foreach (var tr in c.Tracks)
                {
                    j.WriteStartObject();
                    j.WriteString("path", tr.Path);
                    j.WriteString("property", tr.Property.ToString());
                    j.WriteStartArray("keys");
                    // Each key is a flat array of the time and three components: time 0.5 with
                    // value (1, 2, 3) becomes [0.5, 1, 2, 3].
                    foreach (var (time, v) in tr.Keys)
                    {
                        j.WriteStartArray();
                        j.WriteNumberValue(time); j.WriteNumberValue(v.X); j.WriteNumberValue(v.Y); j.WriteNumberValue(v.Z);
                        j.WriteEndArray();
                    }
                    j.WriteEndArray();
                    j.WriteEndObject();
                }
                j.WriteEndArray();
                j.WriteEndObject();
            }
            j.WriteEndObject();
            j.WriteEndObject();
        }

        // Texture names must also be file names: only letters, digits, '_' and '-'.
        string TextureName(Texture t) => textures.TryGetValue(t, out var n) ? n : textures[t] = Unique(Safe(t.Name), usedTextureNames);
        /// <summary>
        /// Asking for a name is also what enters the material in the library. The name is only a
        /// JSON key, so its characters are kept as they are; an empty one becomes "material".
        /// </summary>
        string MaterialName(Material m) => materials.TryGetValue(m, out var n) ? n : materials[m] = Unique(m.Name.Length > 0 ? m.Name : "material", usedMaterialNames);
        /// <summary>
        /// Works as for materials: two different clips called "Run" become "Run" and "Run-2", in
        /// the order they are met.
        /// </summary>
        string ClipName(AnimationClip c) => clips.TryGetValue(c, out var n) ? n : clips[c] = Unique(c.Name.Length > 0 ? c.Name : "clip", usedClipNames);

        /// <summary>
        /// Replaces each other character by '_' and cuts to 60, so "Bark (old)" becomes
        /// "Bark__old_". Different names can end up equal here, so the result still has to go
        /// through Unique.
        /// </summary>
        static string Safe(string s)
        {
            var chars = s.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' ? ch : '_').ToArray();
            var r = new string(chars);
            return r.Length == 0 ? "texture" : r.Length > 60 ? r[..60] : r;
        }

        /// <summary>
        /// Add both tests and claims a name, so the loop stops at the first free one. Three calls
        /// with "bark" give "bark", "bark-2" and "bark-3"; a suffix already taken by another item's
        /// own name is skipped.
        /// </summary>
        static string Unique(string name, HashSet<string> used)
        {
            string n = name;
            for (int i = 2; !used.Add(n); i++) n = $"{name}-{i}";
            return n;
        }

        /// <summary>
        /// Writes a transform, tag, layer or active flag only when it differs from the default
        /// tested here, so a reader has to assume the same defaults for absent properties. The root
        /// is passed down unchanged because paths are relative to it, not to the current node.
        /// </summary>
        void Node(Utf8JsonWriter j, GameObject root, GameObject o)
        {
            j.WriteStartObject();
            j.WriteString("name", o.Name);
            if (o.Tag != "Untagged") j.WriteString("tag", o.Tag);
            if (o.Layer != 0) j.WriteNumber("layer", o.Layer);
            if (!o.ActiveSelf) j.WriteBoolean("active", false);
            if (o.LocalPosition != Vector3.Zero) Floats(j, "position", o.LocalPosition.X, o.LocalPosition.Y, o.LocalPosition.Z);
            if (o.LocalRotation != Quaternion.Identity) Floats(j, "rotation", o.LocalRotation.X, o.LocalRotation.Y, o.LocalRotation.Z, o.LocalRotation.W);
            if (o.LocalScale != Vector3.One) Floats(j, "scale", o.LocalScale.X, o.LocalScale.Y, o.LocalScale.Z);
            var comps = o.Components.Where(c => !c.IsDestroyed).ToList();
            if (comps.Count > 0)
            {
                j.WriteStartArray("components");
                foreach (var c in comps) Component(j, root, c);
                j.WriteEndArray();
            }
            var kids = o.Children.Where(c => !c.IsDestroyed).ToList();
            if (kids.Count > 0)
            {
                j.WriteStartArray("children");
                foreach (var ch in kids) Node(j, root, ch);
                j.WriteEndArray();
            }
            j.WriteEndObject();
        }

        void Component(Utf8JsonWriter j, GameObject root, Component c)
        {
            // The lookup is by exact runtime type, so a subclass of a registered component is
            // refused too.
            var type = schema.Find(c.GetType())
                ?? throw new InvalidOperationException($"'{PathIn(root, c.gameObject)}' of '{root.Name}' has a {c.GetType().Name}, which a bundle may not hold");
            j.WriteStartObject();
            j.WriteString("type", type.Name);
            if (!c.Enabled) j.WriteBoolean("enabled", false);
            j.WriteStartObject("fields");
            // Unlike the node's own properties, each registered field is written even at its
            // default value, in the order of registration.
            foreach (var f in type.Fields)
            {
                j.WritePropertyName(f.Name);
                Value(j, root, f, f.Get(c));
            }
            j.WriteEndObject();
            j.WriteEndObject();
        }

        /// <summary>
        /// Writes just the value; the caller has already written its property name. The casts rely
        /// on the binder boxing exactly the type that belongs to the kind. A new kind needs a case
        /// here, or the property name is left without a value and the JSON writer throws at the
        /// next step.
        /// </summary>
        void Value(Utf8JsonWriter j, GameObject root, BundleField f, object? v)
        {
            switch (f.Kind)
            {
                case BundleValueKind.Float: j.WriteNumberValue((float)v!); break;
                case BundleValueKind.Int: j.WriteNumberValue((int)v!); break;
                case BundleValueKind.Bool: j.WriteBooleanValue((bool)v!); break;
                // The binder's getter has already turned an enum into its name; a value that has
                // no name arrives as null and is written as null.
                case BundleValueKind.String or BundleValueKind.Enum:
                    if (v is string s) j.WriteStringValue(s); else j.WriteNullValue();
                    break;
                case BundleValueKind.Color: { var c = (Color)v!; FloatArray(j, c.R, c.G, c.B, c.A); break; }
                case BundleValueKind.Colors:
                    j.WriteStartArray();
                    foreach (var c in (Color[])v!) FloatArray(j, c.R, c.G, c.B, c.A);
                    j.WriteEndArray();
                    break;
                case BundleValueKind.Vector2: { var x = (Vector2)v!; FloatArray(j, x.X, x.Y); break; }
                case BundleValueKind.Vector3: { var x = (Vector3)v!; FloatArray(j, x.X, x.Y, x.Z); break; }
                case BundleValueKind.Object: Ref(j, root, (GameObject?)v); break;
                // A null element is written as null, so the others keep their positions.
                case BundleValueKind.Objects:
                    j.WriteStartArray();
                    foreach (var o in (GameObject[])v!) Ref(j, root, o);
                    j.WriteEndArray();
                    break;
                case BundleValueKind.Component:
                    if (v is Component comp)
                    {
                        // Must come before PathIn, which climbs the parents until it meets the
                        // root and would run off the top for an object elsewhere. Only the path is
                        // written, as the schema field fixes the component's type.
                        if (!comp.gameObject.IsChildOf(root)) throw new InvalidOperationException($"{f.Name} of '{root.Name}' points outside the template");
                        j.WriteStartObject();
                        j.WriteString("path", PathIn(root, comp.gameObject));
                        j.WriteEndObject();
                    }
                    else j.WriteNullValue();
                    break;
                case BundleValueKind.Materials:
                    j.WriteStartArray();
                    foreach (var m in (Material[])v!) j.WriteStringValue(MaterialName(m));
                    j.WriteEndArray();
                    break;
                case BundleValueKind.Clip:
                    if (v is AnimationClip clip) j.WriteStringValue(ClipName(clip)); else j.WriteNullValue();
                    break;
                case BundleValueKind.ClipStates:
                    j.WriteStartObject();
                    // Sorting removes the dictionary's order from the output. It also settles
                    // which of two clips with the same name is met first and so keeps the plain
                    // name.
                    foreach (var (state, stateClip) in ((Dictionary<string, AnimationClip>)v!).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                        j.WriteString(state, ClipName(stateClip));
                    j.WriteEndObject();
                    break;
            }
        }

        /// <summary>
        /// An object inside the current template becomes a path, another template root becomes an
        /// asset name, and anything else stops the write.
        /// </summary>
        void Ref(Utf8JsonWriter j, GameObject root, GameObject? o)
        {
            if (o is null) { j.WriteNullValue(); return; }
            j.WriteStartObject();
            if (o.IsChildOf(root)) j.WriteString("path", PathIn(root, o));
            else if (o.IsTemplate && o.Parent is null)
            {
                // Queues the template so that the loop in Finish writes it later; without this the
                // asset name would point at nothing in the bundle.
                AddAsset(o);
                j.WriteString("asset", o.Name);
            }
            else throw new InvalidOperationException($"'{root.Name}' refers to '{o.Name}', which is neither in it nor a template");
            j.WriteEndObject();
        }

        /// <summary>The path that the engine's child lookup resolves back to the same object.</summary>
        static string PathIn(GameObject root, GameObject o)
        {
            var parts = new List<string>();
            // Collects names from the object upwards, leaving out the root's. For Barrel under
            // Turret under the root this gives Barrel, Turret, which reversed and joined is
            // "Turret/Barrel"; the root itself gives an empty path.
            for (var x = o; !ReferenceEquals(x, root); x = x.Parent!) parts.Add(x.Name);
            parts.Reverse();
            string path = string.Join('/', parts);
            // Resolves the path again to prove that it leads back to this object. With two
            // siblings of one name the lookup can return only one of them, so a reference to the
            // other throws instead of silently changing its target.
            var back = path.Length == 0 ? root : root.Find(path);
            if (!ReferenceEquals(back, o)) throw new InvalidOperationException($"'{path}' in '{root.Name}' does not name one object (two siblings share a name)");
            return path;
        }

        static void Floats(Utf8JsonWriter j, string name, params float[] v)
        {
            j.WritePropertyName(name);
            FloatArray(j, v);
        }

        static void ColorProp(Utf8JsonWriter j, string name, Color c) => Floats(j, name, c.R, c.G, c.B, c.A);

        /// <summary>
        /// JSON has no NaN or infinity, so such a value makes the JSON writer throw and ends the
        /// write.
        /// </summary>
        static void FloatArray(Utf8JsonWriter j, params float[] v)
        {
            j.WriteStartArray();
            foreach (var x in v) j.WriteNumberValue(x);
            j.WriteEndArray();
        }
    }
}
