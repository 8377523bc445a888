/*
 * Checks the data that rendering and sound work from: materials, particles, animation poses and
 * audio sources. Each test sets up objects, mostly in a TestWorld of its own, advances it and
 * compares values against numbers worked out by hand. TestWorld.Step takes 1/64 s frames, which
 * floats hold exactly, while E.Step takes a frame length of its own. Several tests clone a
 * template and change one side, to show that the other side keeps its values.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

public class RenderDataTests
{
    // ---------------- Materials ----------------

    [Fact]
    public void A_renderers_own_materials_are_copies_that_leave_the_shared_one_and_other_renderers_alone()
    {
        using var w = new TestWorld();
        var paint = new Material("Paint", Color.White);
        var a = w.E.CreateObject("a").AddComponent<MeshRenderer>();
        var b = w.E.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterials = [paint];
        b.SharedMaterials = [paint];

        // Reading Materials is what makes the copies; until then the renderer uses the shared
        // material it was given.
        var own = a.Materials;
        own[0].Color = Color.Red;
        Assert.NotSame(paint, own[0]);
        Assert.Same(own, a.Materials);        // asked again: the same copies
        Assert.Same(own[0], a.Material);
        Assert.Equal(Color.White, paint.Color);
        // The second renderer was never asked for its own materials, so it still holds the shared
        // one itself.
        Assert.Same(paint, b.SharedMaterial);

        a.SetMaterial(paint);                 // assigning a shared one drops the copies
        Assert.Same(paint, a.SharedMaterial);
        // Material makes a fresh copy after the assignment, so it differs from the shared one
        // again.
        Assert.NotSame(paint, a.Material);
    }

    [Fact]
    public void A_clone_of_a_renderer_makes_its_own_copies()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Car");
        var r = t.AddComponent<MeshRenderer>();
        r.SharedMaterials = [new Material("Body", Color.White), new Material("Glass", Color.Blue)];
        r.Materials[0].Color = Color.Red; // the template has copies of its own

        // The template already owns copies at this point, so the clone has to copy those and not
        // merely take over the list. Otherwise the green and black set below would show up in the
        // template.
        var copy = w.E.Instantiate(t).GetComponent<MeshRenderer>()!;
        copy.Materials[0].Color = Color.Green;
        copy.Materials[1].Color = Color.Black;
        Assert.Equal(Color.Red, r.Materials[0].Color);
        Assert.Equal(Color.Blue, r.Materials[1].Color);
        // Material stands for the first slot, which was just set to green.
        Assert.Equal(Color.Green, copy.Material!.Color);
    }

    [Fact]
    public void A_missing_material_slot_stays_empty_instead_of_failing()
    {
        using var w = new TestWorld();
        var r = w.E.CreateObject("o").AddComponent<MeshRenderer>();
        r.SharedMaterials = [null!, new Material("Paint", Color.White)];
        // The empty slot keeps its place, so the material after it stays at index 1 and still
        // matches its slot.
        var own = r.Materials;
        Assert.Null(own[0]);
        Assert.Equal("Paint", own[1].Name);
    }

    [Fact]
    public void Material_properties_are_reached_by_their_shader_names()
    {
        var m = new Material("Ground", Color.White);
        var tex = new Texture("grass", 2, 2);
        // The shader names lead to the same values as the properties: _EmissionColor to
        // EmissionColor and _MainTex to MainTexture.
        m.SetColor("_EmissionColor", Color.Yellow);
        m.SetTextureOffset("_MainTex", new Vector2(0, 0.5f));
        m.SetTexture("_MainTex", tex);
        Assert.Equal(Color.Yellow, m.EmissionColor);
        Assert.Equal(new Vector2(0, 0.5f), m.GetTextureOffset("_MainTex"));
        Assert.Same(tex, m.MainTexture);
        // A clone has a colour of its own but refers to the same texture object.
        var clone = m.Clone();
        clone.Color = Color.Red;
        Assert.Equal(Color.White, m.Color);
        Assert.Same(tex, clone.MainTexture); // textures are shared
    }

    // ---------------- Particles ----------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_fly_as_a_step_by_step_fall_would_have_moved_them_whether_looked_at_every_frame_or_only_at_the_end(bool everyFrame)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("burst");
        // EmissionRate is 0 and the burst fills the limit of 12, so no particle is born later that
        // the reference would lack.
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.05f,
            EmissionRate = 0f,
            StartBurst = 12,
            MaxParticles = 12,
            StartLifetime = 0.6f,
            StartSpeed = 6f,
            Gravity = 9f,
            StartSize = 0.5f,
            EndSize = 0.1f,
            SpreadAngle = 180f,
        });
        // Played a while after the system came: its particles are born late on its clock.
        w.E.Step(0.02f);
        w.E.Step(0.05f);
        // Play emits the burst at once, without waiting for a frame. ToArray then takes a copy
        // that later steps of the system cannot touch.
        p.Play();
        // The burst as it starts, moved frame by frame here the way the frame loop moved particles.
        var reference = p.Live.ToArray();
        // Uneven frames that add up to 0.493 s. That is less than StartLifetime, yet some
        // particles must be dead by then for the range check below, so the test relies on lives
        // that differ from particle to particle.
        float[] frames = [0.016f, 0.031f, 0.004f, 0.05f, 0.02f, 0.1f, 0.017f, 0.033f, 0.08f, 0.012f, 0.07f, 0.06f];
        foreach (var dt in frames)
        {
            w.E.Step(dt);
            for (int i = 0; i < reference.Length; i++)
            {
                // The ref makes the changes land in the array element and not in a local copy.
                ref var r = ref reference[i];
                r.Age += dt;
                // Velocity changes before position, and the order matters: in the 0.1 s frame,
                // moving first would leave the particle 9 * 0.1 * 0.1 = 0.09 higher, far beyond
                // the 0.001 allowed below.
                r.Velocity.Y -= p.Gravity * dt;
                r.Position += r.Velocity * dt;
                // Size runs in a straight line over the life: halfway through it is 0.5 + (0.1 -
                // 0.5) * 0.5 = 0.3.
                r.Size = p.StartSize + (p.EndSize - p.StartSize) * (r.Age / r.Life);
            }
            // Reading Live makes the system bring its particles up to date. In the other case it
            // has all twelve frames to make up at once, and the outcome must be the same.
            if (everyFrame) _ = p.Live.Length;
        }
        // Both sides are sorted by Life, which flight does not change, so the pairing does not
        // depend on the order in which the system keeps its particles.
        var alive = reference.Where(r => r.Age < r.Life).OrderBy(r => r.Life).ToArray();
        var live = p.Live.ToArray().OrderBy(r => r.Life).ToArray();
        Assert.InRange(alive.Length, 1, reference.Length - 1);   // some have run their life, some not
        Assert.Equal(alive.Length, p.ParticleCount);
        for (int i = 0; i < alive.Length; i++)
        {
            // Life must match exactly, which confirms that the same particle is compared; the
            // moving values get a small tolerance for rounding.
            Assert.Equal(alive[i].Life, live[i].Life);
            Vec.Near(alive[i].Position, live[i].Position, 1e-3f);
            Vec.Near(alive[i].Velocity, live[i].Velocity, 1e-3f);
            Vec.Near(alive[i].Age, live[i].Age, 1e-4f);
            Vec.Near(alive[i].Size, live[i].Size, 1e-4f);
        }
    }

    [Fact]
    public void Particles_are_emitted_while_playing_and_die_after_their_lifetime()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("sparks");
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem { EmissionRate = 32, StartLifetime = 0.5f, StartBurst = 4 });
        // PlayOnAwake is left at its default, so the system plays as soon as it is added, before
        // any step.
        Assert.True(p.IsPlaying);
        Assert.Equal(4, p.ParticleCount); // the burst, as it starts
        w.Step(16);                        // a quarter second at 32 a second: 8 more
        Assert.Equal(12, p.ParticleCount);
        foreach (var part in p.Live) Assert.True(part.Age < part.Life);

        // Stop ends the emission but leaves the living particles to run out their time.
        p.Stop();
        w.Step(32); // half a second: every particle's life is over
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_burst_never_exceeds_the_particle_limit_and_a_one_off_effect_ends_by_itself()
    {
        using var w = new TestWorld();
        var p = (ParticleSystem)w.E.CreateObject("boom").AddComponent(
            new ParticleSystem { PlayOnAwake = false, Looping = false, Duration = 0.25f, MaxParticles = 8, EmissionRate = 100 });
        Assert.False(p.IsPlaying);
        // Emit works on a system that is not playing, and 20 asked for are cut down to the limit
        // of 8.
        p.Emit(20);
        Assert.Equal(8, p.ParticleCount);
        p.Clear();
        p.Play();
        // 32 frames are 0.5 s, twice the Duration, and Looping is off, so the system has stopped
        // without a call to Stop.
        w.Step(32);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_cloned_effect_has_particles_of_its_own()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Smoke");
        t.AddComponent(new ParticleSystem { StartBurst = 3, EmissionRate = 0 });
        var a = w.E.Instantiate(t).GetComponent<ParticleSystem>()!;
        var b = w.E.Instantiate(t).GetComponent<ParticleSystem>()!;
        // Both clones have started with their burst of 3, without a frame in between; the two
        // extra particles may only appear in the first.
        a.Emit(2);
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(3, b.ParticleCount);
    }

    // ---------------- Animation ----------------

    static AnimationClip Bounce(bool loop = false) => new AnimationClip("Bounce", 1f, loop)
        .Track("Body", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (1f, new Vector3(0, 2, 0)))
        .Track("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.5f, new Vector3(2, 2, 2)), (1f, Vector3.One));

    [Fact]
    public void The_default_clip_plays_over_its_length_and_stops_at_its_end()
    {
        using var w = new TestWorld();
        var root = w.E.CreateObject("Coin");
        var body = w.E.CreateObject("Body", root);
        var anim = root.AddComponent<Animation>();
        anim.Clip = Bounce();
        Assert.Equal(1f, anim.ClipLength);

        // Play without a name takes the clip set in Clip.
        Assert.True(anim.Play());
        Assert.True(anim.IsPlaying);
        // Half of the one-second clip: the body is halfway from 0 to 2, and the root's scale is
        // exactly on its middle key.
        w.Step(32);
        Vec.Near(new Vector3(0, 1, 0), body.LocalPosition);
        Vec.Near(new Vector3(2, 2, 2), root.LocalScale);
        // 72 frames in all are 1.125 s, past the end; the pose stays on the last key and does not
        // go back to the start.
        w.Step(40);
        Assert.False(anim.IsPlaying);
        Vec.Near(new Vector3(0, 2, 0), body.LocalPosition);

        // Sample poses the objects at a given time even though nothing is playing. At 0.25 s the
        // body is at 2 * 0.25 = 0.5, and the scale is halfway to its middle key, 1.5.
        anim.Sample(0.25f);
        Vec.Near(new Vector3(0, 0.5f, 0), body.LocalPosition);
        Vec.Near(new Vector3(1.5f, 1.5f, 1.5f), root.LocalScale);
        // An unknown clip name is answered with false, not with an exception.
        Assert.False(anim.Play("No such clip"));
    }

    [Fact]
    public void A_looping_clip_starts_over()
    {
        using var w = new TestWorld();
        var root = w.E.CreateObject("Coin");
        var body = w.E.CreateObject("Body", root);
        var anim = root.AddComponent<Animation>();
        // The clip is only in the list and not set as Clip, so it has to be found by its name.
        anim.Clips.Add(Bounce(loop: true));
        Assert.True(anim.Play("Bounce"));
        // 80 frames are 1.25 s; the loop takes off one whole length, and at 0.25 s the body is at
        // 0.5.
        w.Step(64 + 16);
        Assert.True(anim.IsPlaying);
        Vec.Near(new Vector3(0, 0.5f, 0), body.LocalPosition);
    }

    [Fact]
    public void An_animator_switches_states_and_keeps_one_already_playing()
    {
        using var w = new TestWorld();
        var root = w.E.CreateObject("Panel");
        var body = w.E.CreateObject("Body", root);
        var animator = root.AddComponent<Animator>();
        // Idle has no tracks, so whatever moves the body comes from Bounce.
        animator.States["Idle"] = new AnimationClip("Idle", 1f);
        animator.States["Bounce"] = Bounce();
        animator.DefaultState = "Idle";
        // The first step puts the animator into its default state, which counts as the first state
        // change.
        w.Step();
        Assert.Equal("Idle", animator.CurrentState);

        animator.Play("Bounce");
        w.Step(16);
        animator.Play("Bounce"); // already there: keeps going
        w.Step(16);
        // Two runs of 16 frames make 0.5 s; had the second Play started the state over, this would
        // be 0.25. The changes counted below are the ones into Idle and into Bounce.
        Assert.Equal(0.5f, animator.StateTime);
        Vec.Near(new Vector3(0, 1, 0), body.LocalPosition);
        Assert.Equal(2, animator.StateChanges);
    }

    [Fact]
    public void An_animator_switching_clips_every_frame_poses_each_clips_own_objects()
    {
        using var w = new TestWorld();
        var root = w.E.CreateObject("Car");
        var a = w.E.CreateObject("A", root);
        var b = w.E.CreateObject("B", root);
        var animator = root.AddComponent<Animator>();
        // Each clip holds one child at a fixed place, so a wrong position means a wrong target and
        // not a wrong time.
        var lift = new AnimationClip("Lift", 1f, loop: true).Track("A", AnimatedProperty.LocalPosition, (0f, new Vector3(0, 1, 0)), (1f, new Vector3(0, 1, 0)));
        var slide = new AnimationClip("Slide", 1f, loop: true).Track("B", AnimatedProperty.LocalPosition, (0f, new Vector3(2, 0, 0)), (1f, new Vector3(2, 0, 0)));
        animator.States["Lift"] = lift;
        animator.States["Slide"] = slide;
        animator.DefaultState = "Lift";
        w.Step();
        for (int i = 0; i < 4; i++)
        {
            // Both children are put back to zero, so the one that the current clip leaves out
            // shows at once if it was posed by mistake.
            a.LocalPosition = b.LocalPosition = Vector3.Zero;
            // Lift is the state before the loop, so starting with Slide makes every turn a real
            // switch.
            animator.Play(i % 2 == 0 ? "Slide" : "Lift");
            w.Step();
            Vec.Near(i % 2 == 0 ? Vector3.Zero : new Vector3(0, 1, 0), a.LocalPosition);
            Vec.Near(i % 2 == 0 ? new Vector3(2, 0, 0) : Vector3.Zero, b.LocalPosition);
        }
        // A track added to the playing clip is followed from the next frame on.
        lift.Track("B", AnimatedProperty.LocalScale, (0f, new Vector3(3, 3, 3)), (1f, new Vector3(3, 3, 3)));
        // The last turn, i = 3, left the animator in Lift. No Play follows, so the animator has to
        // notice the new track by itself.
        w.Step();
        Vec.Near(new Vector3(3, 3, 3), b.LocalScale);
    }

    [Fact]
    public void Cloned_animators_do_not_share_their_states()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Panel");
        t.AddComponent<Animator>().States["Idle"] = new AnimationClip("Idle", 1f);
        var copy = w.E.Instantiate(t).GetComponent<Animator>()!;
        // The state goes into the clone's table only; with a shared table the template would have
        // it too.
        copy.States["Extra"] = new AnimationClip("Extra", 1f);
        Assert.False(t.GetComponent<Animator>()!.HasState("Extra"));
    }

    // ---------------- Audio ----------------

    static AudioClip Beep(string name, float seconds = 0.5f) => new(name, new float[(int)(8000 * seconds)], 8000);

    [Fact]
    public void One_shots_overlap_and_are_listed_for_the_frame_they_started_in()
    {
        using var w = new TestWorld();
        var src = w.E.CreateObject("car").AddComponent<AudioSource>();
        src.Volume = 0.8f;
        w.Step();
        src.PlayOneShot(Beep("crash"));
        src.PlayOneShot(Beep("coin"), 0.5f);
        src.PlayOneShot(null);
        // The volume heard is the source's times the call's, 0.8 * 0.5 = 0.4 for the coin. The
        // null clip leaves no entry.
        Assert.Equal([("crash", 0.8f), ("coin", 0.4f)], w.E.Audio.OneShotsThisFrame.Select(s => (s.Clip.Name, s.Volume)));
        // The list covers a single frame and is empty after the next step, while History keeps the
        // names in the order they were played.
        w.Step();
        Assert.Empty(w.E.Audio.OneShotsThisFrame);
        Assert.Equal(["crash", "coin"], w.E.Audio.History);
    }

    [Fact]
    public void A_played_clip_ends_after_its_length_in_real_time()
    {
        using var w = new TestWorld();
        var src = w.E.CreateObject("radio").AddComponent<AudioSource>();
        src.Clip = Beep("tune", 0.25f);
        src.Play();
        w.E.Time.TimeScale = 0f; // paused games still finish their sounds
        // 15 frames are 0.234 s; the sixteenth reaches exactly 0.25 s, and reaching the length is
        // enough to end the clip.
        w.Step(15);
        Assert.True(src.IsPlaying);
        w.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, src.PlayCount);
    }

    /// <summary>
    /// Values outside the range go to the nearer end. NaN has no nearer end and becomes 1, so a bad
    /// value does not spread into the volumes worked out from it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(4f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_listener_volume_stays_within_0_and_1(float set, float expected)
    {
        using var w = new TestWorld();
        w.E.Audio.ListenerVolume = set;
        Assert.Equal(expected, w.E.Audio.ListenerVolume);
        var src = w.E.CreateObject("music").AddComponent<AudioSource>();
        src.Volume = 0.5f;
        Assert.Equal(0.5f * expected, src.EffectiveVolume);
        // With the flag set the listener's volume drops out, and only the source's own 0.5 is
        // left.
        src.IgnoreListenerVolume = true;
        Assert.Equal(0.5f, src.EffectiveVolume);
    }
}
