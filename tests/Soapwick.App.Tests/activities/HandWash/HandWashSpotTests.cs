/*
 * Tests the hand wash at the level of single contacts and the soap's own movement. The contact
 * tests share Boot, which shrinks and parks the soap, and Contacts, which moves it on and off a
 * spot a given number of times. That makes fading, foam and cleaning countable, which a real drag
 * would not. The last two tests pick the soap up and let it go, once through touches and once by
 * direct calls.
 */
using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.HandWash;

/// <summary>Contacts counted one by one: the soap's collider shrunk to a point, moved onto a spot and far away.</summary>
public class HandWashSpotTests
{
    /// <summary>
    /// Must not overlap a spot: a contact counts anew only after the soap has left.
    /// </summary>
    static readonly Vector3 Away = new(9.5f, 4.5f, 0);

    /// <summary>
    /// The caller must dispose the harness it gets. The short wait lets contacts from the soap's
    /// old place end before counting starts.
    /// </summary>
    static (Harness, Quillon.Dev.HandWash, SceneObject) Boot()
    {
        var h = GameSceneBoot.Boot(0);
        var hw = h.Controller();
        var soap = h.Find("soap");
        soap.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.1f, 0.1f);
        soap.Transform.Position = Away;
        h.Seconds(0.1);
        return (h, hw, soap);
    }

    /// <summary>
    /// One round gives one contact. The soap jumps rather than slides, so it touches nothing on the
    /// way, and each 0.05 s pause lets physics notice the arrival or the departure.
    /// </summary>
    static void Contacts(Harness h, SceneObject soap, SceneObject spot, int count)
    {
        for (int i = 0; i < count; i++)
        {
            soap.Transform.Position = spot.Transform.Position;
            h.Seconds(0.05);
            soap.Transform.Position = Away;
            h.Seconds(0.05);
        }
    }

    static SceneObject SpotWithFoam(Quillon.Dev.HandWash hw) => hw.lstDust.First(d => d.FindChild("cleanBubble") != null);

    /// <summary>
    /// Each contact takes 0.1 off the alpha, so 4 leave 0.6 and 5 leave 0.5. From the fifth on,
    /// each contact appends once, which makes contacts minus 4 entries: 7 give 3, and 10 give 6.
    /// </summary>
    [Theory]
    [InlineData(4, false, 0)]
    [InlineData(5, true, 1)]
    [InlineData(7, true, 3)]
    [InlineData(10, true, 6)]
    public void Foam_starts_at_the_fifth_contact_and_is_appended_once_per_contact_from_then_on(int contacts, bool foams, int appended)
    {
        var (h, hw, soap) = Boot();
        using var _ = h;
        var spot = SpotWithFoam(hw);
        Contacts(h, soap, spot, contacts);
        Assert.Equal(1f - 0.1f * contacts, spot.GetComponent<SpriteRenderer>()!.Color.A, 4);
        var bubble = spot.FindChild("cleanBubble")!;
        Assert.Equal(foams, bubble.ActiveSelf);
        // The same animator is listed repeatedly, so this counts entries, not different bubbles.
        Assert.Equal(appended, hw.lstAniCleanBubble.Count(a => a.SceneObject == bubble));
    }

    [Fact]
    public void A_spot_is_cleaned_once_and_then_takes_no_more_contacts()
    {
        var (h, hw, soap) = Boot();
        using var _ = h;
        var spot = SpotWithFoam(hw);
        Contacts(h, soap, spot, 10);
        Assert.Equal(1, hw.nClear);
        Assert.False(spot.GetComponent<BoxCollider2D>()!.Enabled);
        float alpha = spot.GetComponent<SpriteRenderer>()!.Color.A;
        // With the collider off, the extra contacts change nothing: the count, the alpha and the
        // six foam entries all stay.
        Contacts(h, soap, spot, 3);
        Assert.Equal(1, hw.nClear);
        Assert.Equal(alpha, spot.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(6, hw.lstAniCleanBubble.Count);
    }

    [Fact]
    public void A_spot_without_foam_fades_and_counts_like_any_other()
    {
        var (h, hw, soap) = Boot();
        using var _ = h;
        var plain = hw.lstDust.First(d => d.FindChild("cleanBubble") == null);
        Contacts(h, soap, plain, 10);
        Assert.Equal(1, hw.nClear);
        Assert.Empty(hw.lstAniCleanBubble);
    }

    [Fact]
    public void Every_appended_foam_plays_out_in_the_same_frame_a_second_after_the_rinse()
    {
        var (h, hw, soap) = Boot();
        using var _ = h;
        foreach (var spot in hw.lstDust) Contacts(h, soap, spot, 10);
        int foaming = hw.lstDust.Count(d => d.FindChild("cleanBubble") != null);
        // Ten contacts leave six entries per foaming spot; spots without foam add none.
        Assert.Equal(6 * foaming, hw.lstAniCleanBubble.Count);
        Assert.All(hw.lstAniCleanBubble, a => Assert.NotEqual("out", a.CurrentStateName));
        // Stops at the first frame in which any foam is out, so the check of all of them right
        // after proves they burst together.
        h.RunUntil(() => hw.lstAniCleanBubble.Any(a => a.CurrentStateName == "out"), 3, "the foam bursting");
        Assert.All(hw.lstAniCleanBubble, a => Assert.Equal("out", a.CurrentStateName));
    }

    [Fact]
    public void Letting_go_sends_the_soap_home_in_a_fifth_of_a_second_and_blocks_input_for_one_frame()
    {
        using var h = GameSceneBoot.Boot(0);
        var hw = h.Controller();
        var soap = h.Find("soap");
        var home = hw.playerFirstPos;
        var from = GameSceneBoot.ScreenOf(home);
        // Let go off the hands, where resting on them would show the foam again.
        var to = GameSceneBoot.ScreenOf(new Vector3(6, 3.5f, 0));
        // Each queued entry feeds one frame, so the two frames run below cover the grab and the
        // move.
        h.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Began, from)));
        h.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Moved, to)));
        h.Frames(2);
        Assert.True(soap.FindChild("SoapEffect")!.ActiveSelf);
        Assert.NotEqual(home, soap.Transform.Position);

        h.Input.Enqueue(f => f.Touches.Add(new Touch(0, TouchPhase.Ended, to)));
        h.Frames(1);
        Assert.False(h.Find("soap").FindChild("SoapEffect")!.ActiveSelf);
        Assert.True(BaseFramework.isTouchBen);
        h.Frames(1);
        Assert.False(BaseFramework.isTouchBen);
        // Together with the frame before it, this just exceeds the fifth of a second the way home
        // takes.
        h.Seconds(0.22);
        Assert.Equal(home.X, soap.Transform.Position.X, 3);
        Assert.Equal(home.Y, soap.Transform.Position.Y, 3);
        Assert.Equal(1f, soap.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Soap_held_off_the_hands_and_let_go_returns_to_its_size_and_stays_there()
    {
        var (h, _, soapObj) = Boot();
        using var harness = h;
        var soap = soapObj.GetComponent<Soap>()!;
        // Called directly, so no finger is involved and the soap stays parked off the hands.
        soap.TouchBegenEvent();
        h.Seconds(0.3);
        // Moved off the hands while held: the foam goes, the soap stays picked up for longer than the idle pause.
        soap.subPlayer?.SetActive(false);
        // Let go in the middle of the idle pause's wobble (it comes 2 s after the start).
        h.Seconds(2.0);
        // Held soap is enlarged, and the range leaves room for the wobble on top.
        Assert.InRange(soapObj.Transform.LocalScale.X, 1.1f, 1.35f);
        soap.TouchEndedEvent();
        h.Seconds(1.2);
        // Had the wobble outlived the release, it would push the scale out of this narrow range.
        Assert.InRange(soapObj.Transform.LocalScale.X, 0.99f, 1.01f);
        Assert.InRange(soapObj.Transform.LocalScale.Y, 0.99f, 1.01f);
    }
}
