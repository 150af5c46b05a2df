namespace Framework;

public sealed partial class ObjectBinder
{
    /// <summary>What one template entry writes into the bound table; the numbers are the ones templates store.</summary>
    public enum BindComponent
    {
        None = 0,
        LuaTable = 1,
        SceneObject = 2,
        Transform = 3,
        Collider2D = 4,
        Renderer = 5,
        Animator = 6,
        ParticleSystem = 7,
        LineRenderer = 8,
        SpriteRenderer = 9,
        InputField = 10,
        ScrollView = 11,
        PoolView = 12,
        MultiPoolView = 13,
        Layout = 14,
        UiWindow = 15,
        ScrollViewPaging = 16,
        ScrollViewPagingBinding = 17,
        RectTransform = 18,
        CircleCollider2D = 19,
        String = 20,
        Integer = 21,
        Float = 22,
        Color = 23,
        Vector2 = 24,
        Vector3 = 25,
        Vector4 = 26,
        Boolean = 27,
        SdfText = 28,
        SdfTextUI = 29,
    }
}
