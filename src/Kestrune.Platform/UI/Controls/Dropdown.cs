using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// A button that shows the chosen option and, clicked or submitted, opens a list of every option
/// built from its inactive template: a copy of the template with one copy of the template's item (the
/// first toggle inside it) per option, drawn above the rest of the UI, with a screen-wide blocker
/// behind it that closes the list when pressed. Choosing an item sets <see cref="Value"/>, tells
/// <see cref="OnValueChanged"/> and closes the list; Escape closes it unchanged.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The sort order the open list draws at; the blocker draws just below it.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField] private RectTransform? _template;
    [SerializeField] private Label? _captionText;
    [SerializeField] private Image? _captionImage;
    [SerializeField] private Label? _itemText;
    [SerializeField] private Image? _itemImage;
    [SerializeField] private List<DropdownOption> _options = [];
    [SerializeField] private int _value;

    private UIEvent<int> _onValueChanged = new();
    private List<Toggle> _items = [];
    private SceneObject? _list;
    private SceneObject? _blocker;

    public UIEvent<int> OnValueChanged => _onValueChanged;

    /// <summary>The inactive list the open list is copied from; it holds one item with a toggle.</summary>
    public RectTransform? Template
    {
        get => _template;
        set => _template = value;
    }

    public Label? CaptionText
    {
        get => _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The label inside the template's item that shows an option's text.</summary>
    public Label? ItemText
    {
        get => _itemText;
        set => _itemText = value;
    }

    public Image? ItemImage
    {
        get => _itemImage;
        set => _itemImage = value;
    }

    /// <summary>The options; after changing the list in place, call <see cref="RefreshShownValue"/>.</summary>
    public List<DropdownOption> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    /// <summary>The index of the chosen option, kept within the options; a change tells the listeners.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool IsExpanded => _list is { IsAlive: true };

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void AddOptions(List<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var text in options) _options.Add(new DropdownOption(text));
        RefreshShownValue();
    }

    public void AddOptions(List<DropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option on the caption (empty when there is none).</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is { IsAlive: true } text) text.Text = option?.Text ?? "";
        if (_captionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list; a template without an item toggle is an error in the log and nothing opens.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || _template is not { IsAlive: true } template) return;
        var templateItem = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (templateItem is null)
        {
            EngineLog.Error($"The drop-down '{Name}' cannot open: its template '{template.Name}' has no item with a toggle.");
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (rootCanvas is null) return;

        _list = SceneObject.Instantiate(template.SceneObject, template.Parent);
        _list.Name = "Dropdown List";
        var listCanvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        if (_list.GetComponent<GraphicRaycaster>() is null) _list.AddComponent<GraphicRaycaster>();

        if (FindCopy(templateItem, template, _list) is not { } itemOriginal)
        {
            Hide();
            return;
        }
        FillItems(itemOriginal);
        _list.SetActive(true);
        _blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>Closes the list (and its blocker) and gives the selection back to the drop-down.</summary>
    public void Hide()
    {
        if (_list is { IsAlive: true } list) SceneObject.Destroy(list);
        if (_blocker is { IsAlive: true } blocker) SceneObject.Destroy(blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        if (IsActive()) Select();
    }

    private void FillItems(Toggle itemOriginal)
    {
        _items.Clear();
        var itemRect = itemOriginal.RectTransform;
        var height = itemRect.Rect.Height;
        var parent = itemRect.Parent;
        itemOriginal.SceneObject.SetActive(false);
        for (var i = 0; i < _options.Count; i++)
        {
            var option = _options[i];
            var copy = SceneObject.Instantiate(itemOriginal.SceneObject, parent);
            copy.Name = $"Item {i}: {option.Text}";
            var item = copy.GetComponent<Toggle>()!;
            var rt = item.RectTransform;
            rt.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, height * i);
            if (_itemText is not null && FindCopy(_itemText, itemOriginal.RectTransform, copy) is { } text) text.Text = option.Text;
            if (_itemImage is not null && FindCopy(_itemImage, itemOriginal.RectTransform, copy) is { } image)
            {
                image.Sprite = option.Image;
                image.Enabled = option.Image is not null;
            }
            item.SetIsOnWithoutNotify(i == _value);
            item.OnValueChanged.AddListener(_ => OnSelectItem(item));
            copy.SetActive(true);
            _items.Add(item);
        }
        // The content holds every item: as tall as the items, from its top.
        if (parent is RectTransform content && _options.Count > 0)
            content.SizeDelta = content.SizeDelta with { Y = height * _options.Count };
    }

    private void OnSelectItem(Toggle item)
    {
        if (!item.IsOn) item.SetIsOnWithoutNotify(true);
        var index = _items.IndexOf(item);
        if (index >= 0) Value = index;
        Hide();
    }

    /// <summary>A screen-wide transparent button under the list, in the root canvas: pressing beside the list closes it.</summary>
    private SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker");
        var image = blocker.AddComponent<Image>();
        image.Color = Color.Clear;
        var rt = image.RectTransform;
        rt.SetParent(rootCanvas.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        var button = blocker.AddComponent<Button>();
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>The component in a copy that stands where the original stands in its tree.</summary>
    private static T? FindCopy<T>(T original, Transform originalRoot, SceneObject copyRoot) where T : Component
    {
        var path = new List<int>();
        for (var t = original.Transform; t is not null && !ReferenceEquals(t, originalRoot); t = t.Parent) path.Add(t.GetSiblingIndex());
        var at = copyRoot.Transform;
        for (var i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= at.ChildCount) return null;
            at = at.GetChild(path[i]);
        }
        return at.SceneObject.GetComponent<T>();
    }

    private void Set(int input, bool sendCallback)
    {
        var value = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        if (_value == value) return;
        _value = value;
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(value);
    }

    private protected override void OnRunningChanged(bool running)
    {
        base.OnRunningChanged(running);
        if (running)
        {
            RefreshShownValue();
            return;
        }
        if (IsExpanded) Hide();
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _onValueChanged = new UIEvent<int>();
        _options = _options.Select(static o => new DropdownOption(o.Text, o.Image)).ToList();
        _items = [];
        _list = null;
        _blocker = null;
    }
}
