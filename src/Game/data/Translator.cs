using Seekwood.Engine;

namespace Seekwood.Game.Data;

/// <summary>Puts the translation of <see cref="translationId"/> into the text element on the same object when its screen starts.</summary>
public sealed class Translator : Component
{
    public const string NO_TEXT_FIELD_LOG = "***NO TEXTFIELD FOUND";

    public string translationId = "";

    /// <summary>A world-space text the game's screens may use besides the UI text; checked second.</summary>
    public static Func<DisplayObject, Action<string>?> findWorldText = _ => null;

    protected override void Start()
    {
        var text = displayObject.GetComponent<Text>();
        if (text != null) { text.text = Translations.translate(translationId); return; }
        var world = findWorldText(displayObject);
        if (world != null) { world(Translations.translate(translationId)); return; }
        Log.Info(NO_TEXT_FIELD_LOG);
    }
}
