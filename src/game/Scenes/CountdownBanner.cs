using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// The "READY… GO!" words over the countdown: "READY…" first, then "GO!" with a pop, fading out.
/// Rides on the run's start effect; game time, like the countdown it marks.
/// </summary>
public sealed class CountdownBanner : Component
{
    public Text? label;
    public CanvasGroup? group;
    public float readyTime = 0.6f;
    public float goTime = 0.7f;
    public string readyText = "READY\u2026";
    public string goText = "GO!";

    float age;

    protected override void Start() => Show();

    protected override void Update()
    {
        age += Time.DeltaTime;
        Show();
        if (age >= readyTime + goTime) Destroy(gameObject);
    }

    void Show()
    {
        if (!label.Exists()) return;
        bool go = age >= readyTime;
        label.Value = go ? goText : readyText;
        label.Color = go ? MenuStyle.Go : MenuStyle.Gold;
        float t = go ? (age - readyTime) / goTime : age / readyTime;
        // "GO!" pops in large and settles; both words fade at the end of their turn.
        float scale = go ? 1.35f - 0.35f * MathF.Min(1f, t * 4f) : 1f;
        label.gameObject.LocalScale = new Vector3(scale, scale, 1f);
        if (group.Exists()) group.Alpha = go ? 1f - Math.Clamp((t - 0.6f) / 0.4f, 0f, 1f) : 1f;
    }

    /// <summary>Adds the banner's canvas to an effect template.</summary>
    public static void AddTo(Engine e, GameObject effect)
    {
        var canvasObj = UiBuilder.Canvas(e, effect, "Banner", 22);
        var group = canvasObj.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var text = UiBuilder.Label(e, canvasObj, "Words", UiBuilder.Middle, new Vector2(0f, -90f), new Vector2(900f, 160f), "READY\u2026", 110f, MenuStyle.Gold,
            outline: true);
        var banner = effect.AddComponent<CountdownBanner>();
        banner.label = text;
        banner.group = group;
    }
}
