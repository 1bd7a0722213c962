using System.Globalization;
using System.Text;
using Velmor.Platform;

namespace Quillon.Systems.Resources;

/// <summary>
/// One persistent integer counter of its own kind. Callers never hold a resource: they name its
/// class and go through <see cref="ResourcesSystem"/>.
/// </summary>
public abstract class Resource
{
    /// <summary>Where the counter keeps its value; the registry hands it over before loading.</summary>
    protected KeyValueStore Store { get; private set; } = null!;

    internal void Attach(KeyValueStore store) => Store = store;

    /// <summary>Loads the stored value into the counter.</summary>
    public virtual void GetSavedValue()
    {
    }

    public virtual int GetCurrentValue() => 0;

    public virtual void Add(int count)
    {
    }

    public virtual void Set(int count)
    {
    }

    public void Clear() => Set(0);
}

/// <summary>
/// The registry of resource counters: one instance of every concrete resource class the game
/// defines, made and loaded when the registry starts. Every change is stored at once by the resource.
/// </summary>
public sealed class ResourcesSystem : Component
{
    public const string NoSuchResource = "There's no such resource! Type = {0}";

    private static readonly CompositeFormat NoSuchResourceFormat = CompositeFormat.Parse(NoSuchResource);

    private static readonly SceneLocal<ResourcesSystem?> InstanceSlot = new();
    public static ResourcesSystem? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public List<Resource> resources = [];

    protected internal override void Awake() => instance = this;

    protected internal override void Start() => Initialize();

    protected internal override void OnDestroy()
    {
        resources = [];
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Makes one of every concrete resource class, in declaration order, and loads each.</summary>
    public void Initialize()
    {
        var kinds = typeof(Resource).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.IsSubclassOf(typeof(Resource)) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.MetadataToken);
        var made = new List<Resource>();
        foreach (var kind in kinds)
        {
            var resource = (Resource)Activator.CreateInstance(kind)!;
            resource.Attach(Engine.Store);
            made.Add(resource);
        }

        resources = made;
        foreach (var resource in resources)
        {
            resource.GetSavedValue();
        }
    }

    public void AddResource<T>(int count)
        where T : Resource => Find<T>().Add(count);

    public void SetResource<T>(int count)
        where T : Resource => Find<T>().Set(count);

    public int GetResourceCount<T>()
        where T : Resource => Find<T>().GetCurrentValue();

    private Resource Find<T>()
        where T : Resource
    {
        foreach (var resource in resources)
        {
            if (resource is T)
            {
                return resource;
            }
        }

        var message = string.Format(CultureInfo.InvariantCulture, NoSuchResourceFormat, typeof(T).Name);
        Engine.Log.Error(message);
        throw new InvalidOperationException(message);
    }
}
