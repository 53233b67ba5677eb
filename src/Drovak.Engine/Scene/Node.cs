using System.Numerics;

namespace Drovak.Engine;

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
        ArgumentNullException.ThrowIfNull(component);
        component.node = this;
        components.Add(component);
        Lifecycle.Activate(component);
        return component;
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
        var isActive = activeInHierarchy;
        if (wasActive != isActive)
        {
            Propagate(this, isActive);
        }
    }

    private static void Propagate(Node n, bool nowActive)
    {
        if (!n.activeFlag)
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
                Lifecycle.Disable(c);
            }
        }
        foreach (var child in n.childList.ToArray())
        {
            Propagate(child, nowActive);
        }
    }

    // Tree ---------------------------------------------------------------------------------------

    public Node CreateChild(string childName)
    {
        var child = new Node(engine, childName);
        child.parent = this;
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
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{name} cannot become a child of its own descendant {newParent!.name}.");
            }
        }
        var world = position;
        var worldScale = lossyScale;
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
            position = world;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasActive != activeInHierarchy)
        {
            Propagate(this, activeInHierarchy);
        }
    }

    public int GetSiblingIndex() => parent is null ? engine.RootIndex(this) : parent.childList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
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
            node = node.childList.FirstOrDefault(c => c.name == part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in childList)
        {
            yield return child;
            foreach (var d in child.Descendants())
            {
                yield return d;
            }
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
