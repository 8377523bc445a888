/*
 * Measures whether the engine's frame loop allocates managed memory once a busy scene has settled.
 * Build fills a world with moving, animated, emitting, timed and UI objects, and Mover and Ticker
 * add script work each frame that is written to allocate nothing itself. The test then drives
 * scripted input through two runs of 300 frames and compares the thread's allocation counter
 * before and after the second run. The first run must come first, because it absorbs one-time
 * costs such as Start.
 */
using System.Collections;
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class FrameAllocationTests
{
    /// <summary>Game-like work that allocates nothing itself, so whatever is allocated is the engine's.</summary>
    sealed class Mover : Component
    {
        public float Sum;
        protected internal override void Update() => gameObject.Translate(new Vector3(0, 0, Time.DeltaTime));
        protected internal override void LateUpdate() => Sum += Input.GetAxis("Horizontal");
        protected internal override void FixedUpdate() => Sum += Time.FixedDeltaTime;
    }

    sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object shared by the tickers; calling Wait.Seconds inside the loop could
        /// allocate on each round and spoil the measurement.
        /// </summary>
        static readonly Wait Pause = Wait.Seconds(0.1f);
        public int Ticks;
        Func<bool>? gate;

        protected internal override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.05f, 0.05f);
            // Built once, since a capturing lambda allocates a delegate. It must be set before the
            // coroutine starts, because Loop reads it in its first statement.
            gate = () => Ticks % 2 == 0;
            StartCoroutine(Loop());
        }

        void Tick() => Ticks++;

        IEnumerator Loop()
        {
            // Made outside the loop so that it is reused each round; it lets the coroutine through
            // while Ticks is even.
            var until = Wait.Until(gate!);
            while (true)
            {
                yield return null;
                yield return Pause;
                yield return until;
                yield return Wait.EndOfFrame;
            }
        }
    }

    static void Build(Engine e)
    {
        var clip = new AnimationClip("Spin", 1f, loop: true)
            .Track("Body/Wheel", AnimatedProperty.LocalEuler, (0f, Vector3.Zero), (1f, new Vector3(0, 0, 360)));
        for (int i = 0; i < 100; i++)
        {
            var car = e.CreateObject("Car " + i);
            car.AddComponent<Mover>();
            var body = e.CreateObject("Body", car);
            e.CreateObject("Wheel", body).AddComponent<MeshRenderer>().SharedMaterial = new Material("Tyre", Color.Black);
            body.AddComponent<Animation>().Clips.Add(clip);
            car.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 40; i++)
        {
            var fx = e.CreateObject("Smoke " + i);
            fx.AddComponent(new ParticleSystem { EmissionRate = 20, StartLifetime = 0.5f });
            var a = fx.AddComponent<Animator>();
            a.States["Idle"] = clip;
            a.DefaultState = "Idle";
            fx.AddComponent<AudioSource>().Clip = new AudioClip("hum", new float[800], 8000);
        }
        for (int i = 0; i < 20; i++) e.CreateObject("Timer " + i).AddComponent<Ticker>();
        var canvas = e.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 30; i++)
        {
            var b = e.CreateObject("Button " + i, canvas);
            var r = b.AddComponent<UiRect>();
            r.AnchoredPosition = new Vector2(0, i * 20 - 300);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        var slider = e.CreateObject("Volume", canvas);
        slider.AddComponent<UiRect>();
        slider.AddComponent<Image>();
        slider.AddComponent<Slider>();
    }

    [Fact]
    public void The_frame_loop_allocates_nothing_in_steady_state()
    {
        using var w = new TestWorld(Build);
        foreach (var a in w.E.FindObjectsOfType<Animation>()) a.Play("Spin");
        var input = w.E.Input;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The inputs vary so that changes are exercised too: the axis is 1 for frames 0 to
                // 15, then -1 for 16 to 31. As i restarts at 0, the measured run repeats the
                // warm-up's pattern exactly.
                input.SetAxis("Horizontal", (i / 16) % 2 == 0 ? 1f : -1f);
                input.SetButton("Fire", i % 3 == 0);
                input.SetKey(Key.Down, i % 20 == 0);
                input.SetPointer(i % 10 < 5, new Vector2(640 + i % 7, 360));
                w.Step();
            }
        }
        Frames(300);
        // The counter covers this thread only, so allocations on other threads would not show
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Empty(w.Log.Warnings);
        // Guards against an empty success: zero bytes would mean little if the timers had not run.
        Assert.True(w.E.FindObjectOfType<Ticker>()!.Ticks > 0);
    }
}
