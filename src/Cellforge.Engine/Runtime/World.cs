namespace Cellforge.Engine;

/// <summary>
/// One running game: the scene graph, its clock and every subsystem, and the frame loop that calls them in order. A
/// host (window or headless) calls <see cref="Step"/> once per frame. The latest world created is <see cref="Current"/>.
/// </summary>
public sealed class World : IDisposable
{
    [KeptAcrossGames("set and cleared by each world itself")]
    [ThreadStatic] static World? current;

    /// <summary>The world that game code's static facades (Time, Input, ...) talk to.</summary>
    public static World Current
    {
        get => current ?? throw new InvalidOperationException("No world exists yet.");
        internal set
        {
            current = value;
            value.scene.MakeCurrent();
        }
    }

    public static bool HasCurrent => current is not null;

    internal readonly SceneGraph scene;
    public readonly PhysicsWorld physics;
    public readonly TweensManager tweens;
    public readonly InputState input = new();
    public readonly UiSystem ui;
    public readonly RenderWorld render;
    /// <summary>Set by game code to ask the host to stop after this frame.</summary>
    public bool quitRequested { get; set; }

    /// <summary>Called after LateUpdate each frame: the host draws here.</summary>
    public event Action? onRender;

    public World(int seed = 0)
    {
        scene = new SceneGraph(new TimeClock());
        tweens = new TweensManager(new RandStream(seed));
        physics = new PhysicsWorld();
        ui = new UiSystem(input);
        render = new RenderWorld();
        input.clock = scene.clock;
        scene.Register(physics);
        scene.transformWatcher = physics;
        scene.Register(tweens);
        scene.Register(ui);
        scene.Register(render);
        current = this;
    }

    public TimeClock clock => scene.clock;
    internal Timers timers => scene.timers;
    public RandStream random { get => tweens.random; set => tweens.random = value; }

    public int rootCount => scene.rootCount;
    public GameObject GetRoot(int index) => scene.GetRoot(index);

    /// <summary>Brings a detached object into the world at the scene root.</summary>
    public GameObject Add(GameObject obj) => scene.Add(obj);

    /// <summary>When set, each frame adds the ticks spent in each phase to it (benches read it; null costs nothing).</summary>
    public FrameTimings? timings;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        current = this;
        var clock = scene.clock;
        var t = timings;
        long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        scene.BeginFrame();
        clock.BeginFrame(realDelta);
        input.BeginFrame();
        clock.SetFocus(input.focused);
        ui.Update();
        if (t is not null) mark = t.Add(FramePhase.Ui, mark);

        scene.RunStarts();
        RunFixedSteps();
        scene.RunStarts();
        if (t is not null) mark = t.Add(FramePhase.Fixed, mark);
        scene.RunUpdates();
        scene.timers.RunFrame();
        if (t is not null) mark = t.Add(FramePhase.Update, mark);
        tweens.Update(clock.deltaTime, clock.unscaledDeltaTime, input.focused);
        if (t is not null) mark = t.Add(FramePhase.Tweens, mark);
        scene.RunLateUpdates();
        if (t is not null) mark = t.Add(FramePhase.Late, mark);
        scene.RunDelayedDestroys();
        scene.FlushDestroys();
        onRender?.Invoke();
        scene.timers.RunEndOfFrame();
        scene.FlushDestroys();
        if (t is not null) t.Add(FramePhase.Other, mark);
        scene.EndFrame();
    }

    double fixedAccumulator;

    void RunFixedSteps()
    {
        var clock = scene.clock;
        fixedAccumulator += clock.deltaTime;
        int steps = 0;
        float step = clock.fixedDeltaTime;
        // A little slack keeps 1/60 frames with a 1/60 step from skipping a step to float rounding.
        while (fixedAccumulator + 1e-7 >= step && steps < 8)
        {
            fixedAccumulator -= step;
            steps++;
            clock.inFixedStep = true;
            clock.AdvanceFixed();
            var t = timings;
            long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            scene.RunFixedUpdates();
            if (t is not null) mark = t.Add(FramePhase.FixedUpdate, mark);
            physics.Step(step);
            if (t is not null) t.Add(FramePhase.Physics, mark);
            clock.inFixedStep = false;
        }
        if (steps == 8) fixedAccumulator = 0;
    }

    /// <summary>Every <typeparamref name="T"/> in the world, in scene order; inactive ones too when asked.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        scene.FindObjectsOfType(results, includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        scene.FindObjectOfType<T>(includeInactive);

    /// <summary>Destroys every object and leaves the world empty.</summary>
    public void Dispose()
    {
        scene.Clear();
        tweens.KillAll(false);
        physics.Clear();
        if (current == this) current = null;
    }
}
