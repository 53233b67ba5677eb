/*
 * Keeps a list of options and the index of the chosen one, and builds the open list as temporary
 * nodes that exist only while it shows. EventSystem calls Show or Hide when the box is pressed,
 * and Hide when a press lands outside both box and list. Each option row is a Button whose click
 * sets the value and then hides the list.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A closed box that shows the chosen option; clicking it opens the list below it, and clicking an
/// option chooses it and closes the list.
/// </summary>
public sealed class Dropdown : Component
{
    private readonly List<string> optionList = [];
    private int chosen;
    private Node? list;

    public Text? captionText { get; set; }

    public IReadOnlyList<string> options => optionList;

    public bool interactable { get; set; } = true;

    public bool isExpanded => list is not null;

    /// <summary>Height of one option row in the node's units.</summary>
    public float itemHeight { get; set; } = 80;

    public Color listColor { get; set; } = Color.FromBytes(40, 40, 48);

    public Color itemTextColor { get; set; } = Color.white;

    public event Action<int>? onValueChanged;

    public int value
    {
        get => chosen;
        set
        {
            // Out-of-range values are clamped: with three options, 7 becomes 2. An unchanged index
            // raises no event.
            var v = optionList.Count == 0 ? 0 : Math.Clamp(value, 0, optionList.Count - 1);
            if (v == chosen)
            {
                return;
            }
            chosen = v;
            RefreshCaption();
            onValueChanged?.Invoke(chosen);
        }
    }

    public void SetOptions(IEnumerable<string> items)
    {
        optionList.Clear();
        optionList.AddRange(items);
        // The index is kept, not the option's text, and a change made by clamping here does not
        // raise onValueChanged.
        chosen = Math.Clamp(chosen, 0, Math.Max(0, optionList.Count - 1));
        RefreshCaption();
    }

    /// <summary>The open list while it shows. It hangs from the canvas root, last, so it draws over its neighbours.</summary>
    public Node? expandedList => list;

    public void Show()
    {
        if (isExpanded || !interactable || !isActiveAndEnabled)
        {
            return;
        }
        var host = Canvas.Of(node) is { } canvas && canvas.node != node ? canvas.node : node;
        list = host.CreateChild("Dropdown List");
        var h = itemHeight * optionList.Count;
        list.size = new Vector2(node.size.X, h);
        if (host == node)
        {
            // The list's top edge meets the box's bottom edge: a box 100 high with three rows of
            // 80 puts the centre at -50 - 120 = -170.
            list.localPosition = new Vector3(0, -node.size.Y / 2 - h / 2, 0);
        }
        else
        {
            list.localScale = node.lossyScale;
            list.position = node.TransformPoint(new Vector3(0, -node.size.Y / 2 - h / 2, 0));
        }
        list.AddComponent<Image>().color = listColor;
        for (var i = 0; i < optionList.Count; i++)
        {
            // The lambda needs its own copy, because all closures would share the loop's i and see
            // its final value.
            var index = i;
            var item = list.CreateChild($"Item {i}: {optionList[i]}");
            item.size = new Vector2(node.size.X, itemHeight);
            // Rows run downwards from the top: with three rows of 80 the centres are 80, 0 and
            // -80.
            item.localPosition = new Vector3(0, h / 2 - itemHeight * (i + 0.5f), 0);
            item.AddComponent<Image>().color = i == chosen ? listColor.WithAlpha(1) * Color.gray : listColor;
            var label = item.AddComponent<Text>();
            label.text = optionList[i];
            label.color = itemTextColor;
            label.fontSize = itemHeight * 0.45f;
            item.AddComponent<Button>().AddListener(() =>
            {
                // Listeners of onValueChanged run while the list is still open.
                value = index;
                Hide();
            });
        }
        engine.EventSystem.Opened(this);
    }

    public void Hide()
    {
        if (list is null)
        {
            return;
        }
        var open = list;
        // Cleared before the nodes are destroyed, so a nested Hide returns at once.
        list = null;
        engine.EventSystem.Closed(this);
        engine.DestroyImmediate(open);
    }

    /// <summary>
    /// A list under the canvas root is not a child of this node, so it must be removed explicitly.
    /// </summary>
    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => Hide();

    protected override Component CloneFor(Node target)
    {
        var copy = (Dropdown)base.CloneFor(target);
        // The copy starts closed; with the source's list, its Hide would destroy nodes the source
        // still shows.
        copy.list = null;
        return copy;
    }

    private void RefreshCaption()
    {
        if (captionText is not null)
        {
            captionText.text = optionList.Count == 0 ? "" : optionList[chosen];
        }
    }
}
