using System.Runtime.CompilerServices;

namespace Quarlo.Platform.Runtime;

/// <summary>Everything an engine needs from its host.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new RealClock();

    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();

    public Preferences? Preferences { get; init; }

    /// <summary>Where profile pictures come from; the host chooses (the desktop downloads, tests answer by hand).</summary>
    public required IPictureLoader Pictures { get; init; }

    /// <summary>Seeds handed to generators made with <see cref="Engine.NewRandom"/>; time-dependent unless set.</summary>
    public Func<int> SeedSource { get; init; } = GameRandom.TimeSeed;

    /// <summary>The longest real frame time counted, so a stall does not teleport walks.</summary>
    public double MaxFrameTime { get; init; } = 0.1;
}

/// <summary>
/// The frame loop: per-frame steps, then routines, then tweens, then trigger contacts, then a
/// pending screen load. One thread runs all of it; other threads use <see cref="MainThread"/>.
/// </summary>
public sealed class Engine
{
    private readonly List<ScreenDefinition> screens = new();
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private Behaviour[] frameBehaviours = Array.Empty<Behaviour>();
    private readonly double maxFrameTime;
    private readonly Func<int> seedSource;
    private bool behavioursSorted = true;
    private long sequence;
    private double lastClock;
    private string? pendingLoad;
    private bool shutDown;

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Clock = options.Clock;
        Audio = options.Audio;
        Preferences = options.Preferences ?? Preferences.InMemory();
        Pictures = options.Pictures;
        seedSource = options.SeedSource;
        maxFrameTime = options.MaxFrameTime;
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new Physics();
        lastClock = Clock.Now;
        RunLocals.Begin(this);
    }

    public IClock Clock { get; }

    public IAudioOutput Audio { get; }

    public Preferences Preferences { get; }

    public IPictureLoader Pictures { get; }

    public RoutineScheduler Routines { get; }

    public TweenRunner Tweens { get; }

    public Physics Physics { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Multiplies frame time for waits and tweens; 0 freezes them while per-frame steps go on.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>This frame's real time in seconds (capped).</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>This frame's game time in seconds (real time × time scale at the frame's start).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game time since the engine started.</summary>
    public double GameTime { get; private set; }

    public long FrameCount { get; private set; }

    public ScreenDefinition? CurrentScreen { get; private set; }

    public int CurrentBuildIndex => CurrentScreen?.BuildIndex ?? -1;

    public IReadOnlyList<ScreenDefinition> Screens => screens;

    /// <summary>Root objects: the persistent ones first, then the current screen's, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The screen whose load was requested this frame, if any.</summary>
    public string? PendingLoad => pendingLoad;

    /// <summary>Every screen load, in order, by name (tests read it).</summary>
    public List<string> LoadHistory { get; } = new();

    /// <summary>A generator seeded from the engine's seed source.</summary>
    public GameRandom NewRandom() => new(seedSource());

    public ScreenDefinition RegisterScreen(string name, Action<ScreenContents> build)
    {
        if (screens.Any(s => s.Name == name))
        {
            throw new InvalidOperationException($"Screen '{name}' is registered twice.");
        }

        var def = new ScreenDefinition(name, screens.Count, build);
        screens.Add(def);
        return def;
    }

    /// <summary>Asks for a screen; the load happens at the end of the frame and the last request wins.</summary>
    public void LoadScreen(string name)
    {
        if (screens.All(s => s.Name != name))
        {
            throw new ArgumentException($"No screen named '{name}'.", nameof(name));
        }

        pendingLoad = name;
    }

    /// <summary>Loads a screen at once (the first screen, or from tests between frames).</summary>
    public void LoadScreenNow(string name)
    {
        LoadScreen(name);
        PerformPendingLoad();
    }

    /// <summary>Keeps a root object (and its children) alive across screen loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.IsPersistent = true;
        if (roots.Remove(root))
        {
            // Persistent roots run and draw ahead of the screen's own.
            var firstScreenRoot = roots.FindIndex(r => !r.IsPersistent);
            roots.Insert(firstScreenRoot < 0 ? roots.Count : firstScreenRoot, root);
        }
    }

    /// <summary>An active object with this name, persistent ones included; null when none.</summary>
    public SceneObject? Find(string name) => FindAmongRoots(name, activeOnly: true);

    /// <summary>An object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name) => FindAmongRoots(name, activeOnly: false);

    private SceneObject? FindAmongRoots(string name, bool activeOnly)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name, activeOnly);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds an object made at run time to the current screen (or under a parent); its creation handlers run now.</summary>
    public SceneObject Spawn(SceneObject obj, SceneObject? parent = null)
    {
        if (parent != null)
        {
            obj.SetParent(parent);
        }
        else
        {
            roots.Add(obj);
        }

        Attach(obj);
        CreateAll(obj);
        return obj;
    }

    /// <summary>Destroys an object and its children now: destruction handlers, routines, tweens and shapes end.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b && b.Created)
                {
                    b.OnDestroyed();
                }
            }
        }

        foreach (var o in all)
        {
            o.IsDestroyed = true;
            Physics.Remove(o);
            Tweens.RemoveFor(o);
        }

        obj.SetParent(null);
        roots.Remove(obj);
        behaviours.RemoveAll(b => b.Object.IsDestroyed);
        Routines.EndInactive();
    }

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Frame()
    {
        var now = Clock.Now;
        UnscaledDeltaTime = Math.Clamp(now - lastClock, 0, maxFrameTime);
        lastClock = now;
        DeltaTime = (float)(UnscaledDeltaTime * TimeScale);
        GameTime += UnscaledDeltaTime * TimeScale;

        Routines.BeginFrame();
        MainThread.Drain();
        UpdateBehaviours();
        Routines.Resume();

        // Tweens use the time scale as it stands after the per-frame steps, so a pause taken in
        // this frame's steps already holds the walks.
        Tweens.Advance(UnscaledDeltaTime * TimeScale);
        Physics.Step();
        PerformPendingLoad();
        FrameCount++;
    }

    /// <summary>Destroys every object, persistent ones too (the window is closing).</summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        shutDown = true;
        foreach (var r in roots.Where(r => !r.IsPersistent).ToList())
        {
            Destroy(r);
        }

        foreach (var r in roots.ToList())
        {
            Destroy(r);
        }
    }

    internal void Attach(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            if (o.Engine == this)
            {
                continue;
            }

            o.Engine = this;
            foreach (var c in o.Components)
            {
                Register(c);
            }
        }

        Physics.MarkDirty();
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c is Behaviour b)
        {
            b.Created = true;
            b.OnCreate();
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool isActive)
    {
        Physics.MarkActiveChanged(obj);
        if (!isActive)
        {
            Routines.EndInactive();
        }
    }

    private void Register(Component c)
    {
        switch (c)
        {
            case TriggerShape shape:
                Physics.Add(shape);
                break;
            case Behaviour b:
                b.Sequence = sequence++;
                behaviours.Add(b);
                behavioursSorted = false;
                break;
        }
    }

    private static void CreateAll(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour { Created: false } b && !o.IsDestroyed)
                {
                    b.Created = true;
                    b.OnCreate();
                }
            }
        }
    }

    private void StartAll(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour { Started: false } b && b.IsActiveAndEnabled && !o.IsDestroyed)
                {
                    b.Started = true;
                    b.OnStart();
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateBehaviours()
    {
        if (!behavioursSorted)
        {
            behaviours.Sort(static (a, b) => a.UpdateOrder != b.UpdateOrder ? a.UpdateOrder.CompareTo(b.UpdateOrder) : a.Sequence.CompareTo(b.Sequence));
            behavioursSorted = true;
        }

        var count = behaviours.Count;
        if (frameBehaviours.Length < count)
        {
            frameBehaviours = new Behaviour[Math.Max(count, frameBehaviours.Length * 2)];
        }

        behaviours.CopyTo(frameBehaviours);
        var withoutUpdate = false;
        for (var i = 0; i < count; i++)
        {
            var b = frameBehaviours[i];
            frameBehaviours[i] = null!;
            if (b.Object.IsDestroyed || !b.IsActiveAndEnabled)
            {
                continue;
            }

            if (!b.Started)
            {
                b.Started = true;
                b.OnStart();
                if (!b.IsActiveAndEnabled)
                {
                    continue;
                }
            }

            b.OnUpdate();
            withoutUpdate |= b.WithoutUpdate;
        }

        // A started behaviour with no per-frame step of its own needs no more frames.
        if (withoutUpdate)
        {
            behaviours.RemoveAll(static b => b.WithoutUpdate);
        }
    }

    private void PerformPendingLoad()
    {
        if (pendingLoad == null)
        {
            return;
        }

        var def = screens.First(s => s.Name == pendingLoad);
        pendingLoad = null;

        foreach (var r in roots.Where(r => !r.IsPersistent).ToList())
        {
            Destroy(r);
        }

        CurrentScreen = def;
        LoadHistory.Add(def.Name);
        var contents = new ScreenContents(this);
        def.Build(contents);
        foreach (var r in contents.Roots)
        {
            roots.Add(r);
            Attach(r);
        }

        foreach (var r in contents.Roots)
        {
            CreateAll(r);
        }

        foreach (var r in contents.Roots.ToList())
        {
            if (!r.IsDestroyed)
            {
                StartAll(r);
            }
        }
    }

    private static SceneObject? FindIn(SceneObject o, string name, bool activeOnly)
    {
        if (activeOnly && !o.ActiveSelf)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.Children)
        {
            var found = FindIn(c, name, activeOnly);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
