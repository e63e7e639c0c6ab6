/*
 * Opens the policy popup on the app's real content and works its three checkboxes and confirm
 * button as a user would. The button must follow the boxes' current state, and confirming must
 * report true once, store the consent and remove the popup.
 */
using Soapwick.Engine;

namespace Soapwick.App.Tests.platform.Policy;

public class PolicyPopupTests
{
    [Fact]
    public void Confirm_is_enabled_only_with_all_three_ticked_and_stores_the_consent()
    {
        using var h = AppBoot.Boot(AppBoot.RepoContent, language: "ko");
        var results = new List<bool>();
        // Collects each result, so the list shows both that nothing is reported early and that
        // only one answer comes.
        PolicyPopup.Open(results.Add);
        h.Frames(1);
        var ok = h.Get<Button>("PolicyCanvas/root/ok_btn");
        Toggle Row(string name) => h.Get<Toggle>($"PolicyCanvas/root/checklist/{name}/check_btn");
        Assert.Equal("약관 및 개인정보 처리방침", h.Get<Text>("PolicyCanvas/root/txt_title").Value);
        Assert.Equal("자세히 보기", h.Get<Text>("PolicyCanvas/root/checklist/terms/link_btn/txt").Value);
        Assert.Equal("앱 이용약관에 동의합니다.", h.Get<Text>("PolicyCanvas/root/checklist/terms_app/message").Value);

        Assert.False(ok.Interactable);
        Row("privacy").IsOn = true;
        Row("terms").IsOn = true;
        Assert.False(ok.Interactable);
        Row("terms_app").IsOn = true;
        Assert.True(ok.Interactable);
        // Unticking after all three were set shows that the button is locked again, not just
        // unlocked once.
        Row("terms").IsOn = false;
        Assert.False(ok.Interactable);
        Row("terms").IsOn = true;
        Assert.True(ok.Interactable);
        Assert.Empty(results);

        ok.OnClick.Invoke();
        h.Frames(2);
        Assert.Equal([true], results);
        Assert.Equal(1, StoredSettings.GetInt("policy_agree"));
        // The search includes inactive objects, so the popup must be destroyed, not merely hidden.
        Assert.Null(SceneObject.FindIncludingInactive("PolicyCanvas"));
    }
}
