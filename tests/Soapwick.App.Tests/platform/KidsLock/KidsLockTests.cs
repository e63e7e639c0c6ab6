/*
 * Boots the app in GameScene, opens the digit gate over it and plays it through on the harness's
 * clock by button or keyboard. BootWithGate passes answers.Add as the gate's callback, so the
 * answers list holds what the gate reported: true, false, or nothing when it closed unanswered.
 * The tests read the expected digits from the gate's own answers field, type them or a wrong
 * variant, then let time pass before checking. Those waits are part of each scenario, because
 * digits typed during the opening are dropped.
 */
using Quillon.Util;
using Soapwick.Engine;
using Soapwick.TestSupport;

namespace Soapwick.App.Tests.platform.KidsLock;

using Gate = Quillon.Util.KidsLock;

public class KidsLockTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so the list starts
    /// empty without a reset.
    /// </summary>
    readonly List<bool> answers = new();

    /// <summary>
    /// The caller owns the returned harness and must dispose it. The gate is still opening on
    /// return, so a test that wants its digits accepted first lets 0.3 seconds pass.
    /// </summary>
    Harness BootWithGate(SystemLanguage language = SystemLanguage.English)
    {
        var h = AppBoot.Boot(AppBoot.RepoContent, "GameScene");
        h.Frames(1);
        Gate.Open(answers.Add, language);
        return h;
    }

    /// <summary>
    /// Looked up again on each use, and still returns the gate after it has closed, which the
    /// ActiveSelf checks depend on.
    /// </summary>
    static Gate Current => Gate.Current!;

    /// <summary>
    /// Raises the button's click event directly, so no pointer or layout is involved. The digit
    /// must be 0 to 9 to name an existing button.
    /// </summary>
    static void Press(Harness h, int digit) =>
        h.Get<Button>($"kidsLock/Images/Button_Panel/Button_{digit}").OnClick.Invoke();

    /// <summary>
    /// No frame runs between the presses, so the gate receives all the digits at once.
    /// </summary>
    static void Type(Harness h, params int[] digits)
    {
        foreach (var d in digits) Press(h, d);
    }

    /// <summary>
    /// Moves each digit up by one and wraps 9 to 0, so 7, 9, 1 becomes 8, 0, 2. Each position then
    /// differs from the answer and still names a button.
    /// </summary>
    static int[] Wrong(int[] answer) => answer.Select(d => (d + 1) % 10).ToArray();

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.Portuguese)]
    public void The_number_words_sit_in_their_box_with_evenly_spaced_commas(SystemLanguage language)
    {
        using var h = BootWithGate(language);
        // The names are listed from left to right, because the gaps below are taken between
        // neighbours in this order.
        var row = new[] { "word_0", "comma_0", "word_1", "comma_1", "word_2" }
            .Select(n => (RectTransform)h.Find("kidsLock/Images/Wordnum_Panal/" + n).Transform).ToList();
        // A gap runs from the right edge of one item to the left edge of the next, with the
        // anchored position as the centre. Centres 0 and 50 with widths 40 and 20 give (50 - 10) -
        // (0 + 20) = 20.
        var gaps = row.Zip(row.Skip(1), (a, b) =>
            (b.AnchoredPosition.X - b.SizeDelta.X / 2) - (a.AnchoredPosition.X + a.SizeDelta.X / 2)).ToList();
        // Five items give four gaps, which must agree with the first to two decimals.
        Assert.All(gaps, g => Assert.Equal(gaps[0], g, 2));
        var box = (RectTransform)h.Find("kidsLock/Images/Wordnum_Panal").Transform;
        Assert.All(row, r => Assert.True(r.SizeDelta.Y < box.SizeDelta.Y - 10, $"{r.SceneObject.Name} is {r.SizeDelta.Y} high in a {box.SizeDelta.Y} box"));
    }

    [Fact]
    public void A_scene_change_that_started_as_the_gate_opened_closes_the_gate_without_an_answer()
    {
        using var h = BootWithGate();
        // Shorter than the 0.3 seconds used elsewhere to get past the opening, so the scene change
        // arrives early in the gate's life.
        h.Seconds(0.1);
        Assert.True(Current.SceneObject.ActiveInHierarchy);
        Scenes.Load("GameScene");
        h.Frames(2);
        Assert.False(Current.SceneObject.ActiveSelf);
        Assert.Empty(answers);

        // Opened again over the new scene, it stays and answers.
        Gate.Open(answers.Add, SystemLanguage.English);
        h.Seconds(0.3);
        Assert.True(Current.SceneObject.ActiveSelf);
        Type(h, Current.answers.ToArray());
        h.Seconds(0.5);
        // A single true also proves that the first opening added nothing later on.
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_challenge_with_repeated_digits_is_answered_by_typing_them()
    {
        using var h = BootWithGate();
        h.Seconds(0.3);
        // The digits are set by hand so that the repeated 7 does not depend on what the gate
        // picked.
        Current.answers[0] = 7; Current.answers[1] = 7; Current.answers[2] = 1;
        Type(h, 7, 7, 1);
        h.Seconds(0.5);
        Assert.Equal([true], answers);
        Assert.False(Current.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_grown_up_can_answer_with_the_keyboards_digits_and_reach_the_close_button_with_Tab()
    {
        using var h = BootWithGate();
        h.Seconds(0.3);
        // Relies on the digit key codes being consecutive, so that Alpha0 + 7 is Alpha7. The
        // result of Key goes to Frames, which plays each key before the next is pressed.
        foreach (var d in Current.answers.ToArray()) h.Frames(h.Input.Key(KeyCode.Alpha0 + d));
        h.Seconds(0.5);
        Assert.Equal([true], answers);

        // Opened again: Tab walks only the gate's own controls (the scene behind is covered), the close button among them.
        Gate.Open(answers.Add, SystemLanguage.English);
        h.Seconds(0.3);
        var order = KeyboardFocus.ReadingOrder().Select(o => o.Path).ToList();
        Assert.Contains("kidsLock/Images/Btn_Close", order);
        Assert.All(order, p => Assert.StartsWith("kidsLock/", p));
        // Eleven fits ten digit buttons plus the close button; adding a focusable control to the
        // gate changes this number.
        Assert.Equal(11, order.Count);
    }

    [Fact]
    public void Keys_during_the_opening_are_ignored()
    {
        using var h = BootWithGate();
        var answer = Current.answers.ToArray();
        // The right digits are typed with no time passed, so only the timing can explain why no
        // answer comes.
        Type(h, answer);
        h.Seconds(0.3);
        Assert.Empty(answers);
        Assert.True(Current.enableAnswer);
        Type(h, Current.answers.ToArray());
        h.Seconds(0.5);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_fourth_digit_is_ignored_but_still_clicks()
    {
        using var h = BootWithGate();
        h.Seconds(0.3);
        var answer = Current.answers.ToArray();
        Type(h, answer);
        // Counted after the three accepted digits, so that a source added by the fourth press
        // shows up as an increase.
        var sources = QLSoundManager.Instance.SceneObject.GetComponents<AudioSource>().Length;
        Press(h, Wrong(answer)[0]);
        Assert.True(QLSoundManager.Instance.memorizedClip!.ContainsKey("KidsLock/Sounds/button"));
        // A click may add an audio source or reuse one, so either a higher count or a playing
        // source is accepted.
        Assert.True(QLSoundManager.Instance.SceneObject.GetComponents<AudioSource>().Length > sources
            || QLSoundManager.Instance.SceneObject.GetComponents<AudioSource>().Any(s => s.IsPlaying));
        h.Seconds(0.5);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Three_wrong_tries_answer_false_once()
    {
        using var h = BootWithGate();
        for (int i = 0; i < 3; i++)
        {
            h.Seconds(0.3);
            Assert.True(Current.enableAnswer);
            // The digits are read again in each round, so the test holds whether or not the gate
            // changes them between tries. The 0.7 seconds that follow let the wrong try finish
            // before the next one.
            Type(h, Wrong(Current.answers));
            h.Seconds(0.7);
        }
        h.Seconds(0.5);
        // One false in the list means the first two wrong tries reported nothing.
        Assert.Equal([false], answers);
        Assert.False(Current.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_right_answer_on_the_second_try_answers_true_once()
    {
        using var h = BootWithGate();
        h.Seconds(0.3);
        var first = Current.answers.ToArray();
        Type(h, Wrong(first));
        h.Seconds(0.7);
        Assert.Equal(1, Current.tryCount);
        // Reads the digits afresh instead of reusing the first set, which may no longer be the
        // expected one.
        Type(h, Current.answers.ToArray());
        h.Seconds(0.5);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Closing_with_the_close_button_answers_nothing()
    {
        using var h = BootWithGate();
        h.Seconds(0.3);
        h.Get<Button>("kidsLock/Images/Btn_Close").OnClick.Invoke();
        h.Seconds(0.5);
        Assert.False(Current.SceneObject.ActiveSelf);
        Assert.Empty(answers);
        // The closed gate is still reachable through Current, but the lookup by tag must not find
        // it.
        Assert.Null(SceneObject.FindWithTag("KidsLock"));
    }

    [Fact]
    public void Another_language_reloads_the_words_and_title()
    {
        using var h = BootWithGate(SystemLanguage.English);
        h.Seconds(0.3);
        // Fetched once and read again after the reopening, so the same Image component must have
        // received the new sprite.
        var title = h.Get<Image>("kidsLock/Images/Title");
        Assert.Equal("KidsLock/Images/res-en/title", title.Sprite?.ResourcePath);
        Current.Close();
        h.Seconds(0.5);
        Gate.Open(answers.Add, SystemLanguage.Korean);
        h.Seconds(0.3);
        Assert.Equal("KidsLock/Images/res-ko/title", title.Sprite?.ResourcePath);
        Assert.StartsWith("KidsLock/Images/res-ko/kidslock_wordnum_", h.Get<Image>("kidsLock/Images/Wordnum_Panal/word_0").Sprite?.ResourcePath);
        // Reopening starts with no tries counted.
        Assert.Equal(0, Current.tryCount);
        Assert.Equal(SystemLanguage.Korean, Current.Language);
    }

    [Fact]
    public void A_language_without_pictures_falls_back_to_english_words()
    {
        using var h = BootWithGate(SystemLanguage.French);
        h.Seconds(0.3);
        Assert.Equal("KidsLock/Images/res-en/title", h.Get<Image>("kidsLock/Images/Title").Sprite?.ResourcePath);
    }
}
