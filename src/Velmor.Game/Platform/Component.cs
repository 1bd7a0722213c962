using System.Collections;

namespace Velmor.Platform;

/// <summary>
/// Behaviour attached to a view. The engine calls, in scene order: <see cref="Awake"/> once when the
/// scene starts (or when added to a running scene), <see cref="OnEnable"/>/<see cref="OnDisable"/> as
/// the component and its view become active or inactive, <see cref="Start"/> before its first frame,
/// then <see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/> every frame, and
/// <see cref="OnDestroy"/> when its view is destroyed. Focus and quit notices reach every component.
/// A component's handlers leave its scene's notifications (<see cref="SceneLocal{T}"/>) when it is
/// destroyed, so a panel or button built and dropped is never called again.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public View View { get; internal set; } = null!;

    public Engine Engine => View.Engine;

    internal bool Awoken;
    internal bool Started;
    internal bool WasActive;
    internal int Order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Engine.RefreshActive(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && View.ActiveInHierarchy && !View.IsDestroyed;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocusChanged(bool hasFocus)
    {
    }

    /// <summary>The application is quitting: save what must survive.</summary>
    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Starts a task owned by this component; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Engine.Tasks.Start(routine, this);

    public void StopTask(TaskHandle? task) => Engine.Tasks.Stop(task);

    /// <summary>Stops this component's own tasks and no others.</summary>
    public void StopAllTasks() => Engine.Tasks.StopAll(this);
}
