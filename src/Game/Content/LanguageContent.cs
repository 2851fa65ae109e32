/*
 * Loads the language tables, then sets the default fonts for text and sprite art, the log hook for
 * overflowing text and two report entries, both read through callbacks when asked for.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The tables, the shipped font as every text's default, and the report's language figures.</summary>
public static class LanguageContent
{
    public static void Register()
    {
        Languages.Load();
        Text.defaultFont = U.GetDefaultFontByOS();
        SpriteImport.artTypeface = static bold => (bold ? U.GetBoldFont() : U.GetDefaultFontByOS()).typeface;
        Text.overflowed = static t => Log.Info($"text overflows its box ({Localization.language}): {PathOf(t.transform)} \"{Localization.Escape(t.text)}\" at size {t.size:0.#}");
        HostSession.SetReportEntry("language", static () => Localization.language);
        HostSession.SetReportEntry("textOverflows", static () => Text.overflowCount);
    }

    /// <summary>
    /// Collects names from the object up to its root, then reverses them: Text under Panel under
    /// Canvas gives "Canvas/Panel/Text".
    /// </summary>
    internal static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
