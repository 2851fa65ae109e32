using System.Globalization;
using System.Text;

namespace VantrelRally.Engine;

/// <summary>
/// Text from outside (a script line, a file name, a store key) made safe to print: control and
/// direction-changing characters are shown as escapes, so a bad line can neither move the cursor,
/// recolour, retitle or clear the terminal nor reorder what is printed after it.
/// </summary>
public static class ConsoleText
{
    /// <summary>
    /// <paramref name="s"/> with every C0 and C1 control character, DEL and the bidirectional
    /// controls written as \xNN or \uNNNN; <paramref name="keepLines"/> leaves line feeds and tabs (a log message's own layout).
    /// </summary>
    public static string Visible(string s, bool keepLines = false)
    {
        int i = 0;
        while (i < s.Length && !Escaped(s[i], keepLines)) i++;
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length + 16);
        sb.Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (!Escaped(c, keepLines)) sb.Append(c);
            else if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool Escaped(char c, bool keepLines)
    {
        if (keepLines && (c == '\n' || c == '\t')) return false;
        return c < 0x20 || (c >= 0x7F && c <= 0x9F)
            || c == '\u061C' || c == '\u200E' || c == '\u200F' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
    }
}
