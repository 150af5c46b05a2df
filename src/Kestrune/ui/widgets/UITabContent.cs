using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Shows the page of the selected tab among the children of a content container; the others stay laid out but hidden and deaf.</summary>
public sealed class UITabContent : UIBehaviour
{
    [SerializeField] internal Transform? _contentGroup;

    private UITabGroup? _tabGroup;

    /// <summary>One canvas group per page, in child order.</summary>
    public CanvasGroup[] contents { get; private set; } = [];

    protected override void Awake()
    {
        if (_contentGroup is { } group)
        {
            contents = new CanvasGroup[group.ChildCount];
            for (var i = 0; i < contents.Length; i++)
            {
                var child = group.GetChild(i).SceneObject;
                contents[i] = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            }
        }
        _tabGroup = GetComponent<UITabGroup>();
        if (_tabGroup is not null) _tabGroup.OnTabChanged += TabChanged;
    }

    protected override void OnDestroy()
    {
        if (_tabGroup is not null) _tabGroup.OnTabChanged -= TabChanged;
    }

    private void TabChanged(int index)
    {
        if (index < 0) return;
        for (var i = 0; i < contents.Length; i++)
        {
            var shown = i == index;
            contents[i].Alpha = shown ? 1f : 0f;
            contents[i].BlocksRaycasts = shown;
        }
    }
}
