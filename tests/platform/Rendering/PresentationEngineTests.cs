/*
 * Checks animation end reports, the toggle, delayed calls and one-shot sounds by running a small
 * world frame by frame. Each test builds its own TestWorld, adds components, steps it and reads
 * the result back. A step is 1/64 s, so the frame counts are chosen to land just before or just
 * after a moment: 32 frames make half a second. EndListener does the counting for the clip and
 * delayed-call tests, and Slide supplies the clips that report to it.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

/// <summary>Clip-end reports, the on/off switch, delayed calls that die with their object, sounds at pitch 0.</summary>
public class PresentationEngineTests
{
    /// <summary>
    /// Counts calls that reach it by method name: OnClipEnd through a clip's EndEvent, Tick through
    /// Invoke.
    /// </summary>
    sealed class EndListener : Component
    {
        public int Ends;
        public int Ticks;
        public void OnClipEnd() => Ends++;
        public void Tick() => Ticks++;
    }

    /// <summary>
    /// The empty path targets the animated object itself, whose x goes from 0 to 10 over the
    /// length.
    /// </summary>
    static AnimationClip Slide(float length, bool loop = false) => new AnimationClip("Slide", length, loop)
    {
        EndEvent = nameof(EndListener.OnClipEnd),
    }.Track("", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (length, new Vector3(10, 0, 0)));

    [Fact]
    public void A_clip_reports_its_end_once_to_the_components_of_its_object_on_the_last_pose()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("splash");
        var l = o.AddComponent<EndListener>();
        var anim = o.AddComponent<Animation>();
        anim.Clip = Slide(0.5f);
        anim.PlayAutomatically = true;
        // 31 frames are 0.484 s, just short of the 0.5 s clip; the ten after them carry it past
        // the end.
        w.Step(31);
        Assert.Equal(0, l.Ends);
        w.Step(10);
        Assert.Equal(1, l.Ends);
        Assert.Equal(10f, o.LocalPosition.X, 4);
        w.Step(40);
        Assert.Equal(1, l.Ends);
    }

    [Fact]
    public void An_animator_state_that_plays_once_reports_its_end_and_a_looping_one_never_does()
    {
        using var w = new TestWorld();
        var once = w.E.CreateObject("once");
        var a = once.AddComponent<EndListener>();
        var onceAnimator = once.AddComponent<Animator>();
        onceAnimator.States["Load"] = Slide(0.25f);
        onceAnimator.DefaultState = "Load";
        var loop = w.E.CreateObject("loop");
        var b = loop.AddComponent<EndListener>();
        var loopAnimator = loop.AddComponent<Animator>();
        loopAnimator.States["Spin"] = Slide(0.25f, loop: true);
        loopAnimator.DefaultState = "Spin";
        // 64 frames are four lengths of the 0.25 s clips, so the looping one has wrapped several
        // times without a report.
        w.Step(64);
        Assert.Equal(1, a.Ends);
        Assert.Equal(0, b.Ends);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_submit_shows_its_picture_and_ignores_clicks_when_not_interactable()
    {
        using var w = new TestWorld();
        var canvas = w.E.CreateObject("settings");
        canvas.AddComponent<Canvas>();
        var o = w.E.CreateObject("MusicToggle", canvas);
        var r = o.AddComponent<UiRect>();
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(200, 80);
        var picture = o.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        var on = new Texture("on", 1, 1);
        var off = new Texture("off", 1, 1);
        toggle.Graphic = picture;
        toggle.OnTexture = on;
        toggle.OffTexture = off;
        var label = w.E.CreateObject("Text", o).AddComponent<Text>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        w.Step();
        // Nothing assigns Label; the toggle finds the Text on its child object.
        Assert.Same(label, toggle.Label);

        var centre = new Vector2(640, 360);
        // Press and release go into separate frames to make a whole click. The toggle starts on,
        // so this first click turns it off.
        w.E.Input.SetPointer(true, centre);
        w.Step();
        w.E.Input.SetPointer(false, centre);
        w.Step();
        Assert.False(toggle.IsOn);
        Assert.Same(off, picture.Texture);

        // Submit goes to the selected object, so the selection has to come before the button tap.
        w.E.Ui.SetSelected(o);
        w.E.Input.TapButton("Submit");
        w.Step();
        Assert.True(toggle.IsOn);
        Assert.Same(on, picture.Texture);

        toggle.Interactable = false;
        // Click is called directly here, so the refusal comes from Click itself; the list below
        // also shows that no change was announced.
        toggle.Click();
        Assert.True(toggle.IsOn);
        Assert.Equal([false, true], changes);
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("parent switched off")]
    [InlineData("destroyed")]
    [InlineData("destroy asked this frame")]
    public void A_delayed_call_is_lost_when_its_object_goes_before_it_fires(string how)
    {
        using var w = new TestWorld();
        var parent = w.E.CreateObject("menu");
        var o = w.E.CreateObject("button", parent);
        var l = o.AddComponent<EndListener>();
        w.Step();
        l.Invoke(nameof(EndListener.Tick), 0.5f);
        // Eight frames use 0.125 s of the delay, which leaves the call 24 frames away.
        w.Step(8);
        switch (how)
        {
            case "switched off": o.SetActive(false); break;
            case "parent switched off": parent.SetActive(false); break;
            case "destroyed": w.E.Destroy(parent); w.Step(); break;
        }
        if (how == "destroy asked this frame")
        {
            // With the eight before, 31 frames have passed, so the call falls due in the very next
            // one, which also carries out the destroy.
            w.Step(23);
            w.E.Destroy(parent); // due within the frame that removes it
        }
        w.Step(40);
        if (how.Contains("switched off"))
        {
            // Switching back on does not bring the call back.
            o.SetActive(true);
            parent.SetActive(true);
            w.Step(40);
        }
        Assert.Equal(0, l.Ticks);
        // A destroyed listener fails Exists and is not asked further; one that was only switched
        // off must have no call pending.
        Assert.False(l.Exists() && l.IsInvoking(nameof(EndListener.Tick)));
    }

    [Fact]
    public void A_delayed_call_on_a_live_object_still_fires()
    {
        using var w = new TestWorld();
        var l = w.E.CreateObject("button").AddComponent<EndListener>();
        w.Step();
        l.Invoke(nameof(EndListener.Tick), 0.5f);
        // The same 0.5 s delay and 40 frames as above, showing that the zero counts there come
        // from the loss and not from too short a wait.
        w.Step(40);
        Assert.Equal(1, l.Ticks);
    }

    [Fact]
    public void A_one_shot_at_pitch_0_is_not_played()
    {
        using var w = new TestWorld();
        var source = w.E.CreateObject("Sound").AddComponent<AudioSource>();
        var clip = new AudioClip("click", new float[100], 1000);
        w.Step();
        source.Pitch = 0f;
        source.PlayOneShot(clip);
        Assert.Empty(w.E.Audio.OneShotsThisFrame);
        // The same source and clip are recorded once the pitch is above 0, so the pitch alone held
        // the first one back.
        source.Pitch = 0.5f;
        source.PlayOneShot(clip);
        Assert.Equal(0.5f, Assert.Single(w.E.Audio.OneShotsThisFrame).Pitch);
    }
}
