/*
 * Asks for three random digits, shown as word pictures, and reports whether they were typed back
 * correctly. Open creates or reuses a single gate object, stores the callback and the active
 * scene, and OnOpen then loads pictures, draws a challenge and plays the opening. Digits reach
 * OnInput from the buttons or from Update, and the third one starts CheckInputsCorrect, which
 * draws anew or answers and closes. Opening, checking and closing run through RunAnim, which stops
 * the routine before, and enableAnswer keeps input out meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Soapwick.Engine;

namespace Quillon.Util;

/// <summary>
/// The parental gate: three numbers shown as words in the gate's language, typed back as digits on a keypad.
/// Three wrong tries answer false; closing with the close button answers nothing. The challenge is drawn at random
/// on every try.
/// </summary>
public class KidsLock : Component
{
    public const string imagePath = "KidsLock/Images";
    const string TemplatePath = "KidsLock/KidsLock";
    const string ButtonSound = "KidsLock/Sounds/button";
    const float VeilAlpha = 75f / 255f;

    static KidsLock? instance;
    static readonly Random random = new();

    Transform? images;
    readonly Image?[] inputImages = new Image?[3];
    readonly Sprite?[] inputResources = new Sprite?[10];
    readonly Image?[] wordNumsImages = new Image?[3];
    readonly Image?[] wordNumsCommaImages = new Image?[2];
    readonly Sprite?[] wordNumResources = new Sprite?[10];
    Sprite? wordNumCommaResource;
    readonly Button?[] buttons = new Button?[10];
    Image? title;
    Image? fade;
    SystemLanguage language;
    KidsLockDel? result;
    internal readonly int[] answers = new int[3];
    readonly List<int> inputs = new();
    /// <summary>
    /// True from the end of the opening or of a redraw until the third digit or a close; digits
    /// that come at other times are ignored.
    /// </summary>
    internal bool enableAnswer;
    internal int tryCount;
    public int tryMaxCount = 3;

    FrameTask? corAnim;
    Scene? openedOver;
    TweenHandle? veilTween, sheetTween;

    public SystemLanguage Language => language;

    /// <summary>The gate of this run, if one was opened.</summary>
    public static KidsLock? Current => instance is { IsDestroyed: false } ? instance : null;

    /// <summary>
    /// Without the template or its KidsLock component it logs an error and returns, and the
    /// callback is not called. Opening an existing gate replaces its callback and scene and starts
    /// again with no tries counted.
    /// </summary>
    public static void Open(KidsLockDel callback, SystemLanguage language)
    {
        bool created = false;
        if (instance == null || instance.IsDestroyed || instance.SceneObject.IsDestroyed)
        {
            var template = Resources.Load<ObjectTemplate>(TemplatePath);
            if (template == null)
            {
                Log.Error($"[Error] {TemplatePath} 이(가) 존재하지 않습니다.");
                return;
            }
            var obj = SceneObject.Instantiate(template);
            obj.Name = "kidsLock";
            SceneObject.DontDestroyOnLoad(obj);
            instance = obj.GetComponent<KidsLock>();
            if (instance == null)
            {
                Log.Error($"[Error] {TemplatePath} has no KidsLock");
                return;
            }
            created = true;
        }
        // Compared before the new language is stored. A fresh gate may already hold the wanted
        // value by default, so created forces the picture loading as well.
        bool changed = instance.language != language;
        instance.language = language;
        instance.result = callback;
        instance.openedOver = Scenes.ActiveScene;
        instance.OnOpen(created || changed);
    }

    void OnOpen(bool isLanguageChagned)
    {
        enableAnswer = false;
        tryCount = 0;
        SceneObject.SetActive(true);
        // Pictures come before InitLock, which takes its word sprites from the array filled here;
        // reopening in the same language skips the loading.
        if (isLanguageChagned) InitImages();
        InitLock();
        RunAnim(PlayOpenAnim());
    }

    /// <summary>
    /// Looks the parts up by name under the gate; a part that is missing stays null and is skipped
    /// by the code that uses it. Runs again after a language change, so everything it does must
    /// bear repeating.
    /// </summary>
    void InitImages()
    {
        images = SceneObject.FindChild("Images")?.Transform;
        fade = SceneObject.FindChild("Fade")?.GetComponent<Image>();
        for (int i = 0; i < 10; i++)
            inputResources[i] = QLResourceLoader.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "{0}/kidslock_num_{1}", imagePath, i));

        for (int i = 0; i < 3; i++)
        {
            inputImages[i] = images?.Find(string.Format(CultureInfo.InvariantCulture, "Input_Panal/Input_{0}", i))?.SceneObject.GetComponent<Image>();
            inputImages[i]?.SceneObject.SetActive(false);
        }
        for (int i = 0; i < 10; i++)
        {
            // Each listener needs its own copy: the loop variable is shared by the lambdas and
            // would be 10 for all of them by the time a button is pressed.
            int digit = i;
            buttons[i] = images?.Find(string.Format(CultureInfo.InvariantCulture, "Button_Panel/Button_{0}", i))?.SceneObject.GetComponent<Button>();
            // Drops the listeners of an earlier run; otherwise one press after a language change
            // would type the digit twice.
            buttons[i]?.OnClick.RemoveAllListeners();
            buttons[i]?.OnClick.AddListener(() => OnInput(digit));
        }

        for (int i = 0; i < 10; i++)
            wordNumResources[i] = QLResourceLoader.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "{0}/kidslock_wordnum_{1}", imagePath, i), language);
        wordNumCommaResource = QLResourceLoader.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "{0}/kidslock_wordnum_comma", imagePath), language);
        for (int i = 0; i < 3; i++)
            wordNumsImages[i] = images?.Find(string.Format(CultureInfo.InvariantCulture, "Wordnum_Panal/word_{0}", i))?.SceneObject.GetComponent<Image>();
        for (int i = 0; i < 2; i++)
        {
            wordNumsCommaImages[i] = images?.Find(string.Format(CultureInfo.InvariantCulture, "Wordnum_Panal/comma_{0}", i))?.SceneObject.GetComponent<Image>();
            if (wordNumsCommaImages[i] is { } comma)
            {
                comma.Sprite = wordNumCommaResource;
                comma.SetNativeSize();
                FitHeight(comma, WordHeight);
            }
        }

        title = images?.Find("Title")?.SceneObject.GetComponent<Image>();
        if (title != null)
        {
            title.Sprite = QLResourceLoader.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "{0}/title", imagePath), language);
            title.SetNativeSize();
        }

        var close = images?.Find("Btn_Close")?.SceneObject.GetComponent<Button>();
        close?.OnClick.RemoveAllListeners();
        close?.OnClick.AddListener(Close);

        if (GetComponentInChildren<CanvasScaler>(includeInactive: true) is { } scaler)
            scaler.MatchWidthOrHeight = Screen.Height > Screen.Width ? 0f : 1f;
    }

    // Inside the number box (96 high) and the answer slots (120 high), clear of their borders.
    const float WordHeight = 76f, InputHeight = 96f, WordGap = 10f;

    /// <summary>
    /// Shrinks to the height and keeps the proportions; lower pictures are left alone. A 100 by 152
    /// word with limit 76 is scaled by 0.5 to 50 by 76. Call it after SetNativeSize, which would
    /// undo it.
    /// </summary>
    static void FitHeight(Image image, float maxHeight)
    {
        var rt = image.RectTransform;
        if (rt.SizeDelta.Y > maxHeight && rt.SizeDelta.Y > 0) rt.SizeDelta *= maxHeight / rt.SizeDelta.Y;
    }

    /// <summary>The three words and their commas in one centred row, an equal gap between each, whatever the
    /// words' widths (fixed places left the commas unevenly spaced).</summary>
    void LayOutWords()
    {
        var row = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            if (wordNumsImages[i] is { } w) row.Add(w);
            if (i < 2 && wordNumsCommaImages[i] is { } c) row.Add(c);
        }
        // Word widths of 60 and comma widths of 10 make 200, plus four gaps of 10 is 240: x starts
        // at -120, the first word's centre lands at -90, the first comma's at -45 and the middle
        // word's at 0.
        float total = row.Sum(r => r.RectTransform.SizeDelta.X) + WordGap * Math.Max(0, row.Count - 1);
        float x = -total / 2f;
        foreach (var r in row)
        {
            float width = r.RectTransform.SizeDelta.X;
            r.RectTransform.AnchoredPosition = new Vector2(x + width / 2f, 0f);
            x += width + WordGap;
        }
    }

    void InitLock()
    {
        for (int i = 0; i < 3; i++)
        {
            answers[i] = random.Next(0, 10);
            if (wordNumsImages[i] is { } word)
            {
                word.Sprite = wordNumResources[answers[i]];
                word.SetNativeSize();
                FitHeight(word, WordHeight);
            }
        }
        // Needs the final widths, so it follows the sizing of all three words.
        LayOutWords();
        inputs.Clear();
        foreach (var input in inputImages) input?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Stops the running routine and both tweens before starting the next, so an opening cut short
    /// by a close cannot go on scaling the sheet or set enableAnswer again. When the check routine
    /// calls Close, it stops its own task here, so no work should follow that call.
    /// </summary>
    void RunAnim(IEnumerator routine)
    {
        StopTask(corAnim);
        veilTween?.Cancel();
        sheetTween?.Cancel();
        corAnim = StartTask(routine);
    }

    IEnumerator PlayOpenAnim()
    {
        if (fade != null)
        {
            var veil = fade;
            veilTween = Tween.Color(new Color(0, 0, 0, 0), new Color(0, 0, 0, VeilAlpha), 0.1f, c => veil.Color = c);
        }
        if (images != null)
        {
            images.LocalScale = new Vector3(0, 0, 1);
            sheetTween = Tween.Scale(images, new Vector3(0, 0, 1), Vector3.One, 0.2f).SetEase(Ease.OutBack);
            yield return sheetTween.Completion;
        }
        enableAnswer = true;
    }

    /// <summary>The keyboard's digits type like the gate's buttons, for a grown-up at a desktop.</summary>
    protected override void Update()
    {
        // The gate is kept across scene changes but belongs to the scene it was opened over: when a change that
        // started as the gate opened takes that scene away, the gate goes too, answering nothing.
        if (openedOver != null && Scenes.ActiveScene != openedOver)
        {
            CloseAtOnce();
            return;
        }
        if (!enableAnswer) return;
        for (int digit = 0; digit <= 9; digit++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + digit)) { OnInput(digit); return; }
    }

    public void OnInput(int num)
    {
        QLSoundManager.Instance.PlaySound(ButtonSound, 1f);
        if (!enableAnswer || inputs.Count >= 3) return;
        if (inputImages[inputs.Count] is { } shown)
        {
            shown.SceneObject.SetActive(true);
            shown.Sprite = inputResources[num];
            shown.SetNativeSize();
            FitHeight(shown, InputHeight);
        }
        inputs.Add(num);
        if (inputs.Count == 3)
        {
            enableAnswer = false;
            RunAnim(CheckInputsCorrect());
        }
    }

    IEnumerator CheckInputsCorrect()
    {
        bool right = true;
        for (int i = 0; i < 3; i++) right &= inputs[i] == answers[i];
        if (right)
        {
            yield return Wait.Seconds(0.1f);
            result?.Invoke(true);
            Close();
            yield break;
        }
        tryCount++;
        yield return PlayWrongAnim();
        // With tryMaxCount 3, the first and second misses make tryCount 1 and 2 and draw a new
        // challenge; the third makes it 3, which is no longer below the limit, and answers false.
        if (tryCount < tryMaxCount)
        {
            InitLock();
            enableAnswer = true;
        }
        else
        {
            result?.Invoke(false);
            Close();
        }
    }

    IEnumerator PlayWrongAnim()
    {
        if (images != null)
        {
            var sheet = images;
            // The resting place, put back at the end so that repeated shakes do not shift the
            // sheet, whatever value the curve ends on.
            var start = sheet.LocalPosition;
            sheetTween = Tween.Float(this, 0f, 1f, 0.3f, t => sheet.LocalPosition = start + new Vector3(40f * PunchCurve.Evaluate(t), 0, 0));
            yield return sheetTween.Completion;
            sheet.LocalPosition = start;
        }
        yield return Wait.Seconds(0.3f);
    }

    /// <summary>
    /// The close button's handler and the last step of both answers; it does not call result
    /// itself, so the check routine does that first.
    /// </summary>
    public void Close()
    {
        enableAnswer = false;
        RunAnim(PlayCloseAnim());
    }

    IEnumerator PlayCloseAnim()
    {
        QLSoundManager.Instance.PlaySound(ButtonSound, 1f);
        if (fade != null)
        {
            var veil = fade;
            veilTween = Tween.Color(new Color(0, 0, 0, VeilAlpha), new Color(0, 0, 0, 0), 0.1f, c => veil.Color = c);
        }
        if (images != null)
        {
            sheetTween = Tween.Scale(images, new Vector3(0, 0, 1), 0.2f).SetEase(Ease.InBack);
            yield return sheetTween.Completion;
        }
        // Cleared when the gate is hidden, not earlier, so a scene change during the animation
        // still takes the CloseAtOnce path.
        openedOver = null;
        SceneObject.SetActive(false);
    }

    void CloseAtOnce()
    {
        enableAnswer = false;
        StopTask(corAnim);
        corAnim = null;
        veilTween?.Cancel();
        sheetTween?.Cancel();
        // Dropped unanswered, so the gate keeps no hold on a caller from the scene that has gone.
        result = null;
        openedOver = null;
        Log.Info("Parental gate closed: the scene it was opened over has gone");
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        veilTween?.Cancel();
        sheetTween?.Cancel();
        // A newer gate may have taken the field already; an old one's late destruction must not
        // clear it.
        if (instance == this) instance = null;
    }

    [ProcessStateReset]
    internal static void Reset() => instance = null;
}
