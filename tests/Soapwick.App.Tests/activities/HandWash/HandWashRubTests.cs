using Quillon.Dev;
using Soapwick.App.Tests.activities.Host;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.activities.HandWash;

/// <summary>Rubbing in place: the soap (its collider shrunk to a point) enters a spot once and then moves in small
/// circles inside it, never leaving, as a small child rubs.</summary>
public class HandWashRubTests
{
    static readonly Vector3 Away = new(9.5f, 4.5f, 0);

    [Theory]
    [InlineData(0f, 0, 0.9f, false)]       // held still on the spot: the entry only
    [InlineData(0.25f, 3, 0.6f, false)]    // three small circles (about 1.57 units each): three more contacts
    [InlineData(0.25f, 12, 0f, true)]      // twelve: the spot is clean without the soap ever leaving it
    public void Rubbing_over_a_spot_counts_as_contacts_by_the_distance_rubbed(float radius, int circles, float alpha, bool clean)
    {
        using var h = GameSceneBoot.Boot(0);
        var hw = h.Controller();
        var soap = h.Find("soap");
        soap.GetComponent<BoxCollider2D>()!.Size = new Vector2(0.1f, 0.1f);
        soap.Transform.Position = Away;
        h.Seconds(0.1);
        var spot = hw.lstDust.First();
        var centre = spot.Transform.Position;
        soap.Transform.Position = centre;
        h.Seconds(0.1);
        const int PerCircle = 24;
        for (int i = 1; i <= Math.Max(1, circles) * PerCircle; i++)
        {
            float a = circles == 0 ? 0 : 2 * MathF.PI * i / PerCircle;
            soap.Transform.Position = centre + new Vector3(radius * MathF.Sin(a), radius * (1 - MathF.Cos(a)), 0);
            h.Frames(1);
        }
        Assert.Equal(alpha, Math.Max(0, spot.GetComponent<SpriteRenderer>()!.Color.A), 2);
        Assert.Equal(clean, !spot.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(clean ? 1 : 0, hw.nClear);
    }
}
