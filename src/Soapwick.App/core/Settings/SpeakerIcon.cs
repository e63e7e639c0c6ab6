using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>The speaker beside the volume slider: crossed out while the sound is muted (by the switch or the M key).</summary>
public class SpeakerIcon : Component
{
    public Image? image;
    public Sprite? soundOn;
    public Sprite? soundOff;

    protected override void Start() => image ??= GetComponent<Image>();

    protected override void Update()
    {
        var shown = SoundSettings.Mute ? soundOff : soundOn;
        if (image != null && shown != null && image.Sprite != shown) image.Sprite = shown;
    }
}
