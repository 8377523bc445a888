/*
 * Drives scene changes on a small test engine and checks what ends, what stays and when. Scenes
 * are registered under a name with a callback that fills them; LoadScene waits for the end of the
 * frame, while LoadSceneNow swaps the scene inside the call. The tests ask for a load directly or
 * through a Loader component, step the world, then read the journal of lifecycle calls or query
 * the scene. Manager.Instance is static and outlives a world, so the test that uses it clears it
 * at both ends.
 */
using System.Collections;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class SceneLoadTests
{
    /// <summary>A single-instance manager as the game writes them: the first one stays, later copies go.</summary>
    sealed class Manager : Probe
    {
        public static Manager? Instance;

        protected internal override void Awake()
        {
            base.Awake();
            // Exists, not just a null check: a destroyed manager that is still referenced here
            // must not block the next one.
            if (Instance.Exists() && !ReferenceEquals(Instance, this))
            {
                Destroy(gameObject);
                // Without this return the unwanted copy would take over Instance and be kept as
                // well.
                return;
            }
            Instance = this;
            E.KeepAcrossScenes(gameObject);
        }
    }

    sealed class Loader : Component
    {
        public string? Next;
        public bool Now;
        protected internal override void Update()
        {
            if (Next is null) return;
            if (Now) E.LoadSceneNow(Next);
            else E.LoadScene(Next);
            // Makes a request count once. After an immediate load this still runs, although the
            // scene this loader belonged to has already ended.
            Next = null;
        }
    }

    /// <summary>
    /// The repeating call and the coroutine raise the same counter, so one number standing still
    /// shows that both have ended.
    /// </summary>
    sealed class Beeper : Component
    {
        public int Beeps;
        /// <summary>
        /// Found through the string "Beep" given to InvokeRepeating, so a rename must change that
        /// string too.
        /// </summary>
        void Beep() => Beeps++;
        public IEnumerator Forever()
        {
            while (true) { Beeps++; yield return null; }
        }
    }

    static void Probe(Engine e, string name, Journal calls) =>
        e.CreateObject(name).AddComponent(new Probe { Id = name, Calls = calls });

    [Fact]
    public void A_load_ends_the_scene_at_the_end_of_the_frame_and_starts_the_new_one_on_the_next()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        w.E.RegisterScene("Menu", e => { Probe(e, "menu", calls); e.CreateObject("loader").AddComponent<Loader>(); });
        w.E.RegisterScene("Race", e => Probe(e, "race", calls));
        w.E.LoadSceneNow("Menu");
        Assert.Equal("Menu", w.E.ActiveSceneName);
        // A first full frame gets menu.Start out of the way before the journal is cleared.
        w.Step();
        var menuObject = w.E.Find("menu")!;
        calls.Clear();

        w.E.FindObjectOfType<Loader>()!.Next = "Race";
        w.Step();
        Assert.Equal("Race", w.E.ActiveSceneName);
        // The old scene finishes its whole frame, LateUpdate included, before it is torn down; the
        // new one only wakes, and its Start waits for the next step. FixedUpdate is filtered out
        // so that the number of fixed steps in a frame does not matter.
        Assert.Equal(["menu.Update", "menu.LateUpdate", "menu.OnDisable", "menu.OnDestroy", "race.Awake", "race.OnEnable"],
            calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.False(menuObject.Exists()); // a reference left from the old scene reads as absent
        Assert.Null(w.E.Find("menu"));
        calls.Clear();
        w.Step();
        Assert.Equal(["race.Start", "race.Update", "race.LateUpdate"], calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_one_stays()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        w.E.LoadScene("Nowhere");
        w.Step();
        Assert.Equal("Test", w.E.ActiveSceneName);
        Assert.True(o.Exists());
        Assert.Contains(w.Log.Warnings, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void Kept_objects_live_on_without_waking_again_and_the_old_scenes_sequences_and_calls_end()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        w.E.RegisterScene("Race", _ => { });
        var music = w.E.CreateObject("music");
        music.AddComponent(new Probe { Id = "music", Calls = calls });
        var child = w.E.CreateObject("child", music);
        w.E.KeepAcrossScenes(child); // keeps its whole root
        var beeper = w.E.CreateObject("beeper").AddComponent<Beeper>();
        beeper.InvokeRepeating("Beep", 0.1f, 0.1f);
        beeper.StartCoroutine(beeper.Forever());
        var doomed = w.E.CreateObject("doomed");
        w.E.Destroy(doomed, 5f);
        w.Step();

        w.E.LoadScene("Race");
        w.Step();
        Assert.True(music.Exists());
        Assert.Same(music, w.E.Find("music"));
        Assert.False(beeper.Exists());
        int beeps = beeper.Beeps;
        calls.Clear();
        // A coroutine left over from the old scene would raise Beeps on each of these 384 frames.
        w.Step(64 * 6);
        Assert.Equal(beeps, beeper.Beeps);
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
        // The journal was cleared after the load, so these lines speak of the frames since then.
        Assert.DoesNotContain("music.Awake", calls);
        Assert.DoesNotContain("music.Start", calls);
        Assert.Contains("music.Update", calls);
    }

    [Fact]
    public void A_single_instance_manager_keeps_the_first_and_later_copies_never_run()
    {
        Manager.Instance = null;
        var calls = new Journal();
        using var w = new TestWorld();
        void Scene(Engine e, string id) => e.CreateObject("Manager").AddComponent(new Manager { Id = id, Calls = calls });
        w.E.RegisterScene("Menu", e => Scene(e, "first"));
        w.E.RegisterScene("Race", e => Scene(e, "second"));
        w.E.LoadSceneNow("Menu");
        var first = Manager.Instance;
        w.Step();
        w.E.LoadScene("Race");
        w.Step();

        Assert.Same(first, Manager.Instance);
        Assert.Single(w.E.FindObjectsOfType<Manager>());
        w.Step(3);
        // The second manager may wake and be destroyed, but nothing in between. The ending
        // "Update" also matches FixedUpdate and LateUpdate.
        Assert.DoesNotContain(calls, c => c.StartsWith("second.") && (c.EndsWith("Start") || c.EndsWith("Update")));
        Assert.Contains("second.OnDestroy", calls);

        // Going back builds yet another manager, which must give way to the kept one just as the
        // second did.
        w.E.LoadScene("Menu");
        w.Step();
        Assert.Same(first, Manager.Instance);
        Assert.Single(w.E.FindObjectsOfType<Manager>());
        Manager.Instance = null;
    }

    [Fact]
    public void A_load_started_at_once_from_an_update_does_not_break_the_frame()
    {
        using var w = new TestWorld();
        w.E.RegisterScene("Race", e => e.CreateObject("race"));
        var loader = w.E.CreateObject("loader").AddComponent<Loader>();
        // These come after the loader in update order, so its immediate load destroys them while
        // the frame still has their updates ahead.
        for (int i = 0; i < 5; i++) w.E.CreateObject("extra").AddComponent<Beeper>();
        w.E.CreateObject("after").AddComponent<Loader>();
        w.Step();
        loader.Next = "Race";
        loader.Now = true;
        w.Step(2);
        Assert.Equal("Race", w.E.ActiveSceneName);
        Assert.NotNull(w.E.Find("race"));
    }

    [Fact]
    public void A_destroy_asked_for_just_before_an_immediate_load_still_happens()
    {
        using var w = new TestWorld();
        w.E.RegisterScene("Race", _ => { });
        var kept = w.E.CreateObject("kept");
        w.E.KeepAcrossScenes(kept);
        // The object is kept, so the load itself will not remove it: only the destroy still
        // pending can, and the load must not drop it.
        w.E.Destroy(kept);
        w.E.LoadSceneNow("Race");
        w.Step();
        Assert.False(kept.Exists());
    }

    [Fact]
    public void Main_camera_follows_the_tag_and_the_scene_it_lives_in()
    {
        using var h = TestServices.Host();
        int built = 0;
        h.Engine.RegisterScene("Cams", e =>
        {
            built++;
            e.CreateObject("Cam" + built).Tag = "MainCamera";
        });
        h.Load("Cams");
        var first = h.Engine.MainCameraObject!;
        Assert.Equal("Cam1", first.Name);

        // A reload puts a new camera in place of the destroyed one.
        h.Engine.LoadScene("Cams");
        h.Step();
        Assert.Equal("Cam2", h.Engine.MainCameraObject!.Name);

        // A camera that loses its tag, or is switched off, is no longer the main camera.
        var spare = h.Engine.CreateObject("Spare");
        spare.Tag = "MainCamera";
        // With two tagged objects the older one must still be the answer here. Were it the spare,
        // the spare would lose its tag and the next check would fail.
        h.Engine.MainCameraObject!.Tag = "Untagged";
        Assert.Same(spare, h.Engine.MainCameraObject);
        spare.SetActive(false);
        // Cam2 is active but untagged and the spare is tagged but inactive, so neither qualifies.
        Assert.Null(h.Engine.MainCameraObject);
    }
}
