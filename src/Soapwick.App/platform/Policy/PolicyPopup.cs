/*
 * Shows the consent sheet from a template and reports back once the user confirms. Open creates
 * the sheet, SetPopup finds its parts by child name and locks the confirm button, and the toggles
 * feed OnClickCheck, whose running count unlocks it. OnClickConfirm then calls back, stores the
 * consent and destroys the sheet. The child names looked up here must match the template, since a
 * part that is not found is skipped without a message.
 */
using Quillon.Util;
using Soapwick.Engine;

/// <summary>The consent sheet of the first start: three rows to tick (privacy policy, terms of service, app terms);
/// confirming is possible only with all three ticked and stores the consent.</summary>
public class PolicyPopup : Component
{
    public const int nMaxCheckCount = 3;
    const string TemplatePath = "PolicyScene/Prefabs/PolicyCanvas";
    const string ButtonSound = "Common/btn";
    public const string AgreeKey = "policy_agree";

    public static PolicyPopup? Instacne;

    [ProcessStateReset]
    internal static void ResetInstance() => Instacne = null;

    Action<bool>? result;
    Transform? rootPopup;
    internal int nCheckCount;
    Button? confirmButton;

    /// <summary>
    /// The callback runs only on confirming, with true; if the template or its PolicyPopup is
    /// missing, it is not called.
    /// </summary>
    public static void Open(Action<bool> callback)
    {
        var template = QLResourceLoader.Load<ObjectTemplate>(TemplatePath);
        if (template == null) return;
        var obj = SceneObject.Instantiate(template);
        Instacne = obj.GetComponentInChildren<PolicyPopup>();
        if (Instacne == null)
        {
            Log.Error($"[Error] {TemplatePath} has no PolicyPopup");
            return;
        }
        Instacne.SetPopup();
        Instacne.result = callback;
    }

    void SetPopup()
    {
        rootPopup = Transform.Find("root");
        confirmButton = rootPopup?.Find("ok_btn")?.SceneObject.GetComponent<Button>();
        if (confirmButton != null)
        {
            // Locked from the start because no toggle event has come yet; after this only
            // OnClickCheck changes it.
            confirmButton.Interactable = false;
            confirmButton.OnClick.AddListener(OnClickConfirm);
        }
        SetChild();
    }

    void SetChild()
    {
        SetText(rootPopup?.Find("txt_title"), "terms_and_policy");
        SetCheckList();
        SetText(confirmButton?.Transform.Find("txt_ok"), "check");
    }

    void SetCheckList()
    {
        var list = rootPopup?.Find("checklist");
        if (list == null) return;
        // The account wrapper's openers pass the parental gate themselves.
        var rows = new (string Row, string Key, Action Link)[]
        {
            ("privacy", "agree_policy", Quillon.Nid.QLNIDWrapper.OpenPrivacyPolicy),
            ("terms", "agree_terms", Quillon.Nid.QLNIDWrapper.OpenTerms),
            ("terms_app", "agree_terms_app", Quillon.Nid.QLNIDWrapper.OpenTermsApp),
        };
        foreach (var (rowName, key, link) in rows)
        {
            var row = list.Find(rowName);
            // A missing row is passed over, but confirming still takes nMaxCheckCount ticks.
            if (row == null) continue;
            SetText(row.Find("message"), key);
            BindBtnCallback(row, link);
        }
    }

    void BindBtnCallback(Transform btn, Action btnCallback)
    {
        var link = btn.Find("link_btn");
        link?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(btnCallback);
        SetText(link?.Find("txt"), "read_more");
        btn.Find("check_btn")?.SceneObject.GetComponent<Toggle>()?.OnValueChanged.AddListener(OnClickCheck);
    }

    static void SetText(Transform? target, string key)
    {
        if (target?.SceneObject.GetComponent<Text>() is { } text) text.Value = Localization.Get(key);
    }

    /// <summary>
    /// Counts changes instead of reading the toggles, so the toggles must start unticked. The third
    /// tick gives 3 &gt; 2 and unlocks the button; unticking one gives 2 and locks it again.
    /// </summary>
    void OnClickCheck(bool isCheck)
    {
        QLSoundManager.Instance.PlaySound(ButtonSound, 0.7f);
        nCheckCount += isCheck ? 1 : -1;
        if (confirmButton != null) confirmButton.Interactable = nCheckCount > nMaxCheckCount - 1;
    }

    void OnClickConfirm()
    {
        QLSoundManager.Instance.PlaySound(ButtonSound, 0.7f);
        // The callback runs before the consent is stored, so it cannot rely on AgreeKey yet.
        result?.Invoke(true);
        StoredSettings.SetInt(AgreeKey, 1);
        StoredSettings.Save();
        SceneObject.Destroy(SceneObject);
    }
}
