using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

public static class TextExtensions
{
    /// <summary>Puts the builder's content into the text, making a new string only when the content changed.</summary>
    public static void SetText(this Text text, StringBuilder sb)
    {
        var current = text.text;
        if (current.Length == sb.Length)
        {
            bool same = true;
            for (int i = 0; i < current.Length && same; i++) same = current[i] == sb[i];
            if (same) return;
        }
        text.text = sb.ToString();
    }
}
