using Brixel.Platform;

namespace Brixel;

/// <summary>Gives a menu's first button the keyboard and gamepad focus whenever the menu is shown.</summary>
public class BRXSelectButton : Component
{
    public GameObject? selectedButton;

    protected override void OnEnable()
    {
        if (selectedButton.Exists()) E.Ui.SetSelected(selectedButton);
    }
}
