/*
 * Keeps one index into a list of options, mirrors it in a caption, and builds a clickable list of
 * the options on demand. A click toggles between `Show`, which clones the template and wires each
 * row to `Choose`, and `Hide`, which destroys the clone and its blocker. `Choose` goes through
 * `Value`, so `Set` clamps the index, refreshes the caption and notifies listeners before the list
 * closes. The template must hold its item three levels down, with the item text on or below it.
 */
using System.Numerics;

namespace Soapwick.Engine;

/// <summary>
/// A control that shows the selected option and, when clicked, opens a list of all options built from its template:
/// a copy named "Dropdown List" whose "Viewport"/"Content" holds the inactive item template at index 0 and one item
/// per option after it. Choosing an item sets <see cref="Value"/>; a press outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int value;
    [NonSerialized] SceneObject? list, blocker;
    (int W, int H) shownAt;

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public Text? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    public List<OptionData> Options { get; set; } = new();
    [NonSerialized] UiEvent<int>? onValueChanged;
    public UiEvent<int> OnValueChanged => onValueChanged ??= new();

    /// <summary>
    /// A list destroyed by other code also counts as closed, although the field still refers to it.
    /// </summary>
    public bool IsExpanded => list != null && !list.IsDestroyed;
    /// <summary>The open list, or null.</summary>
    public SceneObject? List => IsExpanded ? list : null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0; with none, the index is 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Runs last, so a listener reads the new value and caption. Setting the current index
        // again refreshes the caption but notifies nobody.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without calling the change listeners.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text and picture in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index that no longer fits, as after `Options` was shortened directly, shows an empty
        // caption instead of throwing.
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void Start()
    {
        if (Template != null) Template.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // An open list may hang under the root canvas rather than under this control, so it has to
        // be closed explicitly.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Template == null || ItemText == null) return;
        var templateObj = Template.SceneObject;
        // `ItemText` and `ItemImage` refer to objects in the template, so their name paths are
        // used to find the counterparts in the clone.
        var itemTextPath = RelativePath(templateObj, ItemText.SceneObject);
        var itemImagePath = ItemImage != null ? RelativePath(templateObj, ItemImage.SceneObject) : null;
        if (itemTextPath == null) { Log.Error($"{SceneObject.Path}: the item text is not inside the template"); return; }
        // The item is the child of the content (the item text's ancestor two levels under the template's viewport).
        var parts = itemTextPath.Split('/');
        if (parts.Length < 3) { Log.Error($"{SceneObject.Path}: the template needs Viewport/Content/Item"); return; }
        // "Viewport/Content/Item/Label" splits into the item path "Viewport/Content/Item" and the
        // text path "Label". The text path is empty when the text sits on the item itself.
        string itemPath = string.Join('/', parts.Take(3));
        string textInItem = string.Join('/', parts.Skip(3));

        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas != null)
        {
            // A transparent image stretched over the root canvas catches presses outside the list,
            // and its button closes the list.
            blocker = new SceneObject("Blocker", rectTransform: true);
            blocker.SetParent(canvas.SceneObject, worldPositionStays: false);
            var brt = (RectTransform)blocker.Transform;
            brt.AnchorMin = Vector2.Zero; brt.AnchorMax = Vector2.One; brt.SizeDelta = Vector2.Zero;
            blocker.AddComponent<Image>().Color = Color.Clear;
            blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        }

        var copy = SceneObject.Instantiate(templateObj, templateObj.Parent);
        copy.Name = "Dropdown List";
        copy.SetActive(true);
        var item = copy.FindChild(itemPath);
        if (item == null) { SceneObject.Destroy(copy); return; }
        var content = item.Parent!;
        item.SiblingIndex = 0;
        item.SetActive(false);
        var itemRt = (RectTransform)item.Transform;
        // The row height falls back to the size delta when the rect has no positive height.
        float itemHeight = itemRt.Rect.Height > 0 ? itemRt.Rect.Height : itemRt.SizeDelta.Y;
        for (int i = 0; i < Options.Count; i++)
        {
            var o = SceneObject.Instantiate(item, content);
            o.Name = $"Item {i}: {Options[i].Text}";
            o.SetActive(true);
            var ort = (RectTransform)o.Transform;
            // Rows step downwards: with a height of 20 and the item at 0, they sit at 0, -20, -40.
            ort.AnchoredPosition = new Vector2(itemRt.AnchoredPosition.X, itemRt.AnchoredPosition.Y - i * itemHeight);
            if ((textInItem.Length == 0 ? o : o.FindChild(textInItem))?.GetComponent<Text>() is { } t) t.Value = Options[i].Text;
            // Only an image below the item is filled in. The added slash keeps a sibling such as
            // "Item2" from matching "Item", and the slice leaves the path relative to the row.
            if (itemImagePath != null && itemImagePath.StartsWith(itemPath + "/", StringComparison.Ordinal)
                && o.FindChild(itemImagePath[(itemPath.Length + 1)..])?.GetComponent<Image>() is { } img)
            {
                img.Sprite = Options[i].Image;
                img.Enabled = Options[i].Image != null;
            }
            // The lambdas need a copy per row: they would all share `i`, which equals
            // `Options.Count` once the loop ends.
            int index = i;
            if (o.GetComponent<Toggle>() is { } toggle)
            {
                // Marks the current row silently. The listener below ignores the toggle's new
                // state, so clicking the row that is already on still closes the list.
                toggle.SetIsOnWithoutNotify(i == value);
                toggle.OnValueChanged.AddListener(_ => Choose(index));
            }
            else (o.GetComponent<Button>() ?? o.AddComponent<Button>()).OnClick.AddListener(() => Choose(index));
        }
        if (content.Transform is RectTransform crt)
            crt.SizeDelta = new Vector2(crt.SizeDelta.X, Options.Count * itemHeight);
        list = copy;
        var screen = EngineRuntime.Require().Screen;
        shownAt = (screen.Width, screen.Height);
        // Above the blocker, so presses on the list reach its items.
        if (blocker != null) MoveOnTop(copy, canvas!);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Moves the list under the root canvas as its last child, keeping where it shows.</summary>
    static void MoveOnTop(SceneObject listObj, Canvas canvas)
    {
        // The rect and matrices read below must be up to date before the list changes parent.
        Canvas.ForceUpdateCanvases();
        var rt = (RectTransform)listObj.Transform;
        // Row-vector order: list space to world first, then world to canvas space.
        var m = rt.LocalToWorld * canvas.Transform.WorldToLocal;
        var lo = Vector3.Transform(new Vector3(rt.Rect.X, rt.Rect.Y, 0), m);
        var hi = Vector3.Transform(new Vector3(rt.Rect.XMax, rt.Rect.YMax, 0), m);
        listObj.SetParent(canvas.SceneObject, worldPositionStays: false);
        var crect = canvas.RectTransform.Rect;
        // With both anchors on one corner, the size delta is the full size and the position is
        // measured from that corner to the pivot.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero;
        var size = new Vector2(hi.X - lo.X, hi.Y - lo.Y);
        rt.SizeDelta = size;
        // For a canvas starting at -400 and a list from -100 that is 200 wide with pivot 0.5, X is
        // 300 + 100 = 400.
        rt.AnchoredPosition = new Vector2(lo.X - crect.X, lo.Y - crect.Y) + size * rt.Pivot;
        listObj.SetAsLastSibling();
    }

    /// <summary>The open list is placed once, in window units: a window resized meanwhile gets it placed anew
    /// under the control (which the new window may have moved).</summary>
    protected internal override void LateUpdate()
    {
        if (!IsExpanded) return;
        var screen = EngineRuntime.Require().Screen;
        if ((screen.Width, screen.Height) == shownAt) return;
        // `Show` does nothing while a list is open, so the old one must go first; it then records
        // the new size, which ends the rebuilding.
        Hide();
        Show();
    }

    void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        // Clearing the fields makes `IsExpanded` false at once and repeated calls harmless.
        if (list != null) { SceneObject.Destroy(list); list = null; }
        if (blocker != null) { SceneObject.Destroy(blocker); blocker = null; }
    }

    /// <summary>
    /// Climbs from the descendant collecting names, then reverses them. The root's own name is left
    /// out, and null means the object is not under the root.
    /// </summary>
    static string? RelativePath(SceneObject root, SceneObject descendant)
    {
        var names = new List<string>();
        for (var o = descendant; o != null; o = o.Parent)
        {
            if (o == root) { names.Reverse(); return string.Join('/', names); }
            names.Add(o.Name);
        }
        return null;
    }
}
