using System.Numerics;

namespace Brixel.Platform;

/// <summary>Why a content bundle was refused; the message says what and where.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>The bounds a bundle must keep; anything beyond them is refused before it is built.</summary>
public sealed record BundleLimits
{
    public long MaxFileBytes { get; init; } = 16 << 20;
    public int MaxEntries { get; init; } = 512;
    public long MaxEntryBytes { get; init; } = 4 << 20;
    public long MaxTotalBytes { get; init; } = 48 << 20;
    /// <summary>Levels of children below a template's root.</summary>
    public int MaxDepth { get; init; } = 16;
    public int MaxObjects { get; init; } = 40_000;
    public int MaxTemplates { get; init; } = 256;
    public int MaxTextureSide { get; init; } = 1024;
    public int MaxNameLength { get; init; } = 128;

    public static readonly BundleLimits Default = new();
}

// The checked content of a bundle, as plain data: made off the main thread, turned into templates on it.

internal sealed class BundleData
{
    public string Name = "";
    public readonly List<(string Name, NodeData Root)> Assets = new();
    public readonly Dictionary<string, TextureData> Textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MaterialData> Materials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ClipData> Clips = new(StringComparer.Ordinal);
}

/// <summary>A decoded picture: <paramref name="Rgba"/> holds at least four bytes (red, green, blue, alpha) per pixel, row by row.</summary>
internal sealed record TextureData(string Name, int Width, int Height, byte[] Rgba, bool Repeat, bool PointFilter);

internal sealed record MaterialData(string Name, Color Color, Color Emission, string? Texture, Vector2 Offset, Vector2 Scale, bool Unlit);

internal sealed record TrackData(string Path, AnimatedProperty Property, (float Time, Vector3 Value)[] Keys);

internal sealed record ClipData(string Name, float Length, bool Loop, TrackData[] Tracks);

internal sealed class NodeData
{
    public string Name = "";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentData> Components = new();
    public readonly List<NodeData> Children = new();

    /// <summary>The same object without its components and children.</summary>
    public NodeData RootOnly() => new() { Name = Name, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation, Scale = Scale };
}

internal sealed class ComponentData(BundleComponentType type)
{
    public readonly BundleComponentType Type = type;
    public bool Enabled = true;
    public readonly List<(BundleField Field, object? Value)> Values = new();
}

/// <summary>An object reference: a path inside the same template, or another template of the bundle.</summary>
internal readonly record struct ObjectRef(string? Path, string? Asset);

/// <summary>A component reference: the object's path inside the same template and the field's component type.</summary>
internal readonly record struct ComponentRef(string Path, BundleComponentType Type);
