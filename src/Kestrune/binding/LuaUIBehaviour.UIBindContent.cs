namespace Framework;

public sealed partial class LuaUIBehaviour
{
    /// <summary>A UI behaviour binder's template data: the table's name and the entries written into it.</summary>
    [Serializable]
    public sealed partial class UIBindContent
    {
        /// <summary>The table's global name or module path; empty means the element binds no table.</summary>
        public string LuaTableName = "";

        public List<ListContent> List = [];

        /// <summary>True when the kind takes its value from the entry's target object.</summary>
        public static bool IsComponent(BindComponent kind) => !BindKinds.IsValueKind((int)kind);
    }
}
