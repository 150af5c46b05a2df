using System.Globalization;
using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// The entry kinds the Lua binders share, by their stored numbers, and the one way they write a table:
/// the fixed fields first, then each entry in list order, stopping at the first entry that cannot be
/// written with one error line ("{0},{1} {2} {3}") and the error raised again.
/// </summary>
internal static class BindKinds
{
    public const int View = 1;
    public const int SceneObject = 2;
    public const int TextBind = 20;
    public const int Transform = 22;
    public const int String = 28;
    public const int Integer = 29;
    public const int Float = 30;
    public const int Color = 31;
    public const int Vector2 = 32;
    public const int Vector3 = 33;
    public const int Vector4 = 34;
    public const int Boolean = 35;
    public const int UIBehaviour = 36;
    public const int Sprite = 41;

    // The world-space distance-field text and the distance-field drop-down and input field have no class
    // here: their kinds write nil, as for a target without that component.
    private static readonly Dictionary<int, Type> ByType = new()
    {
        [3] = typeof(Label),
        [4] = typeof(Image),
        [5] = typeof(Button),
        [6] = typeof(Toggle),
        [7] = typeof(Slider),
        [8] = typeof(Scrollbar),
        [9] = typeof(Dropdown),
        [10] = typeof(InputField),
        [11] = typeof(ScrollRect),
        [12] = typeof(UIViewPool),
        [13] = typeof(UIMultiViewPool),
        [14] = typeof(LayoutGroup),
        [15] = typeof(UIWindow),
        [16] = typeof(UIScrollViewPaging),
        [17] = typeof(UIPagingBinding),
        [18] = typeof(RectTransform),
        [19] = typeof(CanvasGroup),
        [21] = typeof(LongPressButton),
        [23] = typeof(GridLayoutGroup),
        [24] = typeof(VerticalLayoutGroup),
        [25] = typeof(HorizontalLayoutGroup),
        [26] = typeof(LayoutElement),
        [27] = typeof(Localize),
        [38] = typeof(SdfLabel),
    };

    /// <summary>True for kinds that cannot be written without a target object.</summary>
    public static bool NeedsTarget(int kind) => kind is >= View and <= Sprite && kind != SceneObject && !IsConstant(kind);

    /// <summary>True for the kinds that write a value of the entry itself (28 to 35).</summary>
    public static bool IsValueKind(int kind) => kind is >= String and <= Boolean;

    private static bool IsConstant(int kind) => IsValueKind(kind) || kind == Sprite;

    /// <summary>Writes "gameObject", "transform" and "rectTransform"; the last needs a UI object.</summary>
    public static void WriteOwnFields(LuaTable table, Component owner)
    {
        table["gameObject"] = owner.SceneObject;
        table["transform"] = owner.Transform;
        table["rectTransform"] = owner.Transform as RectTransform
            ?? throw new InvalidCastException($"{owner.SceneObject.Name} has no rect transform; a Lua binder must sit on a UI object.");
    }

    /// <summary>Writes every entry with a kind from 1 to <paramref name="lastKind"/>; others are skipped without a word.</summary>
    public static void WriteEntries(LuaTable table, IEnumerable<IBindEntry> entries, int lastKind, string ownerName, string tableName)
    {
        foreach (var entry in entries)
        {
            if (entry.Kind < View || entry.Kind > lastKind) continue;
            try
            {
                table[entry.Field] = Value(entry);
            }
            catch (Exception e)
            {
                EngineLog.ErrorFormat("{0},{1} {2} {3}", e.Message, ownerName, tableName, entry.Field);
                throw;
            }
        }
    }

    private static object? Value(IBindEntry entry)
    {
        var kind = entry.Kind;
        switch (kind)
        {
            case SceneObject: return entry.Target;
            case String: return entry.Text;
            // Template data is the same on every machine, so its numbers read the same everywhere.
            case Integer: return int.Parse(entry.Text ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
            case Float: return float.Parse(entry.Text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
            case Color: return entry.Colour;
            case Vector2: return entry.Vector2;
            case Vector3: return entry.Vector3;
            case Vector4: return entry.Vector4;
            case Boolean: return entry.Flag;
            case Sprite: return entry.Picture;
        }
        var target = entry.Target;
        if (Kestrune.Platform.Objects.SceneObject.IsNullOrDead(target))
            throw new InvalidOperationException($"entry kind {kind} has no target object");
        return kind switch
        {
            View => TableOf<ViewBinder>(target!, kind),
            TextBind => TableOf<UITextBinder>(target!, kind),
            UIBehaviour => TableOf<LuaUIBehaviour>(target!, kind),
            Transform => target!.Transform,
            _ => ComponentOf(target!, kind),
        };
    }

    private static LuaTable? TableOf<T>(SceneObject target, int kind) where T : class, ILuaBinder =>
        (target.GetComponent<T>() ?? throw new InvalidOperationException($"entry kind {kind}: {target.Name} has no {typeof(T).Name}")).GetTable();

    private static Component? ComponentOf(SceneObject target, int kind) =>
        ByType.TryGetValue(kind, out var type) ? target.GetComponent(type) : null;
}
