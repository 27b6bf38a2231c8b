using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Interface;

/// <summary>
/// One of two copies of a label: the bitmap-font copy shows only for Chinese, Japanese and Russian, the
/// regular copy for every other language; the label then says the text for the system language.
/// </summary>
public sealed class UILabelTextSwitcherMoreLanguages : Component
{
    private Label? myLabel;
    /// <summary>This copy uses the bitmap font with Chinese, Japanese and Cyrillic characters.</summary>
    public bool UnicodeBitMapFont;
    public string DEText = "";
    /// <summary>English, and every language without a text of its own.</summary>
    public string ENText = "";
    public string RUText = "";
    public string SPText = "";
    public string FRText = "";
    public string JapanText = "";
    public string ChinaText = "";

    protected internal override void Start()
    {
        myLabel = GameObject.GetComponent<Label>();
        SystemLanguage language = Engine.App.Language;
        bool needsBitmapFont = language is SystemLanguage.Chinese or SystemLanguage.Japanese or SystemLanguage.Russian;
        GameObject.SetActive(needsBitmapFont ? UnicodeBitMapFont : !UnicodeBitMapFont);
        if (myLabel == null)
        {
            return;
        }
        myLabel.text = TextFor(language) ?? "";
        // The label's own set-up may have looked at its text before these words came: the copy shown says
        // which of them its font lacks.
        if (GameObject.ActiveSelf)
        {
            myLabel.CheckGlyphs();
        }
    }

    /// <summary>The text field for a language.</summary>
    public string TextFor(SystemLanguage language) => language switch
    {
        SystemLanguage.French => FRText,
        SystemLanguage.German => DEText,
        SystemLanguage.Japanese => JapanText,
        SystemLanguage.Russian => RUText,
        SystemLanguage.Spanish => SPText,
        SystemLanguage.Chinese => ChinaText,
        _ => ENText,
    };
}
