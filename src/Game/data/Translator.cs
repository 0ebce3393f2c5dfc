using Seekwood.Engine;

namespace Seekwood.Game.Data;

/// <summary>A world-space text a screen may carry besides the UI text; the translator fills it second.</summary>
public interface IWorldText
{
    void SetText(string a_text);
}

/// <summary>Puts the translation of <see cref="translationId"/> into the text element on the same object when its screen starts.</summary>
public sealed class Translator : Component
{
    public const string NO_TEXT_FIELD_LOG = "***NO TEXTFIELD FOUND";

    public string translationId = "";


    protected override void Start()
    {
        var text = displayObject.GetComponent<Text>();
        if (text != null) { text.text = Translations.translate(translationId); return; }
        var world = displayObject.GetComponent<IWorldText>();
        if (world != null) { world.SetText(Translations.translate(translationId)); return; }
        Log.Info(NO_TEXT_FIELD_LOG);
    }
}
