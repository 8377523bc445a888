using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Eases an object's colour through a list, one step every <see cref="changeTime"/> seconds: its renderer's
/// material and its UI graphic, each when present.
/// </summary>
public class BRXAnimateColors : Component
{
    public Color[] colorList = [];
    public int colorIndex;
    public float changeTime = 1f;
    public float changeTimeCount;
    public float changeSpeed = 1f;
    public bool isPaused;
    public bool isLooping = true;
    public bool randomColor;

    protected override void Start() => SetColor();

    protected override void Update()
    {
        if (isPaused)
        {
            SetColor();
            return;
        }
        if (colorList.Length == 0) return;
        if (changeTime > 0f)
        {
            if (changeTimeCount > 0f) changeTimeCount -= Time.DeltaTime;
            else
            {
                changeTimeCount = changeTime;
                if (colorIndex < colorList.Length - 1) colorIndex++;
                else if (isLooping) colorIndex = 0;
            }
        }
        // An index set out of range by a binding eases toward the nearest end of the list.
        var target = colorList[Math.Clamp(colorIndex, 0, colorList.Length - 1)];
        float k = Math.Clamp(changeSpeed * Time.DeltaTime, 0f, 1f);
        if (Renderer() is { } m) m.Color = Color.Lerp(m.Color, target, k);
        if (GetComponent<Graphic>() is { } g) g.Color = Color.Lerp(g.Color, target, k);
    }

    /// <summary>Shows the start colour at once: the first entry, or a random one.</summary>
    public void SetColor()
    {
        if (colorList.Length == 0) return;
        int i = randomColor ? Random.Range(0, colorList.Length) : 0;
        var c = colorList[i];
        if (Renderer() is { } m) m.Color = c;
        if (GetComponent<Graphic>() is { } g) g.Color = c;
    }

    public void Pause(bool paused) => isPaused = paused;

    // The renderer's own copy of its material, so one sign's colour leaves the others alone.
    Material? Renderer() => GetComponent<MeshRenderer>()?.Material;
}
