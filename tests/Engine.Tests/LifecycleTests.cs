/*
 * These tests fix the order in which the engine loads scenes, calls components back and destroys
 * objects. Most of LifecycleTests builds small scenes of Recorder objects, steps a HeadlessHost by
 * hand and compares a journal that mixes component callbacks with scene events. Changes asked of
 * SceneManager or Destroy are applied by a later step, so the checks before and after a Step
 * differ on purpose. InstantiateTests covers copying an object tree, and the small helper
 * behaviours supply actions, message receivers and startup hooks.
 */
using Tarvel.Engine.Hosting;

namespace Tarvel.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = Recorder.Journal;

    public LifecycleTests()
    {
        journal.Clear();
        // The scene events go into the same list the Recorders write to, so one comparison shows
        // their order relative to Awake, OnEnable and Start.
        SceneManager.SceneLoaded += (s, m) => journal.Add($"SceneLoaded({s.Name},{m})");
        SceneManager.ActiveSceneChanged += (a, b) => journal.Add($"ActiveSceneChanged({a.Name}->{b.Name})");
        SceneManager.SceneUnloaded += s => journal.Add($"SceneUnloaded({s.Name})");
        host.RegisterScene("A", _ => Make("a1"));
        // The only registered scene here with a parent and child, which the tests on load order
        // and on destroying a parent rely on.
        host.RegisterScene("B", _ =>
        {
            var root = Make("b1");
            var child = Make("b2");
            child.Transform.SetParent(root.Transform);
        });
        host.RegisterScene("C", _ => Make("c1"));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The name matters: it becomes the prefix of the object's journal lines, as in "a1:OnEnable".
    /// The object is active when the Recorder is added, so Awake and OnEnable are logged before
    /// this returns.
    /// </summary>
    private static GameObject Make(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void Single_load_runs_unload_then_active_change_then_awake_then_loaded_then_start()
    {
        host.Boot("A");
        host.Step();
        // Drops the lines from booting A, so the list below holds only what the switch to B
        // causes.
        journal.Clear();

        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.GetActiveScene().Name); // queued, not applied yet
        host.Step();

        // The old scene is torn down before B becomes active, so each Awake already sees B. Start
        // waits until SceneLoaded has been raised, but still comes within the same step.
        Assert.Equal(new[]
        {
            "a1:OnDisable", "a1:OnDestroy", "SceneUnloaded(A)",
            "ActiveSceneChanged(A->B)",
            "b1:Awake(active=B)", "b1:OnEnable", "b2:Awake(active=B)", "b2:OnEnable",
            "SceneLoaded(B,Single)",
            "b1:Start(active=B)", "b2:Start(active=B)",
        }, journal);
    }

    [Fact]
    public void Additive_load_keeps_active_scene_and_old_objects()
    {
        host.Boot("A");
        host.Step();
        journal.Clear();

        var op = SceneManager.LoadSceneAsync("C", LoadSceneMode.Additive);
        host.Step();

        Assert.True(op.IsDone);
        // An additive load does not change the active scene, so c1 wakes and starts with A active
        // and no ActiveSceneChanged appears.
        Assert.Equal(new[] { "c1:Awake(active=A)", "c1:OnEnable", "SceneLoaded(C,Additive)", "c1:Start(active=A)" }, journal);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.NotNull(GameObject.FindAnywhere("a1"));
        // c1 exists, but its scene is not the active one, and this lookup searches only there.
        Assert.Null(GameObject.FindInActiveScene("c1"));

        journal.Clear();
        SceneManager.UnloadSceneAsync("C");
        host.Step();
        Assert.Equal(new[] { "c1:OnDisable", "c1:OnDestroy", "SceneUnloaded(C)" }, journal);
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void First_scene_load_has_start_in_first_frame_and_updates_after_start()
    {
        host.Boot("A");
        // Boot alone gets as far as SceneLoaded, and Start needs the first step. The name before
        // the arrow is empty because no scene was active earlier.
        Assert.Equal(new[] { "ActiveSceneChanged(->A)", "a1:Awake(active=A)", "a1:OnEnable", "SceneLoaded(A,Single)" }, journal);
        // Switched on only here, as Update lines would clutter the exact lists the other tests
        // compare.
        GameObject.Find("a1")!.GetComponent<Recorder>()!.LogUpdates = true;
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a1:Start(active=A)", "a1:Update", "a1:LateUpdate" }, journal);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_are_found_everywhere()
    {
        host.Boot("A");
        var keeper = Make("keeper");
        var child = Make("keeperChild");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // moves the whole root
        host.Step();

        // Leaves A and comes back, so the keeper has to survive two single loads, one of which
        // rebuilds the scene it was made in.
        SceneManager.LoadScene("B");
        host.Step();
        SceneManager.LoadScene("A");
        host.Step();

        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.Scene.IsPersistent);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.Same(child, GameObject.Find("keeper/keeperChild"));
        Assert.Null(GameObject.FindInActiveScene("keeper")); // active-scene lookups never see persistent objects
        // A second Awake line would mean that the keeper had been woken again or made anew.
        Assert.Equal(1, journal.Count(e => e == "keeper:Awake(active=A)"));
        Assert.DoesNotContain("keeper:OnDestroy", journal);
        // Shows that the loads did destroy ordinary objects, so the keeper's survival means
        // something.
        Assert.Contains("b1:OnDestroy", journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame()
    {
        var sawDuringFrame = new List<bool>();
        host.RegisterScene("D", _ =>
        {
            var victim = Make("victim");
            var killer = new GameObject("killer").AddComponent<ActionBehaviour>();
            killer.OnUpdate = () =>
            {
                // Frames count from 1, so this acts in the second step, when the victim has
                // already been through a full frame.
                if (Time.FrameCount != 2) return;
                EngineObject.Destroy(victim);
                // After Destroy the object can still be found and is not destroyed, only marked as
                // pending.
                sawDuringFrame.Add(GameObject.Find("victim") != null && !victim.IsDestroyed && victim.IsDestroyPending);
            };
            // LateUpdate of the same frame adds the second true: the victim outlives the whole
            // update phase and is gone once the step returns.
            killer.OnLateUpdate = () => { if (Time.FrameCount == 2) sawDuringFrame.Add(!victim.IsDestroyed); };
        });
        host.Boot("D");
        host.Step();
        host.Step();

        Assert.Equal(new[] { true, true }, sawDuringFrame);
        var victimGone = GameObject.FindAnywhere("victim");
        Assert.Null(victimGone);
        // The prefix "victim:O" drops Awake and Start, and the second condition drops OnEnable,
        // which leaves just the teardown lines in order.
        Assert.Equal(new[] { "victim:OnDisable", "victim:OnDestroy" }, journal.Where(j => j.StartsWith("victim:O", StringComparison.Ordinal) && !j.Contains("OnEnable")));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_delayed_destroy_waits_scaled_time()
    {
        host.Boot("B");
        host.Step();
        var b1 = GameObject.Find("b1")!;
        var b2 = GameObject.Find("b2")!;
        // The delay is 1 s. After 0.5 s the object is still there, and at 0.5 + 0.6 = 1.1 s it is
        // gone, together with its child, which was never destroyed by name.
        EngineObject.Destroy(b1, 1f);
        host.Step(0.5);
        Assert.False(b1.IsDestroyed);
        host.Step(0.6);
        Assert.True(b1.IsDestroyed);
        Assert.True(b2.IsDestroyed);
        Assert.Contains("b2:OnDestroy", journal);
        Assert.False(b1.IsAlive());
    }

    [Fact]
    public void Deactivation_skips_awake_until_active_and_toggles_enable_callbacks()
    {
        host.Boot("A");
        journal.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("kid");
        // The child must be under the inactive parent before the Recorder is added. On an active
        // object, Awake would run at once and the journal would not be empty.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        Assert.Empty(journal);
        Assert.Null(GameObject.Find("kid"));
        // The same object that Find skips is returned when inactive ones are asked for.
        Assert.Same(child, GameObject.FindInActiveScene("kid", includeInactive: true));

        parent.SetActive(true);
        // Activating the parent wakes the child straight away, with no step in between. Start
        // still waits for the next frame.
        Assert.Equal(new[] { "kid:Awake(active=A)", "kid:OnEnable" }, journal);
        host.Step();
        parent.SetActive(false);
        // Disabled while its object is inactive, so no second OnDisable is logged, and the
        // reactivation that follows brings no second OnEnable either.
        child.GetComponent<Recorder>()!.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "kid:Awake(active=A)", "kid:OnEnable", "kid:Start(active=A)", "kid:OnDisable" }, journal.Where(j => j.StartsWith("kid:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Startup_hooks_run_once_around_the_first_load()
    {
        var order = new List<string>();
        // The hooks must be registered before Boot, since they run around the first load that Boot
        // performs.
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.BeforeSceneLoad, () => order.Add($"before({SceneManager.GetActiveScene().Name})"));
        host.Engine.Hooks.Register(RuntimeInitializeLoadType.AfterSceneLoad, () => order.Add($"after({SceneManager.GetActiveScene().Name})"));
        host.Boot("A");
        SceneManager.LoadScene("B");
        host.StepFrames(3);
        SceneManager.LoadScene("A");
        host.StepFrames(3);
        // The first hook sees an empty name because no scene is active yet. The later loads of B
        // and A add nothing.
        Assert.Equal(new[] { "before()", "after(A)" }, order);
    }

    [Fact]
    public void Attribute_hooks_and_scene_builders_are_discovered()
    {
        // This test needs an engine with other options, so the one made for every test is closed
        // first. The class's Dispose will then call Dispose on it again.
        host.Dispose();
        // The list is static and outlives any engine, so entries from an earlier run would spoil
        // the comparison.
        DiscoveredHooks.Calls.Clear();
        using var h = new HeadlessHost(new HeadlessHostOptions { DiscoverAttributes = true, Assemblies = [typeof(DiscoveredHooks).Assembly] });
        h.Boot("Discovered");
        h.StepFrames(2);
        Assert.Equal(new[] { "before", "after:Discovered" }, DiscoveredHooks.Calls);
        Assert.NotNull(GameObject.Find("FromBuilder"));
        // Made before the first scene existed, it is still there because its hook marked it to
        // survive loads.
        Assert.NotNull(GameObject.Find("MadeBeforeLoad"));
    }

    [Fact]
    public void Messages_reach_named_objects_and_missing_receivers_are_no_error()
    {
        host.Boot("A");
        var target = new GameObject("TarvelSocketSession").AddComponent<MessageTarget>();
        EngineObject.DontDestroyOnLoad(target);
        using var log = Log.Capture();

        // PrepareForLogin is private, so messages are matched by name whatever the method's
        // visibility.
        Assert.True(GameObject.SendMessageTo("TarvelSocketSession", "PrepareForLogin"));
        Assert.True(GameObject.SendMessageTo("TarvelSocketSession", "Take", "x"));
        // The result is true only if a method was called. A missing method, a missing object and
        // an inactive object each give false.
        Assert.False(GameObject.SendMessageTo("TarvelSocketSession", "NoSuchMethod"));
        Assert.False(GameObject.SendMessageTo("Nobody", "PrepareForLogin"));
        target.GameObject.SetActive(false);
        Assert.False(GameObject.SendMessageTo("TarvelSocketSession", "PrepareForLogin"));

        Assert.Equal(new[] { "PrepareForLogin", "Take(x)" }, target.Received);
        // The failed sends must stay quiet as well: the false result is the only sign of them.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Unknown_scenes_and_unloading_the_last_scene_are_refused_with_a_log_line()
    {
        host.Boot("A");
        using var log = Log.Capture();
        var op = SceneManager.LoadSceneAsync("NoSuchScene");
        // The refusal is known at once, without a step, so a caller that waits for IsDone does not
        // hang but must also look at Failed.
        Assert.True(op.IsDone && op.Failed);
        SceneManager.UnloadSceneAsync("A");
        // Gives a queued unload the chance to happen, so the checks below show it was refused and
        // not merely postponed.
        host.Step();
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("a1"));
        Assert.True(log.Contains("no scene named \"NoSuchScene\""));
        Assert.True(log.Contains("only loaded scene"));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_frame_goes_on()
    {
        host.Boot("A");
        var bad = new GameObject("bad").AddComponent<ActionBehaviour>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        // Added after the throwing behaviour, so its two ticks show that an exception does not
        // stop the updates still due in that frame.
        var good = new GameObject("good").AddComponent<ActionBehaviour>();
        var ticks = 0;
        good.OnUpdate = () => ticks++;
        using var log = Log.Capture();
        host.StepFrames(2);
        Assert.Equal(2, ticks);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Lookups_by_name_and_path_and_type()
    {
        host.RegisterScene("Table", _ =>
        {
            var timer = new GameObject("Timer");
            var quad = new GameObject("Quad");
            quad.Transform.SetParent(timer.Transform);
            var hidden = new GameObject("Hidden");
            hidden.Transform.SetParent(quad.Transform);
            hidden.AddComponent<SpriteRenderer>();
            hidden.SetActive(false);
            // The lookup for "Quad" must return Timer's child and not this root, since Timer and
            // what lies below it are searched first.
            new GameObject("Quad"); // a second root of the same name comes later in walk order
        });
        host.Boot("Table");
        var timer = GameObject.FindInActiveScene("Timer")!;
        Assert.Same(timer.Transform.GetChild(0).GameObject, GameObject.FindInActiveScene("Quad"));
        // A path lookup from a Transform finds the inactive object, while GameObject.Find with a
        // full path does not.
        Assert.NotNull(timer.Transform.Find("Quad/Hidden"));
        Assert.Null(GameObject.Find("Timer/Quad/Hidden")); // inactive
        // FindInActiveScene includes inactive objects unless told otherwise, the opposite default
        // to GetComponentInChildren below.
        Assert.NotNull(GameObject.FindInActiveScene("Hidden"));
        Assert.Null(GameObject.FindInActiveScene("Hidden", includeInactive: false));
        Assert.Null(timer.GetComponentInChildren<SpriteRenderer>());
        Assert.NotNull(timer.GetComponentInChildren<SpriteRenderer>(includeInactive: true));
        Assert.Null(GameObject.FindInActiveScene("timer")); // exact, case-sensitive
    }
}

/// <summary>
/// Lets a test supply its frame code as a lambda, without a class of its own. An action left null
/// is skipped.
/// </summary>
public class ActionBehaviour : Behaviour
{
    public Action? OnUpdate, OnLateUpdate;
    protected override void Update() => OnUpdate?.Invoke();
    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}

public class MessageTarget : Behaviour
{
    public readonly List<string> Received = new();
    /// <summary>
    /// Nothing calls this directly. It is reached by its name as a string, so renaming it breaks
    /// the message test without a compile error.
    /// </summary>
    private void PrepareForLogin() => Received.Add("PrepareForLogin");
    public void Take(string what) => Received.Add($"Take({what})");
}

public static class DiscoveredHooks
{
    /// <summary>
    /// Static because the hooks are static methods with no instance to report to. A test must clear
    /// it before it boots.
    /// </summary>
    public static readonly List<string> Calls = new();

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Before()
    {
        Calls.Add("before");
        // Without this mark the object would not be expected to outlast the single load that
        // follows.
        EngineObject.DontDestroyOnLoad(new GameObject("MadeBeforeLoad"));
    }

    [RuntimeInitializeOnLoad(RuntimeInitializeLoadType.AfterSceneLoad)]
    private static void After() => Calls.Add("after:" + SceneManager.GetActiveScene().Name);

    /// <summary>
    /// The string is the scene name passed to Boot, and attribute discovery is what ties the two
    /// together.
    /// </summary>
    [SceneBuilder("Discovered")]
    private static void Build(Scene scene) => new GameObject("FromBuilder");
}

/// <summary>
/// Checks what EngineObject.Instantiate copies, what it redirects and what it leaves shared, using
/// one template that has a child, a component with references and a list. Boot is called without a
/// scene name, so no scene name appears in the journal lines.
/// </summary>
public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public InstantiateTests() { host.Boot(); Recorder.Journal.Clear(); }
    public void Dispose() => host.Dispose();

    public sealed class Linked : Behaviour
    {
        public GameObject? Child;
        public GameObject? Outside;
        public readonly List<int> Values = new();
        /// <summary>
        /// A public field, so Instantiate copies its count, which lets the test tell a copied
        /// component from a fresh one.
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Copies_hierarchy_redirects_inner_references_and_wakes_the_copy()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("BetText_3") { Tag = "T" };
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var amount = new GameObject("Amount");
        amount.Transform.SetParent(template.Transform);
        // The label is set after AddComponent has already run Awake, so the original logs as
        // "Amount" and the copy, which wakes with the label in place, as "amount".
        amount.AddComponent<Recorder>().Label = "amount";
        var linked = template.AddComponent<Linked>();
        linked.Child = amount;
        // This target lies outside the template, so the copy must keep pointing at the same
        // object. Child lies inside and must be redirected to its copied counterpart.
        linked.Outside = outside;
        linked.Values.Add(1);
        var sr = template.AddComponent<SpriteRenderer>();
        sr.SortingOrder = 7;
        var markers = new GameObject("BetMarkers");

        var copy = EngineObject.Instantiate(template, markers.Transform);
        var copyLinked = copy.GetComponent<Linked>()!;
        // Adds to the copy's list only. The original must still hold just 1, which proves the list
        // itself was copied and not shared.
        copyLinked.Values.Add(2);

        Assert.Equal("BetText_3", copy.Name);
        Assert.Equal("T", copy.Tag);
        Assert.Same(markers.Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.NotSame(amount, copyLinked.Child);
        Assert.Same(copy.Transform.Find("Amount")!.GameObject, copyLinked.Child);
        Assert.Same(outside, copyLinked.Outside);
        Assert.Equal(new[] { 1 }, linked.Values);
        // The original woke once, so the copy starts from the copied 1 and its own Awake makes it
        // 2.
        Assert.Equal(linked.Awakes + 1, copyLinked.Awakes); // fields are copied as they are, then the copy wakes
        Assert.Equal(7, copy.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.NotEqual(template.GetInstanceID(), copy.GetInstanceID());
        Assert.NotEqual(linked.GetInstanceID(), copyLinked.GetInstanceID());
        Assert.Equal(new[] { "Amount:Awake(active=)", "Amount:OnEnable", "amount:Awake(active=)", "amount:OnEnable" }, Recorder.Journal); // original (before its label was set), then the copy

        // Destroying the copy must not reach back to the template or its child through any
        // reference left over from the copying.
        EngineObject.Destroy(copy);
        host.Step();
        Assert.False(template.IsDestroyed);
        Assert.False(amount.IsDestroyed);
    }
}
