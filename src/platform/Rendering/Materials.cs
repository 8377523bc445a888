using System.Numerics;

namespace Brixel.Platform;

/// <summary>A texture made in code: pixels that the host uploads once per <see cref="Version"/>.</summary>
public sealed class Texture
{
    public string Name;
    public readonly int Width;
    public readonly int Height;
    public readonly Color32[] Pixels;
    /// <summary>Bumped on every change of <see cref="Pixels"/>, so the host re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Repeats beyond 0..1 (a scrolling ground needs it).</summary>
    public bool Repeat = true;
    /// <summary>Nearest-pixel sampling for crisp pixel art.</summary>
    public bool PointFilter;

    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public void SetPixel(int x, int y, Color32 c) => Pixels[y * Width + x] = c;
    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];
    public void MarkChanged() => Version++;
}

/// <summary>
/// Surface settings of a renderer. The property names follow the shader the game was written for:
/// "_Color", "_MainTex" (texture, offset and scale) and "_EmissionColor".
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTex = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";

    public string Name;
    public Color Color = Color.White;
    public Texture? MainTexture;
    public Vector2 MainTextureOffset;
    public Vector2 MainTextureScale = Vector2.One;
    public Color EmissionColor = Color.Black;
    /// <summary>Drawn without lighting (glowing light bars, sky bits).</summary>
    public bool Unlit;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public Material Clone() => (Material)MemberwiseClone();

    public void SetColor(string property, Color c)
    {
        switch (property)
        {
            case ColorProperty: Color = c; break;
            case EmissionColorProperty: EmissionColor = c; break;
            default: throw new ArgumentException($"no colour property '{property}'", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => Color,
        EmissionColorProperty => EmissionColor,
        _ => throw new ArgumentException($"no colour property '{property}'", nameof(property)),
    };

    public void SetTexture(string property, Texture? t)
    {
        if (property != MainTex) throw new ArgumentException($"no texture property '{property}'", nameof(property));
        MainTexture = t;
    }

    public Texture? GetTexture(string property) => property == MainTex ? MainTexture : null;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property != MainTex) throw new ArgumentException($"no texture property '{property}'", nameof(property));
        MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? MainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property != MainTex) throw new ArgumentException($"no texture property '{property}'", nameof(property));
        MainTextureScale = scale;
    }
}

public enum PrimitiveMesh { Box, Cylinder, Sphere, Plane, Cone }

/// <summary>
/// Draws one primitive mesh (unit size, scaled by the object) with its materials. A model is several
/// renderers on child objects.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Box;
    Material[] materials = [];
    bool ownsCopies;
    public bool CastsShadow = true;

    /// <summary>The materials as assigned, shared with every renderer that uses them.</summary>
    public Material[] SharedMaterials
    {
        get => materials;
        set { materials = value ?? []; ownsCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { materials = value is null ? [] : [value]; ownsCopies = false; }
    }

    /// <summary>This renderer's own copies: changing them leaves other renderers as they are.</summary>
    public Material[] Materials
    {
        get
        {
            if (!ownsCopies)
            {
                var copies = new Material[materials.Length];
                // An empty slot stays empty rather than failing every frame that asks.
                for (int i = 0; i < copies.Length; i++) copies[i] = materials[i]?.Clone()!;
                materials = copies;
                ownsCopies = true;
            }
            return materials;
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? Material => Materials.Length > 0 ? materials[0] : null;

    /// <summary>Assigns the first material (a shared one); the renderer's own copies are dropped.</summary>
    public void SetMaterial(Material m)
    {
        var arr = (Material[])materials.Clone();
        if (arr.Length == 0) arr = [m]; else arr[0] = m;
        materials = arr;
        ownsCopies = false;
    }

    protected internal override void OnCloned(CloneMap map) => ownsCopies = false;
}

/// <summary>The camera the host draws through. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 400f;
    public Color Background = Color.Rgb(135, 206, 235);
    /// <summary>Distance fog: starts at FogStart, full at Far, so the world never shows an edge.</summary>
    public float FogStart = 60f;
    public Color FogColor = Color.Rgb(170, 215, 240);
}
