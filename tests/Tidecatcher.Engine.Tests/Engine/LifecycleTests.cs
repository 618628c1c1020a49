/*
 * Pins down when the engine calls a component's callbacks, how objects are built, found and
 * destroyed, and how long audio sources count as playing. Most tests create a fresh world, attach
 * Probe components that write "label.callback" entries into a shared list, step frames and compare
 * the whole list, so both order and absence are checked. The list is cleared between phases so
 * that each comparison covers one phase. New objects are not handed a world, so Worlds.New has to
 * come before the first GameObject.
 */
using System.Collections;
using System.Numerics;
using Tidecatcher.Engine;

namespace Tidecatcher.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Logs once before its first yield and once for each later resume. It never ends by itself, so
    /// only the engine can remove it.
    /// </summary>
    static IEnumerator Ticker(List<string> log)
    {
        log.Add("a.routine");
        while (true)
        {
            yield return null;
            log.Add("a.routine");
        }
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var go = new GameObject("a");
        var a = go.AddComponent(new Probe { Log = log });
        Assert.Equal(["a.Awake", "a.OnEnable"], log);

        log.Clear();
        a.StartCoroutine(Ticker(log)); // between frames: it goes on in the next one, after the updates
        w.Step(Worlds.Dt);
        // The first "a.routine" comes from StartCoroutine, which runs the routine up to its first
        // yield at once. The second is the resume inside the frame, between Update and LateUpdate.
        Assert.Equal(["a.routine", "a.Start", "a.Update", "a.routine", "a.LateUpdate"], log);

        log.Clear();
        w.Step(Worlds.Dt);
        Assert.Equal(["a.Update", "a.routine", "a.LateUpdate"], log);

        log.Clear();
        // Destroy is only a request here: the routine and LateUpdate of the same frame still run,
        // and OnDisable and OnDestroy follow at its end.
        a.OnUpdate = p => Objects.Destroy(p.GameObject);
        w.Step(Worlds.Dt);
        Assert.Equal(["a.Update", "a.routine", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(go.IsDestroyed);
        // Ticker loops forever, so a count of 0 shows that destroying the object dropped its
        // coroutine.
        Assert.Equal(0, w.RoutineCount);

        log.Clear();
        w.Run(2, Worlds.Dt);
        Assert.Empty(log);
    }

    [Fact]
    public void A_component_added_during_Update_wakes_at_once_and_starts_next_frame()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent(new Probe { Log = log });
        a.OnUpdate = p =>
        {
            p.GameObject.AddComponent(new Probe { Log = log, Label = "b" });
            // Clearing the hook makes this a one-time action; otherwise the second frame would add
            // another "b".
            p.OnUpdate = null;
        };
        w.Step(Worlds.Dt);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], log);

        log.Clear();
        w.Step(Worlds.Dt);
        // "b.Start" precedes "a.Update" although a is the older component: pending starts run
        // before the updates of the frame.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
    }

    [Fact]
    public void Objects_made_in_a_build_scope_wake_once_the_whole_tree_exists()
    {
        var w = Worlds.New();
        var log = new List<string>();
        Probe? seenChild = null;
        using (w.BeginBuild())
        {
            var parent = new GameObject("parent");
            // The parent's probe is attached before the child exists. It can see the child in
            // Awake only if waking is held back until the scope closes, so a non-null seenChild
            // proves the delay.
            parent.AddComponent(new Probe { Log = log, OnAwake = p => seenChild = p.Transform.ChildCount > 0 ? p.Transform.GetChild(0).GameObject.GetComponent<Probe>() : null });
            new GameObject("child", parent.Transform).AddComponent(new Probe { Log = log });
            Assert.Empty(log);
        }
        // Objects wake in the order they were made, and each gets Awake and OnEnable together
        // before the next one wakes.
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], log);
        Assert.NotNull(seenChild);
        Assert.Equal("child", seenChild!.Name);
    }

    [Fact]
    public void A_prefab_wakes_placed_and_a_prefab_made_in_an_Awake_is_awake_when_Instantiate_returns()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var holder = new GameObject("holder");
        Vector3 seenAt = default;
        var fish = new Prefab("fish", () =>
        {
            var go = new GameObject("fish");
            // The factory never sets a position, so seeing (3, 4, 0) in Awake means Instantiate
            // places the object before waking it.
            go.AddComponent(new Probe { Log = log, OnAwake = p => seenAt = p.Transform.Position });
            return go;
        });
        var made = fish.Instantiate(new Vector3(3, 4, 0), null, holder.Transform);
        Assert.Equal(new Vector3(3, 4, 0), seenAt);
        Assert.Same(holder.Transform, made.Transform.Parent);

        // A prefab made while another scope is waking its objects.
        log.Clear();
        GameObject? inner = null;
        using (w.BeginBuild())
        {
            new GameObject("outer").AddComponent(new Probe
            {
                Log = log,
                OnAwake = _ =>
                {
                    // This runs while the outer scope is closing and waking its objects. The inner
                    // prefab must wake right away instead of joining the queue behind "second",
                    // because the caller uses it on the next line.
                    inner = fish.Instantiate();
                    log.Add(inner.GetComponent<Probe>()!.IsActiveAndEnabled ? "inner awake" : "inner asleep");
                },
            });
            new GameObject("second").AddComponent(new Probe { Log = log });
        }
        // The fish entries sit between "outer.Awake" and "outer.OnEnable": the nested waking
        // finishes completely before the outer one continues.
        Assert.Equal(["outer.Awake", "fish.Awake", "fish.OnEnable", "inner awake", "outer.OnEnable", "second.Awake", "second.OnEnable"], log);
    }

    [Fact]
    public void Disabling_and_deactivating_switch_callbacks_and_Start_runs_once()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var parent = new GameObject("parent");
        var go = new GameObject("a", parent.Transform);
        // Enabled is set in the initializer, before the component is attached, so AddComponent
        // already sees it as disabled and calls Awake without OnEnable.
        var a = go.AddComponent(new Probe { Log = log, Enabled = false });
        w.Step(Worlds.Dt);
        Assert.Equal(["a.Awake"], log); // awake but not enabled: no Start, no Update

        log.Clear();
        a.Enabled = true;
        w.Step(Worlds.Dt);
        parent.SetActive(false);
        w.Step(Worlds.Dt);
        Assert.False(a.IsActiveAndEnabled);
        parent.SetActive(true);
        w.Step(Worlds.Dt);
        // The frame stepped while the parent was inactive adds nothing after "a.OnDisable".
        // Reactivation brings a second "a.OnEnable" but no second "a.Start".
        Assert.Equal(["a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], log);
    }

    [Fact]
    public void An_object_made_inactive_wakes_only_when_first_activated()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var parent = new GameObject("parent");
        // The parent has to be inactive before the child is created, so that the child is never
        // active in the hierarchy and its Awake is postponed.
        parent.SetActive(false);
        new GameObject("a", parent.Transform).AddComponent(new Probe { Log = log });
        w.Step(Worlds.Dt);
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
    }

    [Fact]
    public void Awake_that_deactivates_its_own_object_leaves_the_component_disabled()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var a = new GameObject("a").AddComponent(new Probe { Log = log, OnAwake = p => p.GameObject.SetActive(false) });
        w.Step(Worlds.Dt);
        // Neither OnEnable nor OnDisable appears: the component was never enabled, so there is
        // nothing to undo.
        Assert.Equal(["a.Awake"], log);
        Assert.False(a.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyImmediate_disables_every_component_of_the_tree_before_destroying_any()
    {
        var w = Worlds.New();
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent(new Probe { Log = log, Label = "a1" });
        go.AddComponent(new Probe { Log = log, Label = "a2" });
        log.Clear();
        Objects.DestroyImmediate(go);
        // Two passes over the components: all OnDisable calls first, then all OnDestroy calls,
        // both without a frame being stepped.
        Assert.Equal(["a1.OnDisable", "a2.OnDisable", "a1.OnDestroy", "a2.OnDestroy"], log);
        Assert.Null(GameObject.Find("a"));
        w.Step(Worlds.Dt);
        Assert.Equal(0, w.ObjectCount);
    }

    [Fact]
    public void Finds_by_name_tag_and_type_skip_inactive_and_destroyed_objects()
    {
        var w = Worlds.New();
        // The hidden object is made first and shares name, tag and component type with the shown
        // one, so a search that ignored activity could return the wrong object.
        var hidden = new GameObject("fish") { Tag = "newfish" };
        hidden.AddComponent<Host>();
        hidden.SetActive(false);
        var shown = new GameObject("fish") { Tag = "newfish" };
        var host = shown.AddComponent<Host>();
        var gone = new GameObject("gone") { Tag = "treasure" };
        Objects.Destroy(gone);
        // Destroy takes effect at the end of a frame, so this step is needed before "gone" can be
        // expected to be missing.
        w.Step(Worlds.Dt);

        Assert.Same(shown, GameObject.Find("fish"));
        Assert.Same(shown, GameObject.FindWithTag("newfish"));
        Assert.Single(w.FindAllWithTag("newfish"));
        Assert.Same(host, Objects.FindObjectOfType<Host>());
        Assert.Equal(2, Objects.FindObjectsOfType<Host>(includeInactive: true).Count);
        Assert.Null(GameObject.Find("gone"));
        Assert.Null(GameObject.FindWithTag("treasure"));
    }

    sealed class Overloaded : Component
    {
        public int Updates, Starts;
        public void Start(int lane) => Starts += lane; // not the engine's Start
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_overload_named_like_a_callback_neither_breaks_AddComponent_nor_is_called()
    {
        var w = Worlds.New();
        var c = new GameObject("o").AddComponent<Overloaded>();
        w.Run(2, Worlds.Dt);
        // Two frames give two updates, and the overload taking a lane leaves Starts at 0.
        Assert.Equal((2, 0), (c.Updates, c.Starts));
    }
}

public class AudioTests
{
    [Fact]
    public void A_source_set_up_before_it_is_attached_plays_on_awake_for_the_clip_length_in_real_time()
    {
        var w = Worlds.New();
        // 22050 samples at 44100 a second last 0.5 s, which is two frames of 0.25 s.
        var clip = new AudioClip("Sounds/SFX/catch", new float[22050], 44100); // half a second
        var source = new GameObject("@Sound").AddComponent(new AudioSource { Clip = clip, Loop = false, Volume = 2f, PlayOnAwake = true });
        // The volume of 2 given in the initializer is limited to 1.
        Assert.Equal(1f, source.Volume);
        // With game time frozen the clip must still run out after two steps, which shows that
        // playback follows real frame time.
        Time.TimeScale = 0f;
        w.Step(Worlds.Dt);
        Assert.True(source.IsPlaying);
        w.Step(Worlds.Dt);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        source.Play();
        // Ten frames are 2.5 s, five times the clip's length, so only looping can keep the source
        // playing.
        w.Run(10, Worlds.Dt);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_deferred_clip_times_a_silent_playback_without_rendering_and_renders_once_when_asked()
    {
        var w = Worlds.New();
        int renders = 0;
        var clip = new AudioClip("Sounds/SFX/catch", 22050, () => { renders++; return new float[22050]; }, 44100);
        var source = new GameObject("@Sound").AddComponent(new AudioSource { Clip = clip });
        source.Play();
        w.Step(Worlds.Dt);
        Assert.True(source.IsPlaying);
        w.Run(40, Worlds.Dt);
        Assert.False(source.IsPlaying);
        // The length of 0.5 s comes from the declared 22050 frames, so timing the playback never
        // had to call the render function.
        Assert.Equal((0, false, 0.5f), (renders, clip.IsRendered, clip.Length));

        // Reading Samples twice gives the same array, and the counter shows that the function ran
        // once.
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal((1, true), (renders, clip.IsRendered));
    }

    [Theory]
    [InlineData(100, 1, 99)]
    [InlineData(100, 2, 100)]
    [InlineData(0, 1, 1)]
    public void A_deferred_clip_rendered_to_another_length_than_declared_is_refused(int frames, int channels, int rendered)
    {
        var clip = new AudioClip("tune", frames, () => new float[rendered], 8000, channels);
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
        // A refused rendering is not kept, so the clip still counts as not rendered.
        Assert.False(clip.IsRendered);
    }
}
