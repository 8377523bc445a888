using System.Globalization;
using System.Numerics;

namespace Brixel.Platform;

/// <summary>Listeners called in the order they were added. Copied, not shared, when a template is cloned.</summary>
public sealed class UiEvent : IInstantiateCopy
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception ex) { UiEvents.Report(ex); }
        }
    }
    public object CopyFor(CloneMap map)
    {
        var e = new UiEvent();
        e.listeners.AddRange(listeners);
        return e;
    }
}

public sealed class UiEvent<T> : IInstantiateCopy
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception ex) { UiEvents.Report(ex); }
        }
    }
    public object CopyFor(CloneMap map)
    {
        var e = new UiEvent<T>();
        e.listeners.AddRange(listeners);
        return e;
    }
}

internal static class UiEvents
{
    /// <summary>A failing handler is logged and the other handlers still run, as a failing component is.</summary>
    public static void Report(Exception ex)
    {
        var line = $"UI handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}";
        EngineLog.Current.Warn(line);
    }
}

public enum CanvasScaleMode
{
    /// <summary>Between the width's and the height's ratio, by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the reference layout always fits, on wide and on tall windows.</summary>
    Expand,
}

/// <summary>
/// A user-interface canvas. Its widgets are laid out in reference units and scaled to the window.
/// The canvas draws when the component is enabled and its object active.
/// </summary>
public sealed class Canvas : Component, IRegistered
{
    int registrySlot = -1;
    int IRegistered.RegistrySlot { get => registrySlot; set => registrySlot = value; }

    // The UI lays out the canvases that are switched on, from its own list.
    protected internal override void OnEnable() => Engine?.Ui.Canvases.Add(this);
    protected internal override void OnDisable() => Engine?.Ui.Canvases.Remove(this);
    protected internal override void OnCloned(CloneMap map) => registrySlot = -1;

    /// <summary>Higher draws on top and gets the pointer first.</summary>
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, 0.5 with both.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>
    /// While shown, it takes every key and button: its own widgets still answer, the game below gets nothing
    /// (a full-screen ad, a service's dialog).
    /// </summary>
    public bool Modal;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;

    public float ScaleFor(Vector2 screen)
    {
        float sw = screen.X / ReferenceResolution.X, sh = screen.Y / ReferenceResolution.Y;
        if (!(sw > 0) || !(sh > 0)) return 1f;
        // The whole reference area stays on screen; the spare room goes to the anchors' margins.
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sw, sh);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Exp(MathF.Log(sw) * (1 - m) + MathF.Log(sh) * m);
    }
}

/// <summary>
/// Where a widget sits inside its parent's rectangle. UI coordinates have their origin at the top left, y down;
/// anchors (0,0) are the parent's top-left corner and (1,1) its bottom-right.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public static UiRect Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return r;
    }

    public RectF Resolve(RectF parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.W, ax1 = parent.X + AnchorMax.X * parent.W;
        float ay0 = parent.Y + AnchorMin.Y * parent.H, ay1 = parent.Y + AnchorMax.Y * parent.H;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float x = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X - w * Pivot.X;
        float y = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y - h * Pivot.Y;
        return new RectF(x, y, w, h);
    }
}

public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public RectF Scaled(float k) => new(X * k, Y * k, W * k, H * k);
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Takes the pointer (and blocks what lies below).</summary>
    public bool RaycastTarget = true;
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Graphic
{
    string? value = "";
    char[]? digits;
    int digitCount;

    /// <summary>The text shown. A number given through <see cref="SetNumber"/> is made a string only when read here.</summary>
    public string Value
    {
        get => value ??= new string(digits!, 0, digitCount);
        set => this.value = value ?? "";
    }

    /// <summary>The characters shown, without making a string of a number.</summary>
    public ReadOnlySpan<char> Chars => value is not null ? value.AsSpan() : digits.AsSpan(0, digitCount);

    /// <summary>Shows a whole number in invariant digits, written into the text's own buffer: a score that changes every second allocates nothing.</summary>
    public void SetNumber(long number)
    {
        digits ??= new char[32];
        number.TryFormat(digits, out digitCount, default, CultureInfo.InvariantCulture);
        value = null;
    }

    /// <summary>Shows a number as <c>number.ToString(format, provider)</c> would, written into the text's own buffer.</summary>
    public void SetNumber(double number, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        digits ??= new char[32];
        if (number.TryFormat(digits, out digitCount, format, provider)) value = null;
        else Value = number.ToString(format.ToString(), provider);
    }

    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    /// <summary>A dark outline keeps light text readable over the bright world.</summary>
    public bool Outline;

    public Text() => RaycastTarget = false;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Texture? Texture;
    /// <summary>Draws only the filled part, as bars and radial timers do.</summary>
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;
    float fillAmount = 1f;
    /// <summary>Corner roundness 0..1 for panels and buttons.</summary>
    public float Roundness;
    /// <summary>A simple picture drawn inside the rectangle (an arrow, a lock) when there is no texture.</summary>
    public Icon Icon;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public enum Icon { None, ArrowLeft, ArrowRight, Lock, Pause, Play, Wheel, Star, Coin, Heart, Gear, Trophy, Video, Car, Check, Cross }

/// <summary>Anything keyboard and gamepad navigation can focus.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    /// <summary>Included in keyboard and gamepad navigation.</summary>
    public bool Navigable = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
}

public sealed class Button : Selectable
{
    public readonly UiEvent OnClick = new();
    /// <summary>Pointer went down on the button (turn buttons steer while held).</summary>
    public readonly UiEvent OnPress = new();
    public readonly UiEvent OnRelease = new();
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color PressedColor = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>As a click on the button: only when interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click (pointer or Submit) flips it; when <see cref="Graphic"/> and both pictures are given the
/// picture follows the state. Its caption, when it has one, is the text widget of the child named "Text".
/// </summary>
public sealed class Toggle : Selectable
{
    bool isOn = true;
    public Image? Graphic;
    public Texture? OnTexture;
    public Texture? OffTexture;
    public readonly UiEvent<bool> OnValueChanged = new();
    /// <summary>After every flip by a click, once the state has changed.</summary>
    public readonly UiEvent OnClick = new();
    public Color HighlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.6f);

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state as scene data does: the picture follows, no change event.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Graphic.Exists() && OnTexture is not null && OffTexture is not null) Graphic.Texture = value ? OnTexture : OffTexture;
    }

    /// <summary>The caption: the text widget of the child "Text", if there is one.</summary>
    public Text? Label => gameObject.Find("Text")?.GetComponent<Text>();

    /// <summary>As a click on the switch: only when interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
        OnClick.Invoke();
    }
}

public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1f;
    float value;
    public readonly UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => value;
        set
        {
            // Max before min, so ends set the wrong way round give the minimum instead of failing.
            float v = Math.Max(MinValue, Math.Min(MaxValue, float.IsNaN(value) ? MinValue : value));
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float Normalized => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
}

public sealed class Dropdown : Selectable
{
    public List<string> Options = new();
    int value;
    public readonly UiEvent<int> OnValueChanged = new();
    /// <summary>The option list is open.</summary>
    public bool Expanded { get; set; }

    /// <summary>The selected option; setting it to a new value raises the change event.</summary>
    public int Value
    {
        get => value;
        set
        {
            value = Limit(value);
            if (value == this.value) return;
            this.value = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the selection as scene data does, without the change event.</summary>
    public void SetValueWithoutNotify(int v) => value = Limit(v);

    // Always one of the options; before the options are filled in, any value is kept as given.
    int Limit(int v) => Options.Count == 0 ? v : Math.Clamp(v, 0, Options.Count - 1);

    public string Caption => value >= 0 && value < Options.Count ? Options[value] : "";
}

/// <summary>Fades a whole subtree and can take it out of pointer handling.</summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
