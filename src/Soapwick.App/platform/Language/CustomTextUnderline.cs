/*
 * Measures one underscore and repeats it to roughly the width of this object's own text, once in
 * Start with the Text that Awake found, so a later text change needs another CreateUnderLine call.
 */
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>Draws an underline of underscores, as wide as this object's link text, in its child "underline".</summary>
public class CustomTextUnderline : Component
{
    public Text? linkText;

    protected override void Awake()
    {
        var underline = SceneObject.FindChild("underline");
        if (underline == null) return;
        linkText = underline.GetComponent<Text>();
        underline.SetParent(SceneObject, worldPositionStays: false);
    }

    protected override void Start() => CreateUnderLine(linkText);

    public void CreateUnderLine(Text? text)
    {
        if (text == null) return;
        var own = GetComponent<Text>();
        text.Value = "_";
        float underscore = text.PreferredWidth;
        if (own == null || underscore <= 0) return;
        // Width 105 over 10 is 10.5, rounded to the even 10. Below 2, the measured single
        // underscore stays.
        int n = (int)Math.Round(own.PreferredWidth / underscore, MidpointRounding.ToEven);
        if (n >= 2) text.Value = new string('_', n);
    }
}
