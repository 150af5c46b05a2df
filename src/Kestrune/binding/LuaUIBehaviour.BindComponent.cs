namespace Framework;

public sealed partial class LuaUIBehaviour
{
    /// <summary>The entry kinds, by the numbers templates store: the view binder's 0 to 36.</summary>
    public enum BindComponent
    {
        None = 0,
        View = 1,
        SceneObject = 2,
        Text = 3,
        Image = 4,
        Button = 5,
        Toggle = 6,
        Slider = 7,
        Scrollbar = 8,
        Dropdown = 9,
        InputField = 10,
        ScrollView = 11,
        PoolView = 12,
        MultiPoolView = 13,
        Layout = 14,
        UiWindow = 15,
        ScrollViewPaging = 16,
        ScrollViewPagingBinding = 17,
        RectTransform = 18,
        CanvasGroup = 19,
        TextBind = 20,
        LongPressButton = 21,
        Transform = 22,
        GridLayout = 23,
        VerticalLayout = 24,
        HorizontalLayout = 25,
        LayoutElement = 26,
        Localize = 27,
        String = 28,
        Integer = 29,
        Float = 30,
        Color = 31,
        Vector2 = 32,
        Vector3 = 33,
        Vector4 = 34,
        Boolean = 35,
        UIBehaviour = 36,
    }
}
