using System.Collections;
using System.Reflection;

namespace Rivulet.Engine;

public sealed class WorldOptions
{
    /// <summary>Private data directory (save file, settings, log). Made if missing.</summary>
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public ResourceStore? Resources { get; init; }
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool LogToConsole { get; init; }
    public IPlatformServices? Services { get; init; }
}

/// <summary>
/// One running game: the scene tree, its clock, physics queries, input, resources, settings and
/// log. Everything that would otherwise be a global lives here, so two worlds in one process never
/// see each other. Game statics resolve through <see cref="Current"/>: the world last created or
/// stepped on this thread.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? t_current;
    [ThreadStatic] private static World? t_stepping;

    private readonly List<SceneNode> _roots = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneNode> _pendingDestroy = new();
    private readonly Dictionary<Type, Component> _singletons = new();
    private readonly Dictionary<Type, object> _state = new();
    private readonly List<AudioSource> _audioSources = new();
    private int _registrationCounter;
    private double _fixedAccumulator;
    private SceneNode? _pressedNode;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        t_current = this;
        Time = new GameTime();
        var dataDir = options.DataDirectory ?? PlatformInfo.DefaultDataDirectory();
        string? dataDirProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The command line refuses such a folder up front; anyone else still gets a game that runs, unsaved.
            dataDirProblem = e.Message;
        }
        Log = new GameLog(Path.Combine(dataDir, "rivulet.log"), options.LogToConsole);
        if (dataDirProblem != null) Log.Error($"cannot make the data folder {dataDir}: {dataDirProblem}; progress cannot be saved");
        Platform = new PlatformInfo(this, dataDir, options.Services ?? new NullPlatformServices());
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        InputSource = options.Input ?? new NullInput();
        Resources = options.Resources ?? new ResourceStore();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Settings = new SettingsStore(Path.Combine(dataDir, "settings.json"), this);
        Ui = new UiSystem(this);
        MainThread = new MainThreadQueue(this);
    }

    /// <summary>The world of this thread: the one last created, stepped or entered here.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("no world is running on this thread");
    public static World? CurrentOrNull => t_current;

    /// <summary>Makes this the current world of the calling thread.</summary>
    public void Enter() => t_current = this;

    /// <summary>The world whose frame is running on this thread, if any: while it runs, it must be the current one.</summary>
    public static World? SteppingOrNull => t_stepping;

    public GameTime Time { get; }
    public GameLog Log { get; }
    public PlatformInfo Platform { get; }
    public GameRandom Random { get; set; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public IInputSource InputSource { get; set; }
    public ResourceStore Resources { get; }
    public ScreenInfo Screen { get; }
    public SettingsStore Settings { get; }
    /// <summary>Canvases, their layout, tweens and the UI's input stage.</summary>
    public UiSystem Ui { get; }

    /// <summary>Work posted from other threads, run on the main thread each frame after the input poll.</summary>
    public MainThreadQueue MainThread { get; }

    private readonly CancellationTokenSource _closing = new();

    /// <summary>Cancelled when the world is disposed, so background work in flight ends instead of being waited for.</summary>
    public CancellationToken Closing => _closing.Token;

    /// <summary>Set when something asked the game to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Bumped by every transform change, so caches know when to look again.</summary>
    public int TransformEpoch;

    public IReadOnlyList<SceneNode> Roots => _roots;
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    // ---- objects ----

    public SceneNode CreateNode(string name, SceneNode? parent = null)
    {
        var node = new SceneNode(this, name, isTemplate: false);
        if (parent == null) _roots.Add(node);
        else
        {
            if (parent.IsTemplate) throw new InvalidOperationException("a scene object cannot go under a template");
            parent.AddChildInternal(node);
        }
        node.RefreshActivity();
        return node;
    }

    /// <summary>A template: lives outside the scene, never runs, is only copied.</summary>
    public static SceneNode CreateTemplate(string name, SceneNode? parent = null)
    {
        var node = new SceneNode(null, name, isTemplate: true);
        parent?.AddChildInternal(node);
        return node;
    }

    /// <summary>
    /// Copies a template or a scene object with its whole subtree and components. References that
    /// point into the original tree point into the copy; references outside it are kept.
    /// </summary>
    public SceneNode Instantiate(SceneNode original, SceneNode? parent = null) => TemplateCopier.Copy(this, original, parent);

    /// <summary>Destroys the node and its subtree at the end of the frame.</summary>
    public void Destroy(SceneNode? node)
    {
        if (node == null || !node.IsAlive || node.DestroyPending || node.IsTemplate) return;
        node.DestroyPending = true;
        _pendingDestroy.Add(node);
        // Casts later in this frame must not find what is already on its way out.
        foreach (var c in node.GetComponentsInChildren<Collider>(includeInactive: true)) Physics.Unregister(c);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _pendingComponentDestroy.Add(component);
        if (component is Collider c) Physics.Unregister(c);
    }

    private readonly List<Component> _pendingComponentDestroy = new();

    internal void AddRoot(SceneNode node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(SceneNode node) => _roots.Remove(node);

    /// <summary>The first active, enabled component of type T in the scene, depth first.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = FindIn<T>(root);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneNode node) where T : class
    {
        if (!node.IsAlive || !node.ActiveInHierarchy) return null;
        foreach (var c in node.Components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        foreach (var child in node.Children)
        {
            var f = FindIn<T>(child);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.CollectComponents(list, includeInactive: false);
        return list;
    }

    /// <summary>Finds a root-level object by name, or a path below one ("Root/Child").</summary>
    public SceneNode? Find(string path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (!root.IsAlive || root.Name != head) continue;
            if (slash < 0) return root;
            // Two roots may share a name; keep looking when this one lacks the rest of the path.
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var cam in Physics.Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.Node.Tag == "MainCamera") return cam;
                any ??= cam;
            }
            return any;
        }
    }

    /// <summary>Per-world storage for what the game declares static.</summary>
    public T State<T>() where T : class, new()
    {
        if (!_state.TryGetValue(typeof(T), out var s)) _state[typeof(T)] = s = new T();
        return (T)s;
    }

    /// <summary>The single-instance managers recorded in this world, by type.</summary>
    public Dictionary<Type, Component> Singletons => _singletons;

    // ---- registration and lifecycle ----

    internal void RegisterComponent(Component c, bool runCreation)
    {
        c.RegistrationIndex = _registrationCounter++;
        var hooks = HooksOf(c.GetType());
        if (hooks.Update) _updates.Add(c);
        if (hooks.FixedUpdate) _fixedUpdates.Add(c);
        // Every component waits for the next start pass, start step or not, so nothing made
        // mid-frame gets a frame step in the frame it was made in.
        _pendingStart.Add(c);
        if (c is AudioSource a) _audioSources.Add(a);
        if (runCreation) RunCreation(c);
    }

    internal void RunCreation(Component c, bool activate = true)
    {
        c.Created = true;
        Guard(c, nameof(Component.OnCreate), static x => x.OnCreate());
        if (activate && !c.IsDestroyed && !c.Node.DestroyPending) c.RefreshEnabledState();
    }

    private readonly record struct Hooks(bool Update, bool FixedUpdate);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> s_hooks = new();

    /// <summary>Which frame hooks a component type overrides; others are never called for it.</summary>
    private static Hooks HooksOf(Type type) => s_hooks.GetOrAdd(type, static t => new Hooks(
        Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnFixedUpdate))));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Runs a lifecycle call; a failure is logged and never escapes the frame.</summary>
    internal void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Fault(c.GetType(), what, c.Node.Name, e); }
    }

    private readonly Dictionary<(Type, string), int> _faults = new();

    /// <summary>
    /// A failed frame step: the whole exception the first time a component type fails in a hook,
    /// then only a count at 10, 100, 1000... repeats, so a fault that recurs every frame cannot flood the log.
    /// </summary>
    internal void Fault(Type type, string hook, string nodeName, Exception e)
    {
        _faults.TryGetValue((type, hook), out int seen);
        _faults[(type, hook)] = ++seen;
        if (seen == 1)
        {
            Log.ErrorWithDetail($"{type.Name}.{hook} on '{nodeName}' failed: {e.GetType().Name}: {e.Message}", e.ToString());
            return;
        }
        int n = seen;
        while (n % 10 == 0) n /= 10;
        if (n == 1) Log.Error($"{type.Name}.{hook} has failed {seen} times");
    }

    // ---- the frame ----

    /// <summary>
    /// Advances the world by one frame of <paramref name="deltaTime"/> seconds (clamped to
    /// <see cref="GameTime.MaxDeltaTime"/>). The order of one frame is written down in docs/frame.md.
    /// </summary>
    public void Step(float deltaTime)
    {
        var outer = t_stepping;
        t_current = this;
        t_stepping = this;
        try { StepFrame(deltaTime); }
        finally
        {
            t_stepping = outer;
            t_current = this;
        }
    }

    private void StepFrame(float deltaTime)
    {
        Time.BeginFrame(deltaTime);
        Ui.Unmask(Input);
        InputSource.Poll(Input, Time.DeltaTime, this);
        Ui.Process(Input, Time.DeltaTime);
        MainThread.Drain();
        RunStarts();
        DispatchPointer();

        _fixedAccumulator += Time.DeltaTime;
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            Time.BeginFixedStep();
            int count = _fixedUpdates.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _fixedUpdates[i];
                if (c.IsActiveAndEnabledInternal && c.Started) Guard(c, nameof(Component.OnFixedUpdate), static x => x.OnFixedUpdate());
            }
            Routines.ResumeFixed();
            Time.EndFixedStep();
        }

        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updates[i];
            if (!c.IsActiveAndEnabledInternal || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Fault(c.GetType(), nameof(Component.OnUpdate), c.Node.Name, e); }
        }

        Routines.ResumeFrame();
        DelayedCalls.RunDue();
        Routines.ResumeEndOfFrame();
        FlushDestroyed();
        for (int i = 0; i < _audioSources.Count; i++) _audioSources[i].Advance(Time.DeltaTime);
        // Every setting changed in this frame goes to disk in one write.
        Settings.Flush();
    }

    /// <summary>True while <see cref="Step"/> runs; settings written meanwhile wait for its end.</summary>
    internal bool InStep => t_stepping == this;

    private Component[] _startBatch = new Component[16];

    private void RunStarts()
    {
        // Starting may create components that start in the same pass.
        // A reused buffer, not ToArray: disabled components wait here every frame and must not cost garbage.
        for (int guard = 0; guard < 8 && _pendingStart.Count > 0; guard++)
        {
            int count = _pendingStart.Count;
            if (_startBatch.Length < count) _startBatch = new Component[Math.Max(count, _startBatch.Length * 2)];
            _pendingStart.CopyTo(_startBatch);
            _pendingStart.Clear();
            for (int i = 0; i < count; i++)
            {
                var c = _startBatch[i];
                _startBatch[i] = null!;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabledInternal)
                {
                    // Parked, not re-queued: it comes back when it is enabled (see Unpark).
                    c.Parked = true;
                    continue;
                }
                c.Started = true;
                Guard(c, nameof(Component.OnStart), static x => x.OnStart());
            }
            bool more = false;
            foreach (var c in _pendingStart)
                if (c.IsActiveAndEnabledInternal && !c.IsDestroyed && !c.Started) { more = true; break; }
            if (!more) break;
        }
    }

    /// <summary>A parked component that became active and enabled waits for the next start pass, in registration order.</summary>
    internal void Unpark(Component c)
    {
        c.Parked = false;
        int at = _pendingStart.Count;
        while (at > 0 && _pendingStart[at - 1].RegistrationIndex > c.RegistrationIndex) at--;
        _pendingStart.Insert(at, c);
    }

    private void DispatchPointer()
    {
        if (Input.PointerDown)
        {
            _pressedNode = null;
            if (!Input.PointerOverUi)
            {
                var cam = MainCamera;
                if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit))
                {
                    _pressedNode = hit.Node;
                    SendPointer(_pressedNode, static h => h.OnPointerPress());
                }
            }
        }
        else if (Input.PointerHeld && _pressedNode != null)
        {
            SendPointer(_pressedNode, static h => h.OnPointerDrag());
        }
        if (Input.PointerUp && _pressedNode != null)
        {
            SendPointer(_pressedNode, static h => h.OnPointerRelease());
            _pressedNode = null;
        }
    }

    private void SendPointer(SceneNode node, Action<IPointerHandler> call)
    {
        if (!node.IsAlive || !node.ActiveInHierarchy) return;
        foreach (var c in node.Components.ToArray())
        {
            if (c is not IPointerHandler h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Fault(c.GetType(), "pointer handler", c.Node.Name, e); }
        }
    }

    private void FlushDestroyed()
    {
        // By index: an OnDestroy may remove another component.
        for (int i = 0; i < _pendingComponentDestroy.Count; i++)
        {
            var c = _pendingComponentDestroy[i];
            if (c.IsDestroyed) continue;
            DestroyComponentNow(c);
            c.Node.RemoveComponentInternal(c);
        }
        bool removedComponents = _pendingComponentDestroy.Count > 0;
        _pendingComponentDestroy.Clear();
        if (_pendingDestroy.Count == 0)
        {
            if (removedComponents) CompactRegistries();
            return;
        }
        // An OnDestroy may ask for more destruction; that still belongs to this frame.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var node in batch)
            {
                if (!node.IsAlive) continue;
                // Deactivate first so every component sees its disable before its destroy.
                DestroyTree(node);
                node.DetachFromParentInternal();
                _roots.Remove(node);
            }
        }
        CompactRegistries();
    }

    private void DestroyTree(SceneNode node)
    {
        foreach (var child in node.Children.ToArray()) DestroyTree(child);
        foreach (var c in node.Components.ToArray()) DestroyComponentNow(c);
        node.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabledInternal)
        {
            c.IsActiveAndEnabledInternal = false;
            c.StopAllRoutines();
            Guard(c, nameof(Component.OnDisable), static x => x.OnDisable());
        }
        if (c.Created) Guard(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.StopAllRoutines();
        DelayedCalls.DropOwner(c);
        if (c is Collider col) Physics.Unregister(col);
        if (c is Camera cam) Physics.Cameras.Remove(cam);
    }

    private void CompactRegistries()
    {
        _updates.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _audioSources.RemoveAll(static c => c.IsDestroyed);
        foreach (var key in _singletons.Where(kv => kv.Value.IsDestroyed).Select(kv => kv.Key).ToList())
            _singletons.Remove(key);
    }

    /// <summary>Runs frames of a fixed duration; handy for tests and the headless runner.</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(deltaTime);
    }

    public void RunSeconds(float seconds, float deltaTime = 1f / 60f) => Run((int)MathF.Ceiling(seconds / deltaTime - 1e-4f), deltaTime);

    /// <summary>Raised once when the world closes, before the settings are written: the last chance to save.</summary>
    public event Action<World>? BeforeClose;

    public void Dispose()
    {
        try { BeforeClose?.Invoke(this); }
        catch (Exception e) { Log.Error($"closing failed: {e.Message}"); }
        BeforeClose = null;
        MainThread.Close();
        try { _closing.Cancel(); } catch (AggregateException) { }
        Settings.Flush();
        Log.Dispose();
        if (t_current == this) t_current = null;
    }
}

public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
