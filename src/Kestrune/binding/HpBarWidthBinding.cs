using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Sizes a health bar from a float value: twice the value plus an offset, kept between a minimum and a
/// maximum width (the minimum applied first, so a minimum above the maximum gives the maximum).
/// </summary>
public sealed class HpBarWidthBinding : Binding
{
    public float MinWidth = 158f;
    public float MaxWidth = 1008f;
    public float OffsetWidth = 8f;
    public float Height = 35f;

    [SerializeField]
    private string _rectArg = "";

    private readonly PropertyFollower<float> _follower;
    private BindableProperty<float>? _property;
    private RectTransform? _rectTransform;

    public HpBarWidthBinding() => _follower = new PropertyFollower<float>(OnValueChanged);

    /// <summary>Setting it lets go of the value followed so far; an enabled bar then shows and follows the new one.</summary>
    public BindableProperty<float>? Property
    {
        get => _property;
        set
        {
            _follower.Stop();
            _property = value;
            if (IsActiveAndEnabled) Show();
        }
    }

    /// <summary>The width the bar takes for the value.</summary>
    public float WidthFor(float value) => Math.Min(MaxWidth, Math.Max(MinWidth, value + value + OffsetWidth));

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_rectArg)) return;
        _rectTransform = Transform as RectTransform;
        _property = Property<float>(_rectArg);
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => _follower.Stop();

    private void Show()
    {
        if (_property is null) return;
        _rectTransform ??= Transform as RectTransform;
        Apply(_property.Value);
        _follower.Follow(_property);
    }

    private void OnValueChanged(float oldValue, float newValue) => Apply(newValue);

    private void Apply(float value)
    {
        if (_rectTransform is not null) _rectTransform.SizeDelta = new Vector2(WidthFor(value), Height);
    }
}
