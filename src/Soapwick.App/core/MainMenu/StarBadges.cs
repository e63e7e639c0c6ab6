using System.Collections;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The stars the child has earned, one on each activity button's top corner: lit when earned, a dashed outline
/// until then. The star earned since the last visit sparkles for a second when the menu comes back. The badges
/// are children of the buttons, so they move with them at any window size, and take no taps.
/// </summary>
public class StarBadges : Component
{
    public const string StarOn = "_common/images/delight/star_on";
    public const string StarOff = "_common/images/delight/star_off";
    public const float SparkleSeconds = 1f;
    /// <summary>The badge's side as a fraction of its button's side.</summary>
    const float BadgeFraction = 0.3f;

    readonly List<Image> badges = new();

    /// <summary>The badge images in activity order (hand wash, bath, teeth, stickers).</summary>
    public IReadOnlyList<Image> Badges => badges;

    /// <summary>The activity whose star sparkled on this visit, or null.</summary>
    public string? Sparkled { get; private set; }

    /// <summary>Puts a badge on each of <paramref name="buttons"/>; <paramref name="names"/> are their activities.</summary>
    public void Attach(IReadOnlyList<SceneObject> buttons, IReadOnlyList<string> names)
    {
        var on = QLResourceLoader.Load<Sprite>(StarOn);
        var off = QLResourceLoader.Load<Sprite>(StarOff);
        var sparkle = ActivityStars.TakeJustEarned();
        for (int i = 0; i < buttons.Count && i < names.Count; i++)
        {
            bool earned = ActivityStars.IsEarned(names[i]);
            var badge = Badge(buttons[i], earned ? on : off);
            badges.Add(badge);
            if (earned && names[i] == sparkle)
            {
                Sparkled = sparkle;
                StartTask(CorSparkle(badge));
            }
        }
    }

    static Image Badge(SceneObject button, Sprite? sprite)
    {
        var o = new SceneObject("StarBadge", rectTransform: true);
        o.SetParent(button, worldPositionStays: false);
        var rt = (RectTransform)o.Transform;
        // Anchored to the top-right corner, reaching a little over the edge like a sticker, and sized by the button.
        rt.AnchorMin = new Vector2(1.04f - BadgeFraction, 1.04f - BadgeFraction);
        rt.AnchorMax = new Vector2(1.04f, 1.04f);
        rt.SizeDelta = Vector2.Zero;
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The new star pops in, turns once and glows, with a twinkle.</summary>
    IEnumerator CorSparkle(Image badge)
    {
        yield return null;
        QLSoundManager.Instance.PlaySound(DelightSubject.TwinkleSound, 0.8f);
        var t = badge.Transform;
        float time = 0;
        while (time < SparkleSeconds && badge)
        {
            time += Time.DeltaTime;
            float p = Math.Min(1f, time / SparkleSeconds);
            float pop = 1f + 0.6f * MathF.Sin(p * MathF.PI) * (1f - 0.5f * p);
            t.LocalScale = new Vector3(pop, pop, 1f);
            t.LocalEulerAngles = new Vector3(0, 0, 360f * Smooth(p));
            float glow = 0.5f + 0.5f * MathF.Cos(p * MathF.PI * 6f);
            badge.Color = new Color(1f, 1f, 0.75f + 0.25f * glow, 1f);
            yield return null;
        }
        if (!badge) yield break;
        t.LocalScale = Vector3.One;
        t.LocalEulerAngles = Vector3.Zero;
        badge.Color = Color.White;
    }

    static float Smooth(float x) => x * x * (3f - 2f * x);
}
