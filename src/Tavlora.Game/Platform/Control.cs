using System.Numerics;

namespace Tavlora.Game.Platform;

/// <summary>
/// A node of a screen's control tree. Child order is draw order: later siblings draw on top.
/// Position is the top-left corner in the parent's units; Scale scales the control and its
/// children around the control's centre.
/// </summary>
public class Control
{
    private readonly List<Control> _children = new();
    private readonly List<Behaviour> _behaviours = new();
    private bool _active = true;
    private Control? _parent;

    public Control(string name = "Control", AppHost? host = null)
    {
        Name = name;
        Host = host ?? AppHost.Current;
        Host.Scenes.AddRoot(this);
    }

    public string Name { get; set; }
    public AppHost Host { get; }
    public Control? Parent => _parent;
    public IReadOnlyList<Control> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public bool IsDestroyed { get; internal set; }
    public bool IsPersistent { get; internal set; }

    /// <summary>Tappable: a button or input only takes input while this is set.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Takes pointer input at all (plain panels and labels let taps through).</summary>
    public virtual bool ReceivesInput => false;

    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Rotation in degrees around the centre, clockwise.</summary>
    public float Rotation { get; set; }
    /// <summary>Drawn with this opacity (multiplied down the tree).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>A free tag for the renderer or tests (for example which art to use).</summary>
    public string? Tag { get; set; }

    public bool Active
    {
        get => _active;
        set => SetActive(value);
    }

    public bool ActiveInHierarchy => _active && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);

    public int SiblingIndex => _parent == null ? Host.Scenes.RootIndex(this) : _parent._children.IndexOf(this);

    public Vector2 LocalCenter
    {
        get => Position + Size / 2f;
        set => Position = value - Size / 2f;
    }

    public void SetActive(bool value)
    {
        if (_active == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _active = value;
        var now = ActiveInHierarchy;
        if (was != now) Host.Runtime.HierarchyActivityChanged(this, now);
    }

    public T Add<T>(T child) where T : Control
    {
        child.SetParent(this);
        return child;
    }

    public void SetParent(Control? parent)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{parent.Name}' cannot become the parent of its ancestor '{Name}'");
        var was = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Scenes.AddRoot(this);
        var now = ActiveInHierarchy;
        if (was != now) Host.Runtime.HierarchyActivityChanged(this, now);
    }

    public bool IsDescendantOf(Control other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { Host.Scenes.SetRootIndex(this, index); return; }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        // Searched from the end by reference: controls brought to the front again are found at once.
        var from = span.Length - 1;
        while (from >= 0 && !ReferenceEquals(span[from], this)) from--;
        var to = Math.Clamp(index, 0, span.Length - 1);
        if (from < 0 || from == to) return; // already there: pawns are brought to the front on every step
        // One shift of the siblings in between, in place.
        if (to > from) span.Slice(from + 1, to - from).CopyTo(span.Slice(from));
        else span.Slice(to, from - to).CopyTo(span.Slice(to + 1));
        span[to] = this;
    }

    public Control? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Control? Find(string path)
    {
        Control? node = this;
        foreach (var part in path.Split('/'))
        {
            node = node?.FindChildDeep(part);
            if (node == null) return null;
        }
        return node;
    }

    private Control? FindChildDeep(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        foreach (var c in _children)
        {
            var found = c.FindChildDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every control below this one, depth first, each parent before its children.</summary>
    public IEnumerable<Control> Descendants()
    {
        // A loop with its own stack: a recursive iterator would allocate one enumerator per control visited.
        var stack = new Stack<(Control Parent, int Next)>();
        var node = this;
        var next = 0;
        while (true)
        {
            if (next < node._children.Count)
            {
                var child = node._children[next];
                yield return child;
                stack.Push((node, next + 1));
                node = child;
                next = 0;
            }
            else if (stack.Count > 0) (node, next) = stack.Pop();
            else yield break;
        }
    }

    /// <summary>Attaches a behaviour. <paramref name="init"/> runs before Awake, the way a layout sets fields.</summary>
    public T AddBehaviour<T>(Action<T>? init = null) where T : Behaviour, new()
    {
        var b = new T();
        b.Attach(this);
        _behaviours.Add(b);
        init?.Invoke(b);
        Host.Runtime.Register(b);
        return b;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public T? GetBehaviourInChildren<T>() where T : class
    {
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetBehaviourInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }


    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
        _parent = null;
    }

    internal List<Control> ChildrenList => _children;

    /// <summary>World rectangle of the drawn control (scales of it and its ancestors applied).</summary>
    public (Vector2 TopLeft, Vector2 Size, Vector2 ChildScale) WorldRect()
    {
        Vector2 origin = Vector2.Zero, scale = Vector2.One;
        if (_parent != null)
        {
            var p = _parent.WorldRect();
            origin = p.TopLeft;
            scale = p.ChildScale;
        }
        var topLeft = origin + scale * Position;
        var size = scale * Size;
        var centre = topLeft + size / 2f;
        var finalSize = size * Scale;
        return (centre - finalSize / 2f, finalSize, scale * Scale);
    }

    public Vector2 WorldCenter
    {
        get
        {
            var r = WorldRect();
            return r.TopLeft + r.Size / 2f;
        }
        set
        {
            var current = WorldCenter;
            var parentScale = _parent?.WorldRect().ChildScale ?? Vector2.One;
            Position += (value - current) / parentScale;
        }
    }

    public override string ToString() => $"{GetType().Name}('{Name}')";
}
