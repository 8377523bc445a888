using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// Gives keyboard focus to a button whenever its screen appears, so Enter and the arrows work at once; when the
/// screen goes away, focus goes back to where it was (the menu's PLAY after the quit dialogue), or else to the
/// button of the top-most screen still shown.
/// </summary>
public sealed class FocusOnEnable : Component
{
    public GameObject? target;
    GameObject? before;

    protected override void OnEnable()
    {
        var current = E.Ui.Selected;
        before = current.Exists() && !IsInside(current) ? current : null;
        if (target.Exists()) E.Ui.SetSelected(target);
    }

    protected override void OnDisable()
    {
        var current = E.Ui.Selected;
        // Another screen already took the focus (the menu closing as the mode choice opens): leave it there.
        if (current.Exists() && !IsInside(current) && Usable(current)) return;
        if (before.Exists() && Usable(before)) E.Ui.SetSelected(before);
        else E.Ui.SetSelected(TopScreenTarget());
        before = null;
    }

    bool IsInside(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, gameObject)) return true;
        return false;
    }

    static bool Usable(GameObject o) =>
        o.ActiveInHierarchy && o.GetComponent<Selectable>() is { Interactable: true, Enabled: true };

    GameObject? TopScreenTarget()
    {
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var f in E.FindObjectsOfType<FocusOnEnable>())
        {
            if (ReferenceEquals(f, this) || !f.IsActiveAndEnabled || !f.target.Exists() || !Usable(f.target)) continue;
            int order = f.GetComponent<Canvas>()?.SortOrder ?? 0;
            if (order > bestOrder) { bestOrder = order; best = f.target; }
        }
        return best;
    }
}
