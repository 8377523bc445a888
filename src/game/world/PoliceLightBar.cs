using Brixel.Platform;

namespace Brixel;

/// <summary>Flashes a police car's light bar red and blue on real time, so it keeps flashing in slow motion.</summary>
public sealed class PoliceLightBar : Component
{
    public MeshRenderer? red;
    public MeshRenderer? blue;
    public float period = 0.2f;
    public Color redGlow = new(3f, 0.15f, 0.1f);
    public Color blueGlow = new(0.15f, 0.35f, 3f);

    protected override void FetchAhead()
    {
        Fetch.Ahead(red);
        Fetch.Ahead(blue);
    }

    protected override void Update()
    {
        bool redPhase = (long)(Time.RealTime / Math.Max(0.01f, period)) % 2 == 0;
        red?.Material?.SetColor(Material.EmissionColorProperty, redPhase ? redGlow : Color.Black);
        blue?.Material?.SetColor(Material.EmissionColorProperty, redPhase ? Color.Black : blueGlow);
    }
}
