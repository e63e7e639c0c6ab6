using System.Globalization;
using System.Numerics;
using Quillon.Util;
using Soapwick.Engine;

namespace Quillon.Dev;

/// <summary>
/// The grown-ups' corner, opened from the settings popup after the parental gate: the last four weeks as a
/// calendar (a sun for the morning brushing, a moon for the evening one, full when finished, a ring when left early;
/// a hand with the count of wash-alongs), the current streak and the stars, and the morning and evening reminders
/// (off until set; 07:30 and 19:30 offered). Its texts are in the device's language. Laid out in code in an arrangement
/// for the window's shape (wide, square, tall), each drawn at the same size against the window's short side; a
/// popup of its own, so the back key and its close button take it away.
/// </summary>
public class GrownUpsCorner : BasePopup
{
    public const string RootName = "GrownUpsCorner";
    const float StepMinutes = 15;
    static readonly Color Ink = new(0.23f, 0.16f, 0.29f, 1f);
    static readonly Color Sun = new(1f, 0.6f, 0.1f, 1f);
    static readonly Color Moon = new(0.55f, 0.35f, 1f, 1f);
    static readonly Color Faint = new(0.55f, 0.6f, 0.7f, 0.25f);

    public RoutineCalendar? calendar;
    public readonly List<SceneObject> cells = new();
    public Text? streakText, starsText;
    public readonly Dictionary<RoutineReminders.Slot, (Text Time, Text Switch, Image Pill)> reminderRows = new();
    RectTransform? panel;
    string language = "en";
    (int W, int H) laidOutFor;

    /// <summary>The size the panel is drawn at against the canvas's 720-unit short side in every arrangement (smaller
    /// only in a window of a shape none of them fits), so its texts keep one size against the short side.</summary>
    const float ContentScale = 0.92f;

    /// <summary>The panel's arrangements by the window's shape: its size and where its parts go (with a size where it
    /// changes); a part an arrangement leaves out keeps its own.</summary>
    static List<Arrangement> Arrangements()
    {
        static ArrangedRect At(string path, float x, float y, float w = 0, float h = 0) =>
            new() { Path = "panel/" + path, AnchoredPosition = new(x, y), SizeDelta = w > 0 ? new(w, h) : null };
        static ArrangedRect Panel(float w, float h) => new() { Path = "panel", SizeDelta = new(w, h) };
        return
        [
            // The calendar beside the figures and reminders.
            new() { Name = "wide", MaxAspect = float.MaxValue, Rects =
            [
                Panel(1124, 680), At("title", 0, 290, 900, 70), At("btn_close", 522, 290), At("calendar", -220, -10),
                At("legend", -220, -265), At("side", 332, -20),
            ] },
            // The calendar and legend over the figures (left) and the reminders (right).
            new() { Name = "square", MaxAspect = 1.45f, Rects =
            [
                Panel(730, 760), At("title", -40, 345, 560, 64), At("btn_close", 312, 338), At("calendar", 0, 93),
                At("legend", 0, -122), At("side", 0, 0),
                At("side/streak_icon", -328, -220), At("side/streak", -250, -220, 90, 70), At("side/streak_label", -128, -220, 140, 64),
                At("side/stars_icon", -328, -310), At("side/stars", -250, -310, 90, 70), At("side/stars_label", -128, -310, 140, 64),
                At("side/reminders", 152, -192, 418, 40), At("side/morning", 152, -250), At("side/evening", 152, -328),
            ] },
            // Everything in one column.
            new() { Name = "tall", MaxAspect = 0.62f, Rects =
            [
                Panel(720, 1200), At("title", -40, 550, 560, 70), At("btn_close", 300, 550), At("calendar", 0, 240),
                At("legend", 0, -5), At("side", 0, -330),
            ] },
        ];
    }

    OrientationLayout? layout;

    /// <summary>Opens the corner over whatever shows (the settings popup).</summary>
    public static GrownUpsCorner Open()
    {
        // Above the settings popup, under the parental gate.
        var root = RoutineUi.OverlayCanvas(RootName, 250);
        var content = RoutineUi.Fill(root, "corner").SceneObject;
        return content.AddComponent<GrownUpsCorner>();
    }

    protected override void Awake()
    {
        base.Awake();
        language = QLLanguageManager.GetLanguageCode(DeviceLanguage.Current);
        var dim = SceneObject.AddComponent<Image>();
        // Clear: the settings popup under it already dims the menu (a second dim darkened the window's edges to one
        // colour); it still takes the touches that miss the panel.
        dim.Color = new Color(0.05f, 0.1f, 0.25f, 0f);
        var box = RoutineUi.Picture(SceneObject, "panel", null, new Vector2(1124, 680), touchable: true);
        box.PreserveAspect = false;
        box.Color = new Color(1f, 0.98f, 0.92f, 1f);
        panel = box.RectTransform;
        var p = box.SceneObject;
        var title = RoutineUi.Label(p, "title", new Vector2(900, 70), 44, Ink, new Vector2(0, 290));
        title.Value = T("corner_title");
        RoutineUi.RoundButton(p, "btn_close", "KidsLock/Images/btn_close", 80, new Vector2(0.5f, 0.5f), new Vector2(550, 290), OnClickClose);

        calendar = RoutineCalendar.Build(RoutineHistory.Read(), DateOnly.FromDateTime(DateTime.Now));
        BuildCalendar(p);
        BuildSide(p);
        layout = AddComponent<OrientationLayout>();
        layout.Use(Arrangements());
        Layout();
    }

    string T(string key) => Localization.Get(key, language);

    void BuildCalendar(SceneObject p)
    {
        var grid = RoutineUi.Box(p, "calendar", new Vector2(660, 420), null, new Vector2(-225, -10)).SceneObject;
        var culture = CultureInfo.GetCultureInfo(language);
        const float cw = 92, ch = 82;
        var today = calendar!.Days[^1].Date;
        for (int col = 0; col < 7; col++)
        {
            var day = calendar.Days[col].Date;
            var name = RoutineUi.Label(grid, "weekday" + col, new Vector2(cw, 34), 22, Ink, new Vector2(-3 * cw + col * cw, 190));
            name.Value = culture.DateTimeFormat.GetAbbreviatedDayName(day.DayOfWeek);
        }
        for (int i = 0; i < calendar.Days.Count; i++)
        {
            var d = calendar.Days[i];
            var at = new Vector2(-3 * cw + (i % 7) * cw, 130 - (i / 7) * (ch + 6));
            var cell = RoutineUi.Picture(grid, "day_" + d.Date.ToString("yyyyMMdd", CultureInfo.InvariantCulture), RoutineUi.Images + "cell", new Vector2(cw - 6, ch));
            cell.PreserveAspect = false;
            ((RectTransform)cell.Transform).AnchoredPosition = at;
            cell.Color = d.Date == today ? new Color(1f, 0.93f, 0.55f, 1f) : new Color(0.85f, 0.93f, 1f, 1f);
            var number = RoutineUi.Label(cell.SceneObject, "date", new Vector2(60, 26), 18, Ink, new Vector2(-18, 26));
            number.Value = d.Date.Day.ToString(CultureInfo.InvariantCulture);
            number.Alignment = TextAnchor.MiddleLeft;
            Mark(cell.SceneObject, "morning", d.Morning, Sun, new Vector2(-20, -4));
            Mark(cell.SceneObject, "evening", d.Evening, Moon, new Vector2(20, -4));
            if (d.Washes > 0)
            {
                RoutineUi.Picture(cell.SceneObject, "washes", RoutineUi.Images + "clean_hands", new Vector2(26, 26), new Vector2(-12, -30));
                var n = RoutineUi.Label(cell.SceneObject, "wash_count", new Vector2(30, 24), 18, Ink, new Vector2(12, -30));
                n.Value = d.Washes.ToString(CultureInfo.InvariantCulture);
            }
            cells.Add(cell.SceneObject);
        }
        // The legend: what each mark means.
        var legend = RoutineUi.Box(p, "legend", new Vector2(660, 40), null, new Vector2(-225, -265)).SceneObject;
        (string Sprite, Color Tint, string Key)[] keys =
            [("dot", Sun, "corner_morning"), ("dot", Moon, "corner_evening"), ("ring", Sun, "corner_started"), ("clean_hands", Color.White, "corner_washes")];
        for (int i = 0; i < keys.Length; i++)
        {
            // Two by two, so the longer words of a language have room.
            float x = i % 2 == 0 ? -260 : 60, y = i < 2 ? 16 : -20;
            var icon = RoutineUi.Picture(legend, "icon" + i, RoutineUi.Images + keys[i].Sprite, new Vector2(28, 28), new Vector2(x, y));
            icon.Color = keys[i].Tint;
            var text = RoutineUi.Label(legend, "text" + i, new Vector2(240, 34), 18, Ink, new Vector2(x + 140, y));
            text.Alignment = TextAnchor.MiddleLeft;
            text.Value = T(keys[i].Key);
        }
    }

    static void Mark(SceneObject cell, string name, BrushMark mark, Color color, Vector2 at)
    {
        var image = RoutineUi.Picture(cell, name, RoutineUi.Images + (mark == BrushMark.Partial ? "ring" : "dot"), new Vector2(30, 30), at);
        image.Color = mark == BrushMark.None ? Faint : color;
    }

    void BuildSide(SceneObject p)
    {
        var side = RoutineUi.Box(p, "side", new Vector2(420, 560), null, new Vector2(350, -20)).SceneObject;
        RoutineUi.Picture(side, "streak_icon", RoutineUi.Images + "sun", new Vector2(70, 70), new Vector2(-150, 200));
        streakText = RoutineUi.Label(side, "streak", new Vector2(110, 70), 52, Ink, new Vector2(-60, 200));
        streakText.Value = calendar!.Streak.ToString(CultureInfo.InvariantCulture);
        var streakLabel = RoutineUi.Label(side, "streak_label", new Vector2(200, 70), 20, Ink, new Vector2(100, 200));
        streakLabel.Value = T("corner_streak");
        RoutineUi.Picture(side, "stars_icon", StarBadges.StarOn, new Vector2(70, 70), new Vector2(-150, 110));
        starsText = RoutineUi.Label(side, "stars", new Vector2(110, 70), 52, Ink, new Vector2(-60, 110));
        starsText.Value = calendar.Stars.ToString(CultureInfo.InvariantCulture);
        var starsLabel = RoutineUi.Label(side, "stars_label", new Vector2(200, 70), 20, Ink, new Vector2(100, 110));
        starsLabel.Value = T("corner_stars");

        var heading = RoutineUi.Label(side, "reminders", new Vector2(400, 44), 26, Ink, new Vector2(0, 30));
        heading.Value = T("corner_reminders");
        ReminderRow(side, RoutineReminders.Slot.Morning, "sun", -50);
        ReminderRow(side, RoutineReminders.Slot.Evening, "moon", -150);
    }

    void ReminderRow(SceneObject side, RoutineReminders.Slot slot, string icon, float y)
    {
        var row = RoutineUi.Box(side, slot == RoutineReminders.Slot.Morning ? "morning" : "evening", new Vector2(420, 90), null, new Vector2(0, y)).SceneObject;
        RoutineUi.Picture(row, "icon", RoutineUi.Images + icon, new Vector2(56, 56), new Vector2(-180, 0));
        RoutineUi.RoundButton(row, "minus", RoutineUi.Images + "btn_minus", 60, new Vector2(0.5f, 0.5f), new Vector2(-115, 0), () => Step(slot, -StepMinutes));
        var time = RoutineUi.Label(row, "time", new Vector2(120, 60), 36, Ink, new Vector2(-30, 0));
        RoutineUi.RoundButton(row, "plus", RoutineUi.Images + "btn_plus", 60, new Vector2(0.5f, 0.5f), new Vector2(55, 0), () => Step(slot, StepMinutes));
        var pill = RoutineUi.Picture(row, "switch", RoutineUi.Images + "cell", new Vector2(110, 60), new Vector2(155, 0), touchable: true);
        pill.PreserveAspect = false;
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(() => Switch(slot));
        var label = RoutineUi.Label(pill.SceneObject, "label", new Vector2(110, 60), 24, Color.White);
        reminderRows[slot] = (time, label, pill);
        ShowReminder(slot);
    }

    /// <summary>The time shown: the one set, or (faint, while off) the one a tap on the switch would set.</summary>
    public TimeOnly Shown(RoutineReminders.Slot slot) => shown.TryGetValue(slot, out var t) ? t : RoutineReminders.Get(slot) ?? RoutineReminders.Default(slot);

    readonly Dictionary<RoutineReminders.Slot, TimeOnly> shown = new();

    void ShowReminder(RoutineReminders.Slot slot)
    {
        var (time, label, pill) = reminderRows[slot];
        bool on = RoutineReminders.Get(slot) != null;
        time.Value = Shown(slot).ToString("HH:mm", CultureInfo.InvariantCulture);
        time.Color = on ? Ink : Ink with { A = 0.4f };
        label.Value = T(on ? "corner_on" : "corner_off");
        pill.Color = on ? new Color(0.36f, 0.8f, 0.23f, 1f) : new Color(0.6f, 0.64f, 0.72f, 1f);
    }

    void Click() => QLSoundManager.Instance.PlaySound(ListDataManager.GetResourceCommonBasePath(ResourceTypes.SOUND) + "mover", 0.7f);

    public void Step(RoutineReminders.Slot slot, float minutes)
    {
        Click();
        shown[slot] = Shown(slot).Add(TimeSpan.FromMinutes(minutes));
        if (RoutineReminders.Get(slot) != null) RoutineReminders.Set(slot, shown[slot], DateTime.Now);
        ShowReminder(slot);
    }

    public void Switch(RoutineReminders.Slot slot)
    {
        Click();
        RoutineReminders.Set(slot, RoutineReminders.Get(slot) == null ? Shown(slot) : null, DateTime.Now);
        ShowReminder(slot);
    }

    protected override void Update()
    {
        if (laidOutFor != (Screen.Width, Screen.Height)) Layout();
    }

    /// <summary>The arrangement for the window's shape (the narrowest that takes it), drawn at
    /// <see cref="ContentScale"/> against the short side, or smaller when even it does not fit.</summary>
    void Layout()
    {
        laidOutFor = (Screen.Width, Screen.Height);
        Canvas.ForceUpdateCanvases();
        if (panel == null || layout == null) return;
        layout.Apply();
        RoutineUi.FitInto(panel, (RectTransform)SceneObject.Transform, 0.98f, ContentScale);
    }

    public void OnClickClose()
    {
        Click();
        ClosePopup();
    }
}
