using System.Collections;
using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Base of all behaviour attached to scene nodes. The world calls, in order: <see cref="OnCreate"/>
/// once when the component is made or copied; <see cref="OnEnable"/> each time it becomes active in
/// the hierarchy; <see cref="OnStart"/> once before its first frame step; <see cref="OnUpdate"/> each
/// frame and <see cref="OnFixedUpdate"/> each fixed step while active; <see cref="OnDisable"/> when it
/// stops being active; <see cref="OnDestroy"/> when its node is destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneNode Node { get; internal set; } = null!;
    public World World => Node.World ?? throw new InvalidOperationException("templates have no world");

    internal bool Created;
    internal bool Started;
    internal bool IsActiveAndEnabledInternal;
    internal int RegistrationIndex;
    internal List<Routine>? Routines;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component keeps its state but gets no frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.World?.Ui.Touch();
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => IsActiveAndEnabledInternal;

    // Shortcuts that game code reaches for constantly.
    public string Name => Node.Name;
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Was inactive at a start pass: left out of the queue until it is enabled.</summary>
    internal bool Parked;

    internal void RefreshEnabledState()
    {
        if (Node.IsTemplate || !Created || IsDestroyed) return;
        bool should = _enabled && Node.ActiveInHierarchy;
        if (should == IsActiveAndEnabledInternal) return;
        IsActiveAndEnabledInternal = should;
        var world = Node.World!;
        if (should)
        {
            if (Parked && !Started) world.Unpark(this);
            world.Guard(this, nameof(OnEnable), static c => c.OnEnable());
        }
        else
        {
            // Routines belong to an active component; going inactive ends them.
            StopAllRoutines();
            world.Guard(this, nameof(OnDisable), static c => c.OnDisable());
        }
    }

    // ---- routines ----

    /// <summary>Starts a resumable routine; its first pass runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component runs. Delayed calls are not affected.</summary>
    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public int RunningRoutineCount => Routines?.Count(r => !r.IsFinished) ?? 0;

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Cancels every pending delayed call of that method on this component.</summary>
    public void CancelInvoke(string methodName) => World.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => World.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.DelayedCalls.IsPending(this, methodName);
}
