namespace Brixel.Platform;

/// <summary>
/// Makes its object's collider solid to other solid bodies, trigger or not: where two overlap, the physics step pushes
/// them apart on the ground plane, so cars do not sink into each other or into what stands on the road. Their contact
/// reports go on as before; a fixed body (a rock, a barrier) never moves.
/// </summary>
public sealed class SolidBody : Component
{
    /// <summary>Never pushed; the other body takes the whole push.</summary>
    public bool IsStatic;
    /// <summary>Shares of the push go against the masses: the lighter body moves more.</summary>
    public float Mass = 1f;
}
