using System.Globalization;
using System.Text;

namespace Framework;

/// <summary>Escapes text for the inside of a double-quoted Lua string literal.</summary>
internal static class LuaStringLiteral
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': escaped.Append(@"\\"); break;
                case '"': escaped.Append("\\\""); break;
                case '\n': escaped.Append(@"\n"); break;
                case '\r': escaped.Append(@"\r"); break;
                case '\t': escaped.Append(@"\t"); break;
                default:
                    // Other control characters as three-digit decimal escapes, which Lua reads back exactly.
                    if (char.IsControl(c) && c < 128) escaped.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else escaped.Append(c);
                    break;
            }
        }

        return escaped.ToString();
    }
}
