/*
 * Drives KInputField through simulated mouse, key and phone keyboard input, then checks its text,
 * caret, selection, caret mesh and callbacks. Field builds a control inside the shared
 * ControlScene, Focus clicks it and steps the scene until it is active, and the tests then send
 * input and read the state back. Callback results collect in m_Changes and m_EndEdits, which are
 * shared by the fields that one test builds. The label draws 10 units per character in a rectangle
 * 200 wide, so expected caret and highlight positions follow from simple multiplication.
 */
using System.Numerics;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.Tests.UI;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.InputField;

/// <summary>
/// Tests of one xunit collection do not run in parallel. That matters here because some tests set
/// static state such as TouchScreenKeyboard.Platform and Time.TimeScale.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// This code point lies outside the basic plane, so it fills two chars. In "a" + Smile + "b"
    /// the pair sits at indices 1 and 2, "b" at 3, and the end of the text is 4.
    /// </summary>
    private const string Smile = "\U0001F600";
    private readonly ControlScene m_Scene = new();
    /// <summary>
    /// Holds the text passed to each value-changed callback in order, so a test can tell a single
    /// change from a series and prove that none was raised.
    /// </summary>
    private readonly List<string> m_Changes = new();
    private int m_EndEdits;

    public void Dispose() => m_Scene.Dispose();

    /// <summary>A field 200 × 40 at (100, 100) whose label draws 10 units per character.</summary>
    private KInputField Field(string text = "", Action<KInputField>? configure = null)
    {
        var obj = m_Scene.Object("Field", 100, 100, 200, 40);
        // The object stays inactive while it is put together, so the field first becomes active
        // with its label, placeholder, settings and text already in place.
        obj.SetActive(false);
        obj.AddComponent<KImage>().RaycastTarget = true;
        var label = m_Scene.Add<ProbeText>("Text", 0, 0, 200, 40, obj.Transform);
        label.font = ProbeText.TestFont;
        var placeholder = m_Scene.Add<KImage>("Placeholder", 0, 0, 200, 40, obj.Transform);
        var field = obj.AddComponent<KInputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        // Settings go in before the text, so a content type, limit or emoji switch already applies
        // when the starting text is assigned.
        configure?.Invoke(field);
        field.text = text;
        // Listeners join after the starting text is set, so that assignment can never show up in
        // m_Changes.
        field.AddOnValueChangedListener(m_Changes.Add);
        field.AddOnEndEditListener(() => m_EndEdits++);
        obj.SetActive(true);
        m_Scene.Step();
        return field;
    }

    /// <summary>Clicks the field and waits for the activation of the next late update.</summary>
    private void Focus(KInputField field)
    {
        // The point lies inside the field, which spans x 100 to 300 and y 100 to 140. The click
        // alone does not start the edit, so tests that skip the step would type into an inactive
        // field.
        m_Scene.Click(new Vector2(150, 120));
        m_Scene.Step();
        Assert.True(field.isFocused);
    }

    /// <summary>
    /// The cast holds for fields made by Field, which gives each one a ProbeText label. GetText on
    /// it shows what is drawn, which can differ from field.text through masking, scrolling or
    /// collapsed emoji.
    /// </summary>
    private ProbeText Label(KInputField field) => (ProbeText)field.textComponent!;

    [Fact]
    public void TypedCharactersGoInOneAtATimeAndCodeNeverCallsTheValueChangedCallback()
    {
        var field = Field("old");
        field.text = "set by code";
        Assert.Empty(m_Changes);
        Focus(field);
        // Focusing selects the whole text: "set by code" has 11 characters, so the anchor is at 11
        // and the moving end at 0. The first typed "h" therefore replaces everything, which is why
        // the changes start with "h".
        Assert.Equal((0, 11), (field.selectionFocusPosition, field.selectionAnchorPosition));
        m_Scene.Type("hey");
        Assert.Equal("hey", field.text);
        Assert.Equal(new[] { "h", "he", "hey" }, m_Changes);
        Assert.Equal("hey", Label(field).GetText());
        Assert.False(field.placeholder!.Enabled);
        Assert.Equal(0, m_EndEdits);
    }

    /// <summary>
    /// Characters are judged one by one against the text so far. An integer takes a minus only in
    /// front, so "-12.5-3" loses the dot and the second minus. An email address drops a second "@"
    /// and the second of two adjacent dots. A name capitalises the letter after a space but not
    /// after an apostrophe, and "ann  ''lee" loses one space and both apostrophes.
    /// </summary>
    [Theory]
    [InlineData(KInputField.ContentType.IntegerNumber, "-12.5-3", "-1253")]
    [InlineData(KInputField.ContentType.DecimalNumber, "-1.2.5", "-1.25")]
    [InlineData(KInputField.ContentType.Alphanumeric, "a_b-9 Z!", "ab9Z")]
    [InlineData(KInputField.ContentType.Name, "john o'neil", "John O'neil")]
    [InlineData(KInputField.ContentType.Name, "ann  ''lee", "Ann Lee")]
    [InlineData(KInputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(KInputField.ContentType.Pin, "12a3", "123")]
    public void EachContentTypeValidatesWhatIsTyped(KInputField.ContentType type, string typed, string expected)
    {
        var field = Field(configure: f => f.contentType = type);
        Focus(field);
        m_Scene.Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void ContentTypesSetTheirPresetsAndOtherSettingsMakeTheTypeCustom()
    {
        var field = Field();
        // A multi-line type is set first, so that the single line found after choosing Password
        // must come from the preset.
        field.lineType = KInputField.LineType.MultiLineNewline;
        field.contentType = KInputField.ContentType.Password;
        Assert.Equal((KInputField.LineType.SingleLine, KInputField.InputType.Password), (field.lineType, field.inputType));
        Assert.Equal(HorizontalWrapMode.Overflow, field.textComponent!.horizontalOverflow);
        // Changing one setting after a preset turns the content type into Custom, and the label's
        // wrapping follows the new line type at once.
        field.lineType = KInputField.LineType.MultiLineSubmit;
        Assert.Equal(KInputField.ContentType.Custom, field.contentType);
        Assert.Equal(HorizontalWrapMode.Wrap, field.textComponent.horizontalOverflow);
        // The unsupported keyboard type only logs a warning; the value is still stored and read
        // back unchanged.
        field.keyboardType = TouchScreenKeyboardType.NintendoNetworkAccount;
        Assert.True(m_Scene.Logs.Contains("InputField.keyboardType will default", LogType.Warning));
        Assert.Equal(TouchScreenKeyboardType.NintendoNetworkAccount, field.keyboardType);
    }

    [Fact]
    public void SettingTextFromCodeValidatesCutsAndCleansIt()
    {
        var field = Field(configure: f => f.characterValidation = KInputField.CharacterValidation.Integer);
        // The integer rule applies to assigned text too: the letter, the line feed and the tab
        // drop out and the four digits remain.
        field.text = "1a2\n3\t4";
        Assert.Equal("1234", field.text);
        var limited = Field(configure: f => f.characterLimit = 3);
        limited.text = "abc\0def";
        Assert.Equal("abc", limited.text);
        // Returning the null character rejects the input. "axbc" loses its "x" and still yields
        // three letters, so a rejected character does not use up the limit of 3.
        limited.onValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        limited.text = "axbc";
        Assert.Equal("ABC", limited.text);
        Assert.Empty(m_Changes);
    }

    [Fact]
    public void EmojiAreStrippedFromSetTextUnlessTheSwitchIsOn()
    {
        var field = Field();
        // The second symbol, U+2600, fits in a single char, so this also covers emoji that are not
        // surrogate pairs.
        field.text = "a" + Smile + "b\u2600";
        Assert.Equal("ab", field.text);
        field.SupportEmoji(true);
        Assert.True(field.textComponent!.IsSupportEmoji);
        field.text = "a" + Smile + "b";
        Assert.Equal("a" + Smile + "b", field.text);
    }

    /// <summary>
    /// With a limit of 5, "abcdef" stops at "abcde". Two backspaces leave "abc" with room for two
    /// more characters, so pasting "xyz123" adds only "xy".
    /// </summary>
    [Fact]
    public void ALimitDropsTheSixthTypedCharacterAndKeepsThePartOfAPasteThatFits()
    {
        var field = Field(configure: f => f.characterLimit = 5);
        Focus(field);
        m_Scene.Type("abcdef");
        Assert.Equal("abcde", field.text);
        m_Scene.Key(KeyCode.Backspace);
        m_Scene.Key(KeyCode.Backspace);
        m_Scene.Clipboard.SetText("xyz123");
        m_Scene.Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcxy", field.text);
    }

    [Fact]
    public void ControlIsTheCommandKeyForSelectCopyAndCut()
    {
        var field = Field("copy me");
        Focus(field);
        // End collapses the selection made by focusing. Without it, the copy would succeed even if
        // Control+A did nothing.
        m_Scene.Key(KeyCode.End);
        m_Scene.Key(KeyCode.A, KeyCode.LeftControl);
        m_Scene.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("copy me", m_Scene.Clipboard.GetText());
        m_Scene.Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("", field.text);
        Assert.Equal(new[] { "" }, m_Changes);
        Assert.True(field.placeholder!.Enabled);

        // The second field covers the first at the same position, so the same click point now
        // reaches the newer one. Its label draws one asterisk for each of the six characters.
        var secret = Field("hidden", f => f.contentType = KInputField.ContentType.Password);
        m_Scene.Click(new Vector2(150, 120));
        m_Scene.Step();
        Assert.Equal(new string('*', 6), Label(secret).GetText());
        m_Scene.Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("", m_Scene.Clipboard.GetText());
    }

    /// <summary>
    /// Typing replaces the selected "start", and Escape puts it back. The restore raises no
    /// value-changed callback, so the changes end at "new", while the end-edit callback still runs
    /// once; wasCanceled tells the two endings apart.
    /// </summary>
    [Fact]
    public void EscapeRestoresTheTextOfTheStartOfTheEditAndStillEndsIt()
    {
        var field = Field("start");
        Focus(field);
        m_Scene.Type("new");
        m_Scene.Key(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.True(field.wasCanceled);
        Assert.Equal("start", field.text);
        Assert.Equal(1, m_EndEdits);
        Assert.Equal(new[] { "n", "ne", "new" }, m_Changes);
    }

    /// <summary>
    /// The expected text is compared only where the edit goes on. In the other two cases Return has
    /// ended the edit, so the "cd" typed afterwards goes nowhere and "ab" stays.
    /// </summary>
    [Theory]
    [InlineData(KInputField.LineType.SingleLine, "ab", false)]
    [InlineData(KInputField.LineType.MultiLineSubmit, "ab", false)]
    [InlineData(KInputField.LineType.MultiLineNewline, "ab\ncd", true)]
    public void ReturnEndsTheEditUnlessTheFieldTakesNewLines(KInputField.LineType lineType, string expected, bool stillEditing)
    {
        var field = Field(configure: f => f.lineType = lineType);
        Focus(field);
        m_Scene.Type("ab");
        m_Scene.Key(KeyCode.Return);
        m_Scene.Type("cd");
        Assert.Equal(stillEditing ? expected : "ab", field.text);
        Assert.Equal(stillEditing, field.isFocused);
        Assert.Equal(stillEditing ? 0 : 1, m_EndEdits);
        // One more step makes sure that the focus state holds into the next frame and that the
        // field does not start a new edit by itself.
        m_Scene.Step();
        Assert.Equal(stillEditing, field.isFocused);
    }

    /// <summary>
    /// Caret positions count chars, but a move must not land between the halves of a pair. From 4,
    /// the first left arrow goes to 3 and the next skips 2 and lands on 1. Delete at 1 then removes
    /// both halves.
    /// </summary>
    [Fact]
    public void ArrowsBackspaceAndDeleteTreatASurrogatePairAsOneCharacter()
    {
        var field = Field(configure: f => f.SupportEmoji(true));
        field.text = "a" + Smile + "b";
        Focus(field);
        m_Scene.Key(KeyCode.End);
        m_Scene.Key(KeyCode.LeftArrow);
        Assert.Equal(3, field.caretPosition);
        m_Scene.Key(KeyCode.LeftArrow);
        Assert.Equal(1, field.caretPosition);
        m_Scene.Key(KeyCode.Delete);
        Assert.Equal("ab", field.text);
        field.text = "a" + Smile;
        m_Scene.Key(KeyCode.End);
        m_Scene.Key(KeyCode.Backspace);
        Assert.Equal("a", field.text);
        // Shift keeps the anchor at 1 and moves only the focus end to 0.
        m_Scene.Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal((1, 0), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    /// <summary>
    /// The registered emoji is drawn as the single character U+2001, so the label is one char
    /// shorter than the text. Caret position 3 in the text is therefore index 2 in the label, and
    /// its left edge is at 2 × 10 = 20. Using the text index directly would give 30.
    /// </summary>
    [Fact]
    public void WithEmojiOnTheCaretFindsItsPlaceThroughTheCollapsedEmoji()
    {
        KelvoUI.RegisterEmojiDirectory(new[] { "1f600" });
        var field = Field(configure: f => f.SupportEmoji(true));
        field.text = "a" + Smile + "b";
        Focus(field);
        Assert.Equal("a\u2001b", Label(field).GetText());
        m_Scene.Key(KeyCode.End);
        m_Scene.Key(KeyCode.LeftArrow);
        Assert.Equal(3, field.caretPosition);
        var xs = Enumerable.Range(0, 4).Select(i => field.CaretMesh!.GetUIVertex(i).Position.X).ToArray();
        Assert.Equal(20f, xs.Min());
    }

    /// <summary>
    /// The words of "one two three" start at 0, 4 and 8, and the text ends at 13. Control+Right
    /// goes to the start of the next word, past the space, and Control+Left goes back from 8 to 4.
    /// </summary>
    [Fact]
    public void WordMovesStopAfterSeparatorsAndShiftExtendsTheSelection()
    {
        var field = Field("one two three");
        Focus(field);
        m_Scene.Key(KeyCode.Home);
        m_Scene.Key(KeyCode.RightArrow, KeyCode.LeftControl);
        Assert.Equal(4, field.caretPosition);
        m_Scene.Key(KeyCode.RightArrow, KeyCode.LeftControl);
        Assert.Equal(8, field.caretPosition);
        m_Scene.Key(KeyCode.LeftArrow, KeyCode.LeftControl);
        Assert.Equal(4, field.caretPosition);
        m_Scene.Key(KeyCode.End, KeyCode.LeftShift);
        Assert.Equal((4, 13), (field.selectionAnchorPosition, field.selectionFocusPosition));
        // Without Shift, the left arrow collapses the selection to its left end, 4, instead of
        // moving one step back from the focus end at 13.
        m_Scene.Key(KeyCode.LeftArrow);
        Assert.Equal((4, 4), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    /// <summary>
    /// A pointer position goes to the nearest gap between characters: 22 units into the field is
    /// 2.2 characters and gives 2, and 58 units is 5.8 and gives 6. The press also replaces the
    /// full selection that Focus left behind.
    /// </summary>
    [Fact]
    public void APressPlacesTheCaretAndADragSelects()
    {
        var field = Field("abcdefghij");
        Focus(field);
        m_Scene.Press(new Vector2(100 + 22, 120));
        Assert.Equal(2, field.caretPosition);
        m_Scene.MoveMouse(new Vector2(100 + 38, 120));
        m_Scene.MoveMouse(new Vector2(100 + 58, 120));
        m_Scene.Release(new Vector2(100 + 58, 120));
        Assert.Equal((2, 6), (field.selectionAnchorPosition, field.selectionFocusPosition));
    }

    /// <summary>
    /// Twenty characters of 10 units fill the width of 200. End therefore shows the last 20 of 26
    /// letters, starting at index 6, and Home returns to the first 20. With emoji on, the label
    /// keeps the full text wherever the caret is.
    /// </summary>
    [Fact]
    public void AWindowOfALongTextFollowsTheCaretUnlessEmojiAreOn()
    {
        string alphabet = "abcdefghijklmnopqrstuvwxyz";
        var field = Field(alphabet);
        Assert.Equal(alphabet[..20], Label(field).GetText());
        Focus(field);
        m_Scene.Key(KeyCode.End);
        Assert.Equal(alphabet[6..], Label(field).GetText());
        m_Scene.Key(KeyCode.Home);
        Assert.Equal(alphabet[..20], Label(field).GetText());

        var emoji = Field(configure: f => f.SupportEmoji(true));
        emoji.text = alphabet;
        m_Scene.Click(new Vector2(150, 120));
        m_Scene.Step();
        Assert.True(emoji.isFocused, "focus");
        Assert.Equal(alphabet, Label(emoji).GetText());
        m_Scene.Key(KeyCode.End);
        Assert.Equal(alphabet, Label(emoji).GetText());
    }

    /// <summary>
    /// Focusing selects 26 letters, which are 260 units wide, and with emoji on the label is not
    /// cut to a window. The highlight must therefore be clipped to 0 to 200; it is one quad of four
    /// vertices.
    /// </summary>
    [Fact]
    public void TheHighlightStaysInsideTheTextRectangle()
    {
        var field = Field(configure: f => f.SupportEmoji(true));
        field.text = "abcdefghijklmnopqrstuvwxyz";
        Focus(field);
        var mesh = field.CaretMesh!;
        Assert.Equal(4, mesh.CurrentVertCount);
        var xs = Enumerable.Range(0, 4).Select(i => mesh.GetUIVertex(i).Position.X).ToArray();
        Assert.Equal(0f, xs.Min());
        Assert.Equal(200f, xs.Max());
        Assert.Equal("Field" + KInputField.CARET_SUFFIX, field.CaretRenderer!.SceneObject.Name);
        Assert.Equal(0, field.CaretRenderer.Transform.GetSiblingIndex());
    }

    [Fact]
    public void TheCaretBlinksOnUnscaledTimeAndShowsAtOnceAfterAMove()
    {
        var field = Field("abc");
        Focus(field);
        m_Scene.Key(KeyCode.End);
        // Stopping scaled time shows that the blink runs on unscaled time, since the caret still
        // vanishes within 0.7 seconds. Hidden means an empty mesh, not a transparent one.
        Time.TimeScale = 0f;
        Assert.True(field.CaretVisible);
        Assert.Equal(4, field.CaretMesh!.CurrentVertCount);
        m_Scene.Run(0.7f);
        Assert.False(field.CaretVisible);
        Assert.Equal(0, field.CaretMesh.CurrentVertCount);
        m_Scene.Key(KeyCode.LeftArrow);
        Assert.True(field.CaretVisible);
        var xs = Enumerable.Range(0, 4).Select(i => field.CaretMesh.GetUIVertex(i).Position.X).ToArray();
        // The arrow moved the caret from 3 to 2, so the quad starts at 20 and is 1 unit wide.
        Assert.Equal((20f, 21f), (xs.Min(), xs.Max()));
    }

    [Fact]
    public void LeavingTheFieldEndsTheEditAndADisabledFieldIsNeverShownHighlighted()
    {
        var field = Field("abc");
        Focus(field);
        m_Scene.Press(new Vector2(150, 120));
        // The field is disabled while the mouse button is still down, so the disabled colour has
        // to win over the pressed and selected states. The run gives the colour change time to
        // finish.
        field.Interactable = false;
        m_Scene.Run(0.2f);
        Assert.Equal(ColorBlock.Default.DisabledColor, field.TargetGraphic!.CanvasRenderer.GetColor());
        field.Interactable = true;
        m_Scene.Release(new Vector2(150, 120));
        // This point is outside the field, so the click takes the selection away. The edit ends
        // exactly once over the whole sequence, and both selection ends go back to 0.
        m_Scene.Click(new Vector2(500, 500));
        Assert.False(field.isFocused);
        Assert.Equal(1, m_EndEdits);
        Assert.Equal((0, 0), (field.selectionAnchorPosition, field.selectionFocusPosition));
        m_Scene.Run(0.2f);
        Assert.Equal(ColorBlock.Default.NormalColor, field.TargetGraphic.CanvasRenderer.GetColor());
    }

    [Fact]
    public void APhoneKeyboardFeedsTheFieldAndALineFeedEndsAMultiLineSubmitField()
    {
        var keyboards = new FakeKeyboards();
        // The fake has to be installed before Focus, because activating the field is what opens
        // the keyboard.
        TouchScreenKeyboard.Platform = keyboards;
        var field = Field(configure: f => f.lineType = KInputField.LineType.MultiLineSubmit);
        Focus(field);
        var keyboard = keyboards.Opened!;
        Assert.True(keyboards.Multiline);
        // The field reads the keyboard's text once the scene steps and takes it as a whole, so
        // "hi" gives one change rather than two.
        keyboard.Text = "hi";
        m_Scene.Step();
        Assert.Equal("hi", field.text);
        Assert.Equal(new[] { "hi" }, m_Changes);
        // In a MultiLineSubmit field the line feed acts as submit: the text before it stays,
        // "there" is dropped, and the field loses both focus and selection.
        keyboard.Text = "hi\nthere";
        m_Scene.Step();
        Assert.Equal("hi", field.text);
        Assert.False(field.isFocused);
        Assert.Null(m_Scene.EventSystem.CurrentSelectedObject);
        Assert.Equal(1, m_EndEdits);
    }

    /// <summary>
    /// The step between typing and cancelling lets the field take over "after" first, so the
    /// restore has something to undo.
    /// </summary>
    [Fact]
    public void ACancelledPhoneKeyboardRestoresTheText()
    {
        var keyboards = new FakeKeyboards();
        TouchScreenKeyboard.Platform = keyboards;
        var field = Field("before");
        Focus(field);
        keyboards.Opened!.Text = "after";
        m_Scene.Step();
        keyboards.Opened.Status = TouchScreenKeyboardStatus.Canceled;
        m_Scene.Step();
        Assert.Equal("before", field.text);
        Assert.Equal(1, m_EndEdits);
    }

    [Fact]
    public void TheLayoutSizesAreTheTextsPreferredSizes()
    {
        var field = Field("abcd");
        // Four characters of 10 units give 40.
        Assert.Equal(40f, field.PreferredWidth, 1);
        Assert.True(field.PreferredHeight > 0f);
        Assert.Equal(1, field.LayoutPriority);
    }

    /// <summary>
    /// Hands the test the same keyboard object that the field polls, so setting Text or Status on
    /// it acts as the phone user. Opened stays null until a field asks for a keyboard, so it may be
    /// read only after Focus.
    /// </summary>
    private sealed class FakeKeyboards : IOnScreenKeyboard
    {
        public TouchScreenKeyboard? Opened { get; private set; }

        public bool Multiline { get; private set; }

        public TouchScreenKeyboard Open(string text, TouchScreenKeyboardType type, bool autocorrection, bool multiline, bool secure)
        {
            Multiline = multiline;
            return Opened = new TouchScreenKeyboard(text, type);
        }
    }
}
