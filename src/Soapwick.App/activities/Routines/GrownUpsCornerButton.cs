using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The settings popup's button to the grown-ups' corner: the parental gate first, in the device's language.</summary>
public class GrownUpsCornerButton : Component
{
    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnClickCorner);
    }

    public void OnClickCorner()
    {
        QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", 0.7f);
        KidsLock.Open(ok =>
        {
            if (ok) GrownUpsCorner.Open();
        }, DeviceLanguage.Current);
    }
}
