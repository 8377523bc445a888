using Brixel.Platform;

namespace Brixel;

// Steering: the active scheme turns its input into one direction per running frame, −1 full left to +1 full right.
public partial class BRXGameController
{
    public float playerDirection;
    public bool isLeft;
    public bool isRight;
    /// <summary>Scheme choice in the main menu: 0 turn buttons, 1 steering wheel, 2 tilt.</summary>
    public Dropdown? controllsdropDown;
    /// <summary>The same choice in the pause menu.</summary>
    public Dropdown? pauseControllDropDown;
    public GameObject? steerObj;

    /// <summary>Reads the scheme choice and shows its controls. Off a mobile device the keyboard axis always steers.</summary>
    public void OnControllsUpdate()
    {
        if (!Input.IsMobileDevice)
        {
            ControlType = ControllerType.keyboard;
            return;
        }
        var dropdown = pauseCanvas.Exists() && pauseCanvas.ActiveInHierarchy ? pauseControllDropDown : controllsdropDown;
        if (!dropdown.Exists()) return;
        switch (dropdown.Value)
        {
            case 0:
                ControlType = ControllerType.button;
                SetActive(buttonsObj, true);
                SetActive(steerObj, false);
                break;
            case 1:
                ControlType = ControllerType.steering;
                SetActive(buttonsObj, false);
                SetActive(steerObj, true);
                break;
            case 2:
                ControlType = ControllerType.gyro;
                SetActive(buttonsObj, false);
                SetActive(steerObj, false);
                break;
        }
    }

    public void TurnLeft() => isLeft = true;

    public void OnTurnLeftReleased() => isLeft = false;

    public void TurnRight()
    {
        isRight = true;
        Log.Info("Right");
    }

    public void OnTurnRelease() => isRight = false;

    /// <summary>The device's acceleration along its x axis: the tilt that steers.</summary>
    public float GetGyroInputs() => Input.Acceleration.X;

    /// <summary>The direction of a running frame under the active scheme.</summary>
    float SteeringDirection()
    {
        switch (ControlType)
        {
            case ControllerType.steering:
                if (steeringWheel.Exists()) ReadWheel();
                break;
            case ControllerType.gyro:
                playerDirection = GetGyroInputs();
                break;
            case ControllerType.keyboard when Input.IsMobileDevice:
                if (steeringWheel.Exists()) ReadWheel();
                else if (Input.PointerHeld) playerDirection = Input.PointerPosition.X > Input.ScreenSize.X / 2f ? 1f : -1f;
                else playerDirection = 0f;
                break;
            case ControllerType.keyboard:
                playerDirection = Input.GetAxis("Horizontal");
                break;
            case ControllerType.button:
                playerDirection = isLeft ? -1f : isRight ? 1f : 0f;
                break;
        }
        return playerDirection;
    }

    /// <summary>The wheel steers while held and springs back to the centre when let go.</summary>
    void ReadWheel()
    {
        var wheel = steeringWheel!;
        if (Input.PointerHeld) playerDirection = wheel.Value;
        else
        {
            playerDirection = 0f;
            wheel.Value = 0f;
        }
        var picture = wheel.gameObject.Find("Wheel");
        if (picture.Exists()) picture.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -100f * playerDirection);
    }
}
