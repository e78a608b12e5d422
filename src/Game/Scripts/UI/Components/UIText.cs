// The game's text widget. A text whose font is named "NeedTranslate" takes the font of the player's language
// branch when it is created after start-up has finished (before that the default font stands in).
using Fray.Engine.Ui;

namespace Fray;

public class UIText : Text
{
    public const string TranslatedFontName = "NeedTranslate";

    protected override void Awake()
    {
        base.Awake();
        if (!GameInit.Inited || XPlatform.Platform == EPlatform.Editor || FontName != TranslatedFontName) return;
        if (GameInit.GetFontByLanguage(XGameSetting.LanguageBranch) is { } font) Font = font;
    }
}
