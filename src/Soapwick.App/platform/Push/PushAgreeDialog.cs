using System.Collections;
using System.Globalization;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// Asks a Korean device once for consent to marketing notifications, keeps the answer, and then schedules the
/// reminder series (whatever the answer). Placed in the main menu scene; it survives scene changes until the
/// answer is handled and then removes itself.
/// </summary>
public class PushAgreeDialog : Component
{
    public static readonly string PushAgreeKey = "isPushAgree";
    public static PushAgreeDialog? Instance;

    public PushNotificationManager? m_pushManager;

    const string title = "마케팅 정보 수신 동의";
    const string agreeText = "동의함";
    const string refuseText = "동의안함";

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // A manager assigned before Start is kept.
        m_pushManager ??= new PushNotificationManager();
        StartTask(CorCheckPushNotificationPermission());
    }

    public IEnumerator CorCheckPushNotificationPermission()
    {
        yield return m_pushManager!.CorCheckPushNotificationPermission();
        // Not over the services' event popup (nor its toast over the popup's buttons): asked once it is closed.
        while (Quillon.Util.EventPopup.QLEventPopupDraw.IsShowing) yield return null;
        ShowPushAgreeDialog();
    }

    public void ShowPushAgreeDialog()
    {
        // Without a question, push counts as enabled unless a refusal is stored: no key gives
        // true, a stored 1 gives true, a stored 0 gives false.
        if (QLNativeManager.GetCountryCodeFromNative() != "KR" || StoredSettings.HasKey(PushAgreeKey))
        {
            InitOnePush(!StoredSettings.HasKey(PushAgreeKey) || StoredSettings.GetInt(PushAgreeKey) == 1);
            return;
        }
        var msg = string.Join("\n", "서비스와 관련된 할인 이벤트 안내,", "고객 혜택 정보를 받으시겠습니까?");
        QLNativePopupController.ShowPopupCustom(title, msg, agreeText, refuseText, () => ClickAgreeDialogBtn(true), () => ClickAgreeDialogBtn(false));
    }

    public void ClickAgreeDialogBtn(bool isAgree)
    {
        var language = QLLanguageManager.GetLanguageCode(DeviceLanguage.Current);
        // The app's name and its particle stay one word ("소프윅의"): a line break between them reads wrong.
        var message = StringUtils.CombinStringWithNewline(
            DateTime.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture),
            Localization.Get("app_name", language) + (isAgree ? "의 광고성 정보 알림 수신을 동의하셨습니다." : "의 광고성 정보 알림 수신을 거부하셨습니다."),
            "(알림 수신은 설정 > 알림에서 변경 가능합니다.)");
        QLNativePopupController.ShowToast(message, true);
        StoredSettings.SetInt(PushAgreeKey, isAgree ? 1 : 0);
        StoredSettings.Save();
        InitOnePush(isAgree);
    }

    public void InitOnePush(bool isEnabled)
    {
        if (m_pushManager != null)
        {
            m_pushManager.InitRemotePushNotification(isEnabled);
            // SettingBaseLocalNotification wraps a failure to add a reminder in
            // InvalidOperationException, so this catch covers it and the removal below still runs.
            try
            {
                m_pushManager.SettingBaseLocalNotification();
            }
            catch (InvalidOperationException e)
            {
                // The series is tried again at the next start; the dialog is done all the same.
                Log.Error("[Exception] " + e.Message);
            }
        }
        else
        {
            Log.Info("[NullException] push manager is null");
        }
        Log.Info("[PushAgree] init push");
        if (Instance != null)
        {
            Log.Info("[PushAgree] del push");
            SceneObject.Destroy(Instance.SceneObject);
            Instance = null;
        }
    }

    [ProcessStateReset]
    internal static void Reset() => Instance = null;
}
