/*
 * Builds small scenes in the JSON shape that DrawnTextCheck.Faults reads, runs the check on each
 * as a 1280x720 window and compares what it reports. Text and Scroll make a scene's objects, Cases
 * pairs the scenes with the fault expected of them, and the one theory sends each scene through
 * JSON text first. Many cases change one thing about the same label, Button and Line, so moving
 * either box shifts the numbers expected elsewhere.
 */
using System.Text.Json.Nodes;

namespace Soapwick.Window.Tests;

/// <summary>The layout test's text check on small screens written out as the program reports them: each case a fault
/// it must find, or a design it must leave alone.</summary>
public class DrawnTextCheckTests
{
    /// <summary>A text as /scene?texts=1 reports it: its rectangle, its lines (window pixels) and what lies over it.</summary>
    static JsonObject Text(string path, float[] rect, float[][] lines, string text = "Wash your hands", float font = 30,
        float[]? clip = null, bool brokeWord = false, string? behind = null, params (string Path, float Pixels, bool Full)[] under) => new()
        {
            ["path"] = path, ["active"] = true, ["text"] = text, ["rect"] = Box(rect), ["fontPixels"] = font,
            ["textDrawn"] = new JsonObject
            {
                ["lines"] = new JsonArray(lines.Select(l => (JsonNode)Box(l)).ToArray()),
                ["clip"] = clip == null ? null : Box(clip),
                ["wraps"] = true, ["brokeWord"] = brokeWord, ["alpha"] = 1.0, ["behind"] = behind,
                ["coveredBy"] = new JsonArray(under.Select(u => (JsonNode)new JsonObject { ["path"] = u.Path, ["pixels"] = u.Pixels, ["fullWindow"] = u.Full }).ToArray()),
            },
        };

    /// <summary>
    /// Having no textDrawn, it is never judged as a text; it only tells how texts beneath its path
    /// may be cut. "List" governs "List/Viewport/Content/Row" because that path starts with
    /// "List/". Horizontal must come first in the pair, vertical second.
    /// </summary>
    static JsonObject Scroll(string path, bool horizontal, bool vertical) => new()
    {
        ["path"] = path, ["active"] = true, ["rect"] = Box([0, 0, 400, 300]), ["scrolls"] = new JsonArray(horizontal, vertical),
    };

    static JsonArray Box(float[] r) => new(r.Select(v => (JsonNode)(double)v).ToArray());

    // A label that fits its button: a 200x60 rectangle, one line 180x36 in its middle.
    static readonly float[] Button = [100, 100, 200, 60];
    /// <summary>
    /// Reaches x 290 and y 148 and covers 6480 square pixels, the figures behind the clips, shares
    /// and overlaps below.
    /// </summary>
    static readonly float[] Line = [110, 112, 180, 36];

    /// <summary>
    /// A null third value means no fault may be found, otherwise it is a piece of the one expected.
    /// At font size 30 a line may spill 4.5 px past y 100 to 160: a top of 97 passes, a bottom of
    /// 130 + 36 = 166 does not. A cover counts from 3 % of the line's box, 194.4 px: 900 px is a
    /// fault, 4 px is not. The two texts scrolled out of view share one place and would overlap if
    /// they were not dropped first.
    /// </summary>
    public static TheoryData<string, JsonObject[], string?> Cases => new()
    {
        { "a label that fits", [Text("Menu/Play/Label", Button, [Line])], null },
        { "a line wider than its rectangle", [Text("Menu/Play/Label", Button, [[80, 112, 240, 36]])], "has a line 240 px wide in a rectangle 200 px wide" },
        { "three lines in a rectangle for one", [Text("Menu/Play/Label", Button, [[110, 76, 180, 36], [110, 112, 180, 36], [110, 148, 180, 36]])],
            "has 3 line(s) 108 px tall" },
        { "accents a little above the rectangle", [Text("Menu/Play/Label", Button, [[110, 97, 180, 36]])], null },
        { "descenders a fifth of the font size below it", [Text("Menu/Play/Label", Button, [[110, 130, 180, 36]])], "has 1 line(s) 36 px tall" },
        { "a word broken between its letters", [Text("Menu/Play/Label", Button, [Line], brokeWord: true)], "word broken" },
        { "a line past the window's edge", [Text("Menu/Play/Label", [1200, 100, 200, 60], [[1210, 112, 180, 36]])], "outside the 1280x720 window" },
        { "under a later picture", [Text("Menu/Play/Label", Button, [Line], under: ("Menu/Sticker", 900, false))], "lies under Menu/Sticker (14 %" },
        { "a shadow's edge touching the letters", [Text("Menu/Play/Label", Button, [Line], under: ("Menu/Sticker", 4, false))], null },
        { "under its own icon", [Text("Menu/Play/Label", Button, [Line], under: ("Menu/Play/Label/Icon", 900, false))], null },
        { "under a dialog or toast", [Text("Menu/Play/Label", Button, [Line], under: (null!, 900, false))], "lies under a dialog or toast" },
        { "behind a popup's backdrop", [Text("Menu/Play/Label", Button, [Line], under: ("Popup/Backdrop", 6480, true)),
            Text("Popup/Title", Button, [Line])], null },
        { "behind a popup that takes the window's touches", [Text("Menu/Play/Label", Button, [Line], behind: "Popup/Blocker", under: ("Popup/Panel", 6480, false))], null },
        { "two texts of different controls on each other", [Text("Menu/Play/Label", Button, [Line]), Text("Menu/Title", [100, 130, 200, 60], [[110, 142, 180, 36]])],
            "Menu/Play/Label \"Wash your hands\" and Menu/Title \"Wash your hands\" overlap by 180x6 px" },
        { "a text in a vertical scroll view cut at the view's bottom", [Scroll("List", false, true),
            Text("List/Viewport/Content/Row", Button, [Line], clip: [0, 0, 400, 130])], null },
        { "a text in a vertical scroll view cut at the view's side", [Scroll("List", false, true),
            Text("List/Viewport/Content/Row", Button, [Line], clip: [0, 0, 250, 300])], "is cut by its mask" },
        { "a text scrolled wholly out of view", [Scroll("List", false, true),
            Text("List/Viewport/Content/Row", Button, [Line], clip: [0, 0, 400, 90]), Text("List/Viewport/Content/Other", Button, [Line], clip: [0, 0, 400, 90])], null },
        { "a text cut by a mask with no scroll view", [Text("Panel/Mask/Label", Button, [Line], clip: [0, 0, 400, 130])], "is cut by its mask" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_cut_covered_and_overlapping_texts_and_leaves_designs_alone(string screen, JsonObject[] objects, string? fault)
    {
        // Read back from its text, as the test reads the program's answer.
        var read = objects.Select(o => JsonNode.Parse(o.ToJsonString())!.AsObject()).ToList();
        // The parsed copies are needed: fontPixels and pixels were put in as float, and a
        // JsonValue holding a float does not hand out a double, while a parsed number does.
        var faults = DrawnTextCheck.Faults(read, 1280, 720).Select(f => f.Fault).ToList();
        // A second fault fails the case even when the expected one is there. The 240 px line also
        // starts left of its rectangle, yet counts once, as the check reports its width instead.
        if (fault == null) Assert.True(faults.Count == 0, $"{screen}: {string.Join("\n", faults)}");
        else Assert.True(faults.Count == 1 && faults[0].Contains(fault, StringComparison.Ordinal), $"{screen}: expected \"{fault}\", found: {string.Join("\n", faults)}");
    }
}
