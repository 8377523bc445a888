using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>Gives keyboard focus to a button whenever its screen appears, so Enter and the arrows work at once.</summary>
public sealed class FocusOnEnable : Component
{
    public GameObject? target;

    protected override void OnEnable()
    {
        if (target.Exists()) E.Ui.SetSelected(target);
    }
}
