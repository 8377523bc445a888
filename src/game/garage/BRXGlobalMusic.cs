using Brixel.Platform;

namespace Brixel;

/// <summary>Keeps one music object alive across scene loads; a second one, brought by a later load, removes itself.</summary>
public class BRXGlobalMusic : Component
{
    public string musicTag = "Music";

    protected override void Awake()
    {
        if (E.FindAllWithTag(musicTag).Count >= 2) Destroy(gameObject);
    }

    protected override void Start() => E.KeepAcrossScenes(gameObject);
}
