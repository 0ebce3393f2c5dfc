using Seekwood.Game.Data;

namespace Seekwood.Game.UI;

/// <summary>
/// Texts of the shell screens. Every text is looked up by id; a content build that does not have
/// an id yet shows the English text instead of the bare id.
/// </summary>
public static class ShellText
{
    public static string Get(string a_id, string a_english)
    {
        if (!Translations.IsLoaded) return a_english;
        var text = Translations.translate(a_id, null, true);
        return text.Length > 0 ? text : a_english;
    }
}
