using System.Numerics;

namespace Brixel.Platform;

/// <summary>A part of a texture for the UI, with the point it turns and scales about (0..1 of its size).</summary>
public sealed record Sprite(Texture Texture, float X, float Y, float Width, float Height, Vector2 Pivot)
{
    /// <summary>The whole texture, pivot at its corner (0, 0).</summary>
    public static Sprite Create(Texture texture) => new(texture, 0, 0, texture.Width, texture.Height, Vector2.Zero);
}
