using Velmor.Platform;

namespace Torvane.Data;

/// <summary>
/// A pool of view objects made from one template, so effects are made once at start-up and reused.
/// </summary>
public sealed class ObjectsPool
{
    private static readonly SceneLocal<int> _poolsMadeSlot = new();
    private static int _poolsMade { get => _poolsMadeSlot.Value; set => _poolsMadeSlot.Value = value; }

    private readonly Func<View, View> _template;
    private readonly bool _expandable;
    private readonly string? _objectName;
    private readonly List<View> _objects = [];

    /// <param name="template">Makes one object under the given parent.</param>
    public ObjectsPool(Func<View, View> template, string templateName, int initialCount, bool expandable, View parent, string? objectName = null)
    {
        _template = template;
        _expandable = expandable;
        _objectName = objectName;
        Container = parent.AddChild("Pool_" + _poolsMade++ + "_" + templateName);
        for (var i = 0; i < initialCount; i++)
        {
            Make();
        }
    }

    public View Container { get; }

    public IReadOnlyList<View> Objects => _objects;

    /// <summary>The first inactive object; a new one when all are busy and the pool may grow; else none.</summary>
    public View? GetObject(bool autoActivate)
    {
        View? found = null;
        foreach (var o in _objects)
        {
            if (!o.ActiveSelf)
            {
                found = o;
                break;
            }
        }

        if (found is null && _expandable)
        {
            found = Make();
        }

        if (found is not null && autoActivate)
        {
            found.SetActive(true);
        }

        return found;
    }

    private View Make()
    {
        var view = _template(Container);
        if (_objectName is not null)
        {
            view.Name = _objectName + "_" + _objects.Count;
        }

        view.SetActive(false);
        _objects.Add(view);
        return view;
    }
}
