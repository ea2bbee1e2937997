using System.Runtime.CompilerServices;
using Tarvel.Engine.Audio;
using Tarvel.Engine.EventSystems;
using Tarvel.Engine.Tweening;
using Tarvel.Engine.UI;

namespace Tarvel.Engine;

/// <summary>
/// The per-engine services above the core: UI, pointer events, tweens and audio. Created on first use and
/// ticked by one hidden object in the persistent scene, so a plain engine without UI pays nothing.
/// </summary>
public sealed class EngineSystems
{
    private static readonly ConditionalWeakTable<EngineRuntime, EngineSystems> table = new();
    private SystemsDriver? driver;

    private EngineSystems(EngineRuntime engine)
    {
        Engine = engine;
        UI = new UISystem(engine);
        Events = new EventSystem(this);
        Tweens = new TweenManager(engine);
        Audio = new AudioSystem(engine);
        engine.Rendering.AddScreenDrawer(UI);
        engine.App.quitting += () => Audio.StopAll();
    }

    public EngineRuntime Engine { get; }
    public UISystem UI { get; }
    public EventSystem Events { get; }
    public TweenManager Tweens { get; }
    public AudioSystem Audio { get; }

    /// <summary>The systems of <paramref name="engine"/> (created, with their driver, on first use).</summary>
    public static EngineSystems For(EngineRuntime engine)
    {
        var s = table.GetValue(engine, static e => new EngineSystems(e));
        s.EnsureDriver();
        return s;
    }

    /// <summary>The systems of the current engine.</summary>
    public static EngineSystems Current => For(EngineRuntime.Require());

    /// <summary>The systems of the current engine when one runs, else null (teardown paths).</summary>
    public static EngineSystems? CurrentOrNull
    {
        get
        {
            var e = EngineRuntime.Current;
            if (e == null) return null;
            return table.TryGetValue(e, out var s) ? s : null;
        }
    }

    private void EnsureDriver()
    {
        if (driver.IsAlive() || creatingDriver) return;
        creatingDriver = true;
        try
        {
            var go = new GameObject("[EngineSystems]");
            EngineObject.DontDestroyOnLoad(go);
            driver = go.AddComponent<SystemsDriver>();
            driver.Systems = this;
        }
        finally { creatingDriver = false; }
    }

    private bool creatingDriver;

    internal void Tick()
    {
        var t = Engine.Time;
        Events.Process();
        Tweens.Update(t.DeltaTime, t.UnscaledDeltaTime, t.FrameCount);
        Audio.Update(t.UnscaledDeltaTime);
    }
}

/// <summary>Hidden component that ticks <see cref="EngineSystems"/> once per frame.</summary>
internal sealed class SystemsDriver : Behaviour
{
    internal EngineSystems? Systems;
    private int lastFrame = -1;

    protected override void Update()
    {
        var s = Systems;
        if (s == null) return;
        var frame = s.Engine.Time.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        s.Tick();
    }
}

/// <summary>Engine components that hold references or per-instance state fix them after an Instantiate copy.</summary>
internal interface ICloneFixup
{
    /// <summary><paramref name="map"/> turns a reference into the copied tree into its copy (others unchanged).</summary>
    void AfterClone(Func<EngineObject?, EngineObject?> map);
}
