/*
 * Fills a drop-down with the usable languages in Start and stores the picked one as the contents
 * language in OnChangeValue, which then tells MainScroll. An entry's index in the drop-down is its
 * index in lstUsableLanguage, and nSelectValue keeps the last accepted one. OnPointerClick
 * collects the open list's items for highlighting, and the image shows onImage from a click until
 * a choice, the back key or the next enabling.
 */
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>The contents-language drop-down of the main menu: the usable languages by their own names, and an
/// empty last entry that maps to no language.</summary>
public class DropdownContentsLanguage : Component, IPointerClickHandler, Quillon.Dev.IBackKeyTaker
{
    public Dictionary<int, SystemLanguage> dicLanguageInfo = new();
    Dropdown? languageDropDown;
    /// <summary>
    /// Is -1 when the contents language is not in the list, as with either of the two Chinese
    /// values that Start removes.
    /// </summary>
    public int nSelectValue;
    List<Transform>? lstItem;
    List<SystemLanguage> lstUsableLanguage = new();
    public Sprite? onImage;
    public Sprite? offImage;
    public Toggle? togle;
    Image? image;

    /// <summary>
    /// A value without its own case reads "English", so a new usable language needs a case here to
    /// show its own name.
    /// </summary>
    public static string GetLanguageName(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "中文",
        SystemLanguage.Indonesian => "Bahasa Indonesia",
        SystemLanguage.Japanese => "日本語",
        SystemLanguage.Korean => "한국어",
        SystemLanguage.Portuguese => "Português",
        SystemLanguage.Russian => "Русский",
        SystemLanguage.Spanish => "Español",
        _ => "English",
    };

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.Sprite = offImage;
    }

    protected override void Start()
    {
        image = GetComponent<Image>();
        languageDropDown = GetComponent<Dropdown>();
        // A copy, so the removals below leave the manager's list as it is.
        lstUsableLanguage = new List<SystemLanguage>(QLLanguageManager.usableLanguages);
        lstUsableLanguage.Remove(SystemLanguage.ChineseSimplified);
        lstUsableLanguage.Remove(SystemLanguage.ChineseTraditional);

        dicLanguageInfo.Clear();
        var options = new List<OptionData>();
        for (int i = 0; i < lstUsableLanguage.Count; i++)
        {
            dicLanguageInfo[i] = lstUsableLanguage[i];
            options.Add(new OptionData(GetLanguageName(lstUsableLanguage[i])));
        }
        // Its index equals lstUsableLanguage.Count: with five languages they take 0 to 4 and this
        // one is 5, which OnChangeValue turns down.
        options.Add(new OptionData(""));

        var contents = QLLanguageManager.ContentsLanguage;
        Log.Info("langCode" + contents);
        if (languageDropDown == null) return;
        languageDropDown.ClearOptions();
        languageDropDown.AddOptions(options);
        languageDropDown.RefreshShownValue();

        nSelectValue = lstUsableLanguage.IndexOf(contents);
        Log.Info("nSelectValue : " + nSelectValue);
        languageDropDown.SetValueWithoutNotify(nSelectValue);
        // Added after the starting value is set, so showing the stored language does not count as
        // a choice.
        languageDropDown.OnValueChanged.AddListener(OnChangeValue);
    }

    public void OnChangeValue(int id)
    {
        if (image != null) image.Sprite = offImage;
        // The empty last entry is no language: the choice stays as it was, and so does what the control shows.
        if (id < 0 || id >= lstUsableLanguage.Count)
        {
            languageDropDown?.SetValueWithoutNotify(nSelectValue);
            return;
        }
        nSelectValue = id;
        QLLanguageManager.ContentsLanguage = lstUsableLanguage[id];
        // Sent after the language is stored, so a receiver that reads it gets the new one.
        SceneObject.Find("MainScroll")?.SendMessage("OnChangeLanguage");
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (image != null) image.Sprite = onImage;
        var content = languageDropDown?.List?.FindChild("Viewport/Content");
        if (content == null) return;
        lstItem = new List<Transform>();
        // Leaves out the first child and the last, so that item i stands for language i; the
        // highlight below relies on that order.
        for (int i = 1; i < content.ChildCount - 1; i++) lstItem.Add(content.GetChild(i).Transform);
        if (nSelectValue >= 0 && nSelectValue < lstItem.Count)
            lstItem[nSelectValue].SceneObject.GetComponent<Animator>()?.Play("Highlighted");
    }

    public void SendMessageChangeValue(string aniName)
    {
        if (lstItem == null) return;
        foreach (var item in lstItem) item.SceneObject.GetComponent<Animator>()?.Play(aniName);
    }

    public IReadOnlyList<SystemLanguage> Languages => lstUsableLanguage;

    /// <summary>The back key closes the open list (and does nothing else).</summary>
    public bool TakeBackKey()
    {
        if (languageDropDown is not { IsExpanded: true }) return false;
        languageDropDown.Hide();
        if (image != null) image.Sprite = offImage;
        return true;
    }
}
