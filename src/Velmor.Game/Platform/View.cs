using System.Numerics;

namespace Velmor.Platform;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// A node of the view tree: named, with a parent, a position and a size in world units (y points up),
/// an optional image and text, and components. Sibling order is drawing order: later siblings are
/// drawn above earlier ones, and pointer input finds the topmost view first.
/// </summary>
public sealed class View
{
    private readonly List<View> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector2 _size;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _scale = Vector2.One;
    private float _rotationY;
    private float _rotationZ;
    private string? _image;
    private Rgba _color = Rgba.White;
    private float _opacity = 1f;
    private int _stratum;
    private bool _clipChildren;
    private string? _text;
    private float _fontSize = 24f;
    private Rgba _textColor = Rgba.White;
    private TextAlign _textAlign = TextAlign.Center;
    private bool _bold;
    private bool _wrapText;
    private string _fontFamily = "Open Sans";

    internal View(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public View? Parent { get; private set; }

    public IReadOnlyList<View> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position relative to the parent's position (scaled by the parent's scale).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => Change(ref _localPosition, value);
    }

    /// <summary>World position of the view's pivot.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return _localPosition;
            }

            var p = Parent.Position;
            var s = Parent.WorldScale;
            return new Vector3(p.X + (_localPosition.X * s.X), p.Y + (_localPosition.Y * s.Y), p.Z + _localPosition.Z);
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            var p = Parent.Position;
            var s = Parent.WorldScale;
            LocalPosition = new Vector3(
                s.X == 0 ? 0 : (value.X - p.X) / s.X,
                s.Y == 0 ? 0 : (value.Y - p.Y) / s.Y,
                value.Z - p.Z);
        }
    }

    /// <summary>Size in the view's own units; the drawn size is Size × WorldScale.</summary>
    public Vector2 Size
    {
        get => _size;
        set => Change(ref _size, value);
    }

    /// <summary>Where the position sits inside the rectangle: (0,0) bottom left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 Scale
    {
        get => _scale;
        set => Change(ref _scale, value);
    }

    public Vector2 WorldScale => Parent is null ? Scale : Parent.WorldScale * Scale;

    /// <summary>Turn about the vertical axis in degrees; 90 shows the card edge-on (the flip).</summary>
    public float RotationY
    {
        get => _rotationY;
        set => Change(ref _rotationY, value);
    }

    /// <summary>Turn in the picture plane in degrees, counter-clockwise.</summary>
    public float RotationZ
    {
        get => _rotationZ;
        set => Change(ref _rotationZ, value);
    }

    public string? Image
    {
        get => _image;
        set => Change(ref _image, value);
    }

    public Rgba Color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    /// <summary>The view's own opacity; multiplied down the tree by the host.</summary>
    public float Opacity
    {
        get => _opacity;
        set => Change(ref _opacity, value);
    }

    /// <summary>
    /// The drawing layer. The host draws layer by layer from the lowest, and in tree order within a layer, so a
    /// view of a higher layer lands over every view of a lower one wherever the tree puts it (the card in the
    /// hand over the bars that come later in the tree). 0 keeps the parent's layer; a view can raise itself
    /// above its parent's layer, never sink below it. A raised view leaves its ancestors' clipping.
    /// <see cref="DrawOrder"/> lists the views in this order.
    /// </summary>
    public int Stratum
    {
        get => _stratum;
        set => Change(ref _stratum, value);
    }

    /// <summary>False: pointer input passes through this view and its children (an opacity group that does not block).</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>False: controls inside do not respond (they still block input below them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>This view itself can be hit by the pointer (its image or rectangle).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Children are drawn and hit only inside this view's rectangle (scrolling lists).</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set => Change(ref _clipChildren, value);
    }

    public string? Text
    {
        get => _text;
        set => Change(ref _text, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value);
    }

    public Rgba TextColor
    {
        get => _textColor;
        set => Change(ref _textColor, value);
    }

    public TextAlign TextAlign
    {
        get => _textAlign;
        set => Change(ref _textAlign, value);
    }

    public bool Bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    /// <summary>When true the text wraps inside the view's width.</summary>
    public bool WrapText
    {
        get => _wrapText;
        set => Change(ref _wrapText, value);
    }

    public string FontFamily
    {
        get => _fontFamily;
        set => Change(ref _fontFamily, value);
    }

    /// <summary>Free-form state the host keeps beside the view (its texture cache entry).</summary>
    public object? HostData { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public View AddChild(string name)
    {
        var child = new View(Engine, name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(View? parent, bool keepWorldPosition = false)
    {
        var world = Position;
        var wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (wasActive || ActiveInHierarchy)
        {
            Engine.NotePictureChanged();
        }

        if (keepWorldPosition)
        {
            Position = world;
        }

        Engine.OnActiveChanged(this, wasActive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        Engine.NotePictureChanged();
        Engine.OnActiveChanged(this, was);
    }

    /// <summary>Moves the view to the end of its parent's children: drawn above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var list = Parent._children;
        var from = list.IndexOf(this);
        list.RemoveAt(from);
        var to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        if (to != from && ActiveInHierarchy)
        {
            Engine.NotePictureChanged();
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        _components.Add(component);
        Engine.Register(component, this);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var v = this; v is not null; v = v.Parent)
        {
            if (v.GetComponent<T>() is { } t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a name path such as "Panel/Title".</summary>
    public View? Find(string path)
    {
        var view = this;
        foreach (var part in path.Split('/'))
        {
            view = view._children.Find(c => c.Name == part);
            if (view is null)
            {
                return null;
            }
        }

        return view;
    }

    /// <summary>Finds the first descendant with this name, depth first.</summary>
    public View? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            if (c.FindDeep(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The world rectangle (left, bottom, width, height), ignoring rotation.</summary>
    public (float X, float Y, float W, float H) WorldRect
    {
        get
        {
            var s = WorldScale;
            var w = Size.X * s.X;
            var h = Size.Y * s.Y;
            var p = Position;
            return (p.X - (w * Pivot.X), p.Y - (h * Pivot.Y), w, h);
        }
    }

    /// <summary>The four world corners: 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var (x, y, w, h) = WorldRect;
        var z = Position.Z;
        return [new(x, y, z), new(x, y + h, z), new(x + w, y + h, z), new(x + w, y, z)];
    }

    public bool ContainsWorldPoint(Vector2 point)
    {
        var (x, y, w, h) = WorldRect;
        return point.X >= x && point.X <= x + w && point.Y >= y && point.Y <= y + h;
    }

    /// <summary>Destroys the view, its children and their components at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children)
        {
            c.MarkDestroyed();
        }
    }

    internal void DetachFromParent()
    {
        if (Parent?.ActiveInHierarchy == true && _activeSelf)
        {
            Engine.NotePictureChanged();
        }

        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;

    // Every property the host draws goes through here, so the engine knows when the picture changed.
    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;

        // A hidden panel may keep its labels up to date; that changes nothing on screen.
        if (ActiveInHierarchy)
        {
            Engine.NotePictureChanged();
        }
    }
}
