using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Scene;

/// <summary>
/// An object in the scene tree: active flag, parent and ordered children, a local transform
/// (position and scale in 3D, a rotation about z), a rectangle size for UI and hit areas, a tag,
/// and its components. Positions are in world units for world nodes and in canvas units for nodes
/// below a <see cref="Canvas"/>.
/// </summary>
public sealed class Node
{
    private readonly List<Node> childList = [];
    private readonly List<Component> components = [];
    private bool activeFlag = true;

    internal Node(GameEngine engine, string name)
    {
        this.engine = engine;
        this.name = name;
    }

    public GameEngine engine { get; }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public Node? parent { get; private set; }

    public IReadOnlyList<Node> children => childList;

    public int childCount => childList.Count;

    public IReadOnlyList<Component> Components => components;

    public Vector3 localPosition { get; set; }

    public Vector3 localScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float localRotation { get; set; }

    /// <summary>Where the node's origin sits inside its parent's rectangle: (-0.5,-0.5) bottom left, (0,0) centre.</summary>
    public Vector2 anchor { get; set; }

    /// <summary>Width and height of the node's rectangle in its own units (UI widgets, hit areas, sprites).</summary>
    public Vector2 size { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept across scene loads (set by <see cref="GameEngine.DontDestroyOnLoad"/> on the root).</summary>
    public bool IsPersistent => Root.persistent;

    internal bool persistent;

    public bool activeSelf => activeFlag;

    public bool activeInHierarchy => activeFlag && !IsDestroyed && (parent is null || parent.activeInHierarchy);

    public Node Root => parent is null ? this : parent.Root;

    public Node GetChild(int index) => childList[index];

    // Components ---------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        Lifecycle.Activate(component);
        return component;
    }

    /// <summary>Adds without waking it: Instantiate wakes a copied tree once every copy is in place.</summary>
    internal void AttachComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{name} is destroyed; components cannot be added to it.");
        }
        if (component.node is not null && !ReferenceEquals(component.node, this))
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.node.name}.");
        }
        component.node = this;
        components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if ((includeInactive || activeInHierarchy) && GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in childList)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> into, bool inactive)
        {
            if (!inactive && !n.activeInHierarchy)
            {
                return;
            }
            foreach (var c in n.components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    into.Add(t);
                }
            }
            foreach (var child in n.childList)
            {
                Collect(child, into, inactive);
            }
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void RemoveChildInternal(Node child) => childList.Remove(child);

    // Activation ---------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeFlag == value || IsDestroyed)
        {
            return;
        }
        var wasActive = activeInHierarchy;
        activeFlag = value;
        if (wasActive != activeInHierarchy)
        {
            Propagate(this, activeInHierarchy);
        }
    }

    /// <summary>
    /// Tells the components of <paramref name="origin"/>'s tree that it entered or left the active
    /// hierarchy. Subtrees switched off by their own flag were not active before and are not now.
    /// </summary>
    private static void Propagate(Node origin, bool nowActive)
    {
        Visit(origin);

        void Visit(Node n)
        {
            if (n != origin && !n.activeFlag)
            {
                return;
            }
            // The state may flip again inside a callback (OnEnable hiding its own panel): stop then.
            if (origin.activeInHierarchy != nowActive)
            {
                return;
            }
            foreach (var c in n.components.ToArray())
            {
                if (nowActive)
                {
                    Lifecycle.Activate(c);
                }
                else
                {
                    Lifecycle.Deactivate(c);
                }
            }
            foreach (var child in n.childList.ToArray())
            {
                if (child.parent == n)
                {
                    Visit(child);
                }
            }
        }
    }

    // Tree ---------------------------------------------------------------------------------------

    public Node CreateChild(string childName)
    {
        var child = new Node(engine, childName);
        child.parent = this;
        child.IsDestroyed = IsDestroyed;
        childList.Add(child);
        return child;
    }

    /// <summary>Moves the node under <paramref name="newParent"/> (or to the scene's roots), as its last child.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent || IsDestroyed)
        {
            return;
        }
        if (newParent is not null && (newParent.IsDestroyed || newParent.engine != engine))
        {
            throw new InvalidOperationException($"{name} cannot move under {newParent.name}: it is destroyed or belongs to another engine.");
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{name} cannot become a child of its own descendant {newParent!.name}.");
            }
        }
        var world = position;
        var worldScale = lossyScale;
        var worldRot = worldRotation;
        var wasActive = activeInHierarchy;
        if (parent is not null)
        {
            parent.childList.Remove(this);
        }
        else
        {
            engine.RemoveRoot(this);
        }
        parent = newParent;
        if (newParent is not null)
        {
            newParent.childList.Add(this);
        }
        else
        {
            engine.AddRoot(this);
        }
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotation = worldRot - (newParent?.worldRotation ?? 0);
            position = world;
        }
        if (wasActive != activeInHierarchy)
        {
            Propagate(this, activeInHierarchy);
        }
    }

    public int GetSiblingIndex() => parent is null ? engine.RootIndex(this) : parent.childList.IndexOf(this);

    /// <summary>Moves the node among its siblings (or among the roots): later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (parent is null)
        {
            engine.MoveRoot(this, index);
            return;
        }
        parent.childList.Remove(this);
        parent.childList.Insert(Math.Clamp(index, 0, parent.childList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in node.childList)
            {
                if (c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    /// <summary>Every node below this one, depth first in child order.</summary>
    public IEnumerable<Node> Descendants()
    {
        // An explicit stack: nested iterators would allocate one enumerator per node visited.
        var stack = new List<(Node Node, int Next)> { (this, 0) };
        while (stack.Count > 0)
        {
            var (n, next) = stack[^1];
            if (next >= n.childList.Count)
            {
                stack.RemoveAt(stack.Count - 1);
                continue;
            }
            stack[^1] = (n, next + 1);
            var child = n.childList[next];
            yield return child;
            stack.Add((child, 0));
        }
    }

    // Transforms ---------------------------------------------------------------------------------

    /// <summary>Scale of the node in world (or canvas) space.</summary>
    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public float worldRotation => parent is null ? localRotation : parent.worldRotation + localRotation;

    /// <summary>Position in world space (canvas space for UI nodes).</summary>
    public Vector3 position
    {
        get => parent is null ? localPosition + Anchored(null) : parent.TransformPoint(localPosition + Anchored(parent));
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }
            localPosition = parent.InverseTransformPoint(value) - Anchored(parent);
        }
    }

    private Vector3 Anchored(Node? p) => p is null || anchor == Vector2.Zero ? Vector3.Zero : new Vector3(anchor * p.size, 0);

    /// <summary>Turns a point in this node's local space into world (or canvas) space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = localScale;
        var scaled = new Vector3(local.X * s.X, local.Y * s.Y, local.Z * s.Z);
        var rotated = Rotate(scaled, localRotation);
        var inParent = localPosition + Anchored(parent) + rotated;
        return parent is null ? inParent : parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = parent is null ? world : parent.InverseTransformPoint(world);
        var rel = Rotate(inParent - localPosition - Anchored(parent), -localRotation);
        var s = localScale;
        return new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
    }

    /// <summary>The node's rectangle in world (or canvas) space, ignoring rotation.</summary>
    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var centre = position;
            var s = lossyScale;
            var half = new Vector2(Math.Abs(size.X * s.X), Math.Abs(size.Y * s.Y)) / 2;
            var c = new Vector2(centre.X, centre.Y);
            return (c - half, c + half);
        }
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0)
        {
            return v;
        }
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => name;
}
