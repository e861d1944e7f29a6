/*
 * Edits one line of text and mirrors it into a label, a placeholder and a caret. Focus travels
 * through the event system: OnSelect runs Activate and OnDeselect runs Deactivate. While focused,
 * Update turns the frame's input into calls to Insert, HandleEditingKey and CaretPosition. Changes
 * to the text meet in SetText, which filters them, clamps the caret, stores, redraws through
 * Refresh and only then notifies. m_text and m_caret hold the real state; the label only receives
 * a copy of it.
 */
using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.UI;

/// <summary>
/// A single-line text field (the line slides sideways to keep the caret in view). A press on it gives it focus (a press anywhere else takes it away);
/// while focused it takes the frame's typed characters, Backspace and Delete, the arrows, Home,
/// End, Ctrl+V (the clipboard of the device services) and Enter (ends editing). Text shows in
/// <see cref="TextComponent"/> (as asterisks for passwords), <see cref="Placeholder"/> shows while
/// the text is empty, and a blinking caret is drawn over the text.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IPointerDownHandler
{
    private const float KEY_REPEAT_DELAY = 0.5f;
    private const float KEY_REPEAT_INTERVAL = 0.05f;
    /// <summary>
    /// Allowed in e-mail addresses beside ASCII letters and digits. IsValidCharacter handles '.'
    /// and '@' in branches of their own before it looks here.
    /// </summary>
    private const string EMAIL_SPECIALS = "!#$%&'*+-/=?^_`{|}~.@";

    private string m_text = string.Empty;
    private Text? m_textComponent;
    private Graphic? m_placeholder;
    private int m_characterLimit;
    private InputContentType m_contentType;
    /// <summary>
    /// Sits between characters: 0 is before the first, m_text.Length after the last. SetText clamps
    /// it again after each change, so Remove and Insert get a valid index.
    /// </summary>
    private int m_caret;
    private float m_blinkStart;
    /// <summary>
    /// Only one key repeats at a time, the editing key pressed last; Key.None when none is held.
    /// </summary>
    private Key m_repeatKey;
    private float m_repeatAt;

    /// <summary>Called with the new text whenever it changes, by typing or by code.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when the field loses focus or Enter is pressed.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the text; its rich text is turned off so tags typed show as typed.</summary>
    public Text? TextComponent
    {
        get => m_textComponent;
        set
        {
            // From here on Refresh writes to the new label only, so a caret, scroll or clip left
            // on the old one would stay there.
            if (m_textComponent != null && !ReferenceEquals(m_textComponent, value))
            {
                m_textComponent.CaretVisible = false;
                m_textComponent.CaretIndex = -1;
                m_textComponent.ScrollX = 0f;
                m_textComponent.ClipToRect = false;
            }
            m_textComponent = value;
            if (m_textComponent != null)
            {
                // One line that slides under the caret, cut at the field's edges.
                m_textComponent.SupportRichText = false;
                m_textComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
                m_textComponent.ClipToRect = true;
            }
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty ("Pesquisar", "Nome").</summary>
    public Graphic? Placeholder
    {
        get => m_placeholder;
        set
        {
            m_placeholder = value;
            Refresh();
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            // Filter keeps the leading characters, so "abcdef" under a new limit of 4 becomes
            // "abcd", and listeners are told.
            if (m_characterLimit > 0 && m_text.Length > m_characterLimit)
            {
                SetText(m_text, notify: true);
            }
        }
    }

    public InputContentType ContentType
    {
        get => m_contentType;
        set
        {
            m_contentType = value;
            // Redraws because Password swaps the shown characters for asterisks. The text already
            // held meets the new type's rule at the next SetText.
            Refresh();
        }
    }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>
    /// Blocks typing, pasting, Backspace and Delete. Focus, caret movement and text set by code
    /// still work.
    /// </summary>
    public bool ReadOnly { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>
    /// Copied to the label by Refresh, so a new colour shows at the next change of text, caret or
    /// focus.
    /// </summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Caret width in layout units.</summary>
    public float CaretWidth { get; set; } = 2f;

    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text, 0 to its length.</summary>
    public int CaretPosition
    {
        get => m_caret;
        set
        {
            // Out-of-range values are pulled in, which lets the Left and Right keys pass m_caret -
            // 1 or + 1 without checking the ends.
            m_caret = Math.Clamp(value, 0, m_text.Length);
            RestartBlink();
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Gives the field focus through the event system, as a press on it would.</summary>
    public void ActivateInputField()
    {
        // With another object selected, focus is requested from the event system and Activate
        // follows through OnSelect. The direct call below serves a field without an event system,
        // or one already selected but not focused, such as one selected while it was not
        // interactable.
        if (World?.EventSystem is { } events && !ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelectedObject(SceneObject);
            return;
        }
        Activate();
    }

    /// <summary>Takes focus away and ends editing.</summary>
    public void DeactivateInputField()
    {
        // Clearing the selection leads to Deactivate through OnDeselect. Calling Deactivate
        // directly while still selected would leave the event system pointing at a field that no
        // longer edits.
        if (World?.EventSystem is { } events && ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelectedObject(null);
            return;
        }
        Deactivate();
    }

    public void OnSelect(BaseEventData eventData) => Activate();

    public void OnDeselect(BaseEventData eventData) => Deactivate();

    public void OnPointerDown(PointerEventData eventData)
    {
        // Places the caret only if the field has focus when the press arrives. A press that comes
        // before focus leaves the caret to Activate, which puts it at the end.
        if (IsFocused && m_textComponent != null)
        {
            CaretPosition = CaretIndexAt(eventData.Position);
        }
    }

    /// <summary>Whether <paramref name="c"/> may go in at <paramref name="position"/> of <paramref name="text"/>.</summary>
    public static bool IsValidCharacter(InputContentType type, string text, int position, char c)
    {
        // Keeps the text on one line: pasting "ab", a line break and "cd" gives "abcd".
        if (char.IsControl(c) || c == '\n' || c == '\r')
        {
            return false;
        }
        switch (type)
        {
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case InputContentType.IntegerNumber:
                // A minus is taken only at the front and only once: "-12" passes, while in "12-3"
                // the minus is dropped and "123" remains.
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-'));
            case InputContentType.DecimalNumber:
                // Point and comma count as the same separator, so one rules out the other: "1.2,3"
                // is filtered to "1.23".
                return char.IsAsciiDigit(c)
                    || (c == '-' && position == 0 && !text.Contains('-'))
                    || ((c == '.' || c == ',') && text.IndexOfAny(['.', ',']) < 0);
            case InputContentType.EmailAddress:
                if (c == '@')
                {
                    return !text.Contains('@');
                }
                // Refuses a dot straight after another, so "a..b" becomes "a.b". Position 0 is
                // tested first because there is no character before it to read.
                if (c == '.')
                {
                    return position == 0 || text[position - 1] != '.';
                }
                return char.IsAsciiLetterOrDigit(c) || EMAIL_SPECIALS.Contains(c);
            // Types without a case, Password among them, take whatever passed the control
            // character check.
            default:
                return true;
        }
    }

    protected override void Start()
    {
        Refresh();
    }

    protected override void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        // Activate checks this only when focus arrives, so a field switched off while being edited
        // has to give up focus here.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        Input input = World.Input;
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        // Typed characters are ignored while Control is held, so a shortcut does not also enter
        // its letter.
        if (control && input.GetKeyDown(Key.V))
        {
            Insert(ReadClipboard());
        }
        else if (!control && !string.IsNullOrEmpty(input.InputString))
        {
            Insert(input.InputString);
        }

        // Runs after Insert, so a character typed in the same frame as Backspace is the one
        // removed.
        HandleEditingKey(input, Key.Backspace);
        HandleEditingKey(input, Key.Delete);
        HandleEditingKey(input, Key.Left);
        HandleEditingKey(input, Key.Right);
        if (input.GetKeyDown(Key.Home))
        {
            CaretPosition = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            CaretPosition = m_text.Length;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }

        UpdateCaret();
    }

    protected override void OnDisable()
    {
        // Update no longer runs on a disabled field, so editing is ended here and focus is not
        // left behind.
        if (IsFocused)
        {
            DeactivateInputField();
        }
    }

    private void Activate()
    {
        // The focus check makes a repeated call harmless to the caret, which would otherwise jump
        // to the end in the middle of editing.
        if (IsFocused || !IsInteractable())
        {
            return;
        }
        IsFocused = true;
        m_caret = m_text.Length;
        RestartBlink();
        Refresh();
    }

    private void Deactivate()
    {
        if (!IsFocused)
        {
            return;
        }
        // Cleared before OnEndEdit is invoked, so a listener that deactivates the field again
        // returns at the check above and the event is not raised twice. Forgetting the repeat key
        // stops a held key from carrying on after the next focus.
        IsFocused = false;
        m_repeatKey = Key.None;
        Refresh();
        OnEndEdit.Invoke(m_text);
    }

    // A held editing key repeats after a short delay, as in any text box.
    private void HandleEditingKey(Input input, Key key)
    {
        float now = World.Time.UnscaledTime;
        bool fire = false;
        if (input.GetKeyDown(key))
        {
            m_repeatKey = key;
            // The press acts at once, the first repeat comes 0.5 s later and further ones 0.05 s
            // apart: 0, 0.5, 0.55, 0.6.
            m_repeatAt = now + KEY_REPEAT_DELAY;
            fire = true;
        }
        else if (m_repeatKey == key && input.GetKey(key) && now >= m_repeatAt)
        {
            // Counted from now and not from the missed deadline, so a long frame yields one repeat
            // and not a burst.
            m_repeatAt = now + KEY_REPEAT_INTERVAL;
            fire = true;
        }
        else if (m_repeatKey == key && !input.GetKey(key))
        {
            m_repeatKey = Key.None;
        }
        if (!fire)
        {
            return;
        }

        switch (key)
        {
            // With the caret at 0 or the field read-only no case matches and the key does nothing.
            case Key.Backspace when !ReadOnly && m_caret > 0:
                // Moved first, so that it is the index of the character to remove: "abc" with the
                // caret at 2 loses 'b' and leaves the caret at 1.
                m_caret--;
                SetText(m_text.Remove(m_caret, 1), notify: true);
                break;
            case Key.Delete when !ReadOnly && m_caret < m_text.Length:
                SetText(m_text.Remove(m_caret, 1), notify: true);
                break;
            case Key.Left:
                CaretPosition = m_caret - 1;
                break;
            case Key.Right:
                CaretPosition = m_caret + 1;
                break;
        }
    }

    /// <summary>
    /// Builds the new text in a local copy and hands it to SetText once, so a paste raises a single
    /// change event. Each character is checked against the text as grown so far: with a limit of 5,
    /// pasting "xyz" into "abc" at caret 1 gives "axybc", caret 3, and drops 'z'.
    /// </summary>
    private void Insert(string typed)
    {
        if (ReadOnly || string.IsNullOrEmpty(typed))
        {
            return;
        }

        string text = m_text;
        int caret = Math.Clamp(m_caret, 0, text.Length);
        foreach (char c in typed)
        {
            if (m_characterLimit > 0 && text.Length >= m_characterLimit)
            {
                break;
            }
            if (!IsValidCharacter(m_contentType, text, caret, c))
            {
                continue;
            }
            text = text.Insert(caret, c.ToString());
            caret++;
        }

        if (text != m_text)
        {
            // Set before SetText, which clamps it to the new length. SetText also filters the
            // whole result again: '5' typed before "-3" gives "5-3" here, then "53", since the
            // minus is no longer in front.
            m_caret = caret;
            SetText(text, notify: true);
        }
    }

    /// <summary>
    /// The only place that assigns m_text. It is stored before the event, so a listener reading
    /// Text sees the new value; one that sets Text comes back in here, and an equal result ends the
    /// chain without another event.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        string filtered = Filter(value ?? string.Empty);
        m_caret = Math.Clamp(m_caret, 0, filtered.Length);
        RestartBlink();
        if (filtered == m_text)
        {
            Refresh();
            return;
        }
        m_text = filtered;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(m_text);
        }
    }

    // Text set by code obeys the same rules as typed text: limit and content type.
    private string Filter(string value)
    {
        // Rebuilds the text from empty, so position rules see each character as though typed at
        // the end. Refused characters do not count toward the limit.
        string text = string.Empty;
        foreach (char c in value)
        {
            if (m_characterLimit > 0 && text.Length >= m_characterLimit)
            {
                break;
            }
            if (IsValidCharacter(m_contentType, text, text.Length, c))
            {
                text += c;
            }
        }
        return text;
    }

    private void Refresh()
    {
        if (m_textComponent != null)
        {
            // One asterisk for each character keeps label indices equal to text indices, which the
            // caret and CaretIndexAt depend on.
            m_textComponent.Value = m_contentType == InputContentType.Password ? new string(AsteriskChar, m_text.Length) : m_text;
            m_textComponent.CaretIndex = IsFocused ? m_caret : -1;
            m_textComponent.CaretColor = CaretColor;
            m_textComponent.CaretWidth = CaretWidth;
            // Has to follow the assignment of Value, because it measures the label's layout of the
            // new text.
            KeepCaretInView();
        }
        if (m_placeholder != null)
        {
            m_placeholder.Enabled = m_text.Length == 0;
        }
        UpdateCaret();
    }

    private void KeepCaretInView()
    {
        Text? label = m_textComponent;
        if (label == null)
            return;
        float width = label.RectTransform?.Rect.Width ?? 0f;
        // Without focus the line returns to its start. A width of 0 or less gives nothing to
        // scroll within.
        if (!IsFocused || width <= 0)
        {
            label.ScrollX = 0f;
            return;
        }

        TextLayout layout = label.Layout;
        float left = 0f;
        float right = 0f;
        foreach (TextRun run in layout.Runs)
        {
            left = Math.Min(left, run.X);
            right = Math.Max(right, run.X + run.Width);
        }
        Rect caret = label.CaretRect(layout, m_caret);
        // The caret may stand beyond the last run, so its own width counts as part of the line.
        right = Math.Max(right, caret.XMax);
        float scroll = label.ScrollX;
        if (caret.XMax - scroll > width)
        {
            scroll = caret.XMax - width;
        }
        if (caret.X - scroll < left)
        {
            scroll = caret.X - left;
        }
        // Deleting from the end pulls the text back rather than leaving a gap on the right.
        if (right - scroll < width)
        {
            scroll = Math.Max(left, right - width);
        }
        label.ScrollX = Math.Max(Math.Min(0f, left), scroll);
    }

    private void UpdateCaret()
    {
        if (m_textComponent == null)
        {
            return;
        }
        bool lit = IsFocused;
        if (lit && CaretBlinkRate > 0 && World != null)
        {
            // The caret is lit for the first half of each cycle: at 0.85 blinks per second a cycle
            // lasts about 1.18 s, with 0.59 s lit.
            float phase = (World.Time.UnscaledTime - m_blinkStart) * CaretBlinkRate;
            lit = phase - MathF.Floor(phase) < 0.5f;
        }
        m_textComponent.CaretVisible = lit;
    }

    private void RestartBlink()
    {
        // Starting the cycle anew keeps the caret lit right after typing or moving. Properties may
        // be set before there is a world, hence the 0.
        m_blinkStart = World?.Time.UnscaledTime ?? 0f;
    }

    /// <summary>
    /// Finds the line under the point, then the character edge nearest to it. Without a label the
    /// end of the text is returned.
    /// </summary>
    private int CaretIndexAt(Vector2 screenPoint)
    {
        Text? label = m_textComponent;
        RectTransform? rect = label?.RectTransform;
        if (label == null || rect == null)
        {
            return m_text.Length;
        }
        Vector2 local = rect.ScreenToLocalPoint(screenPoint);
        Rect bounds = rect.Rect;
        // Measured from the label's left edge; adding ScrollX undoes the sideways slide. y is
        // turned to run downwards from the top, as the runs do.
        float x = local.X - bounds.XMin + label.ScrollX;
        float y = bounds.YMax - local.Y;

        TextLayout layout = label.Layout;
        IReadOnlyList<TextRun> runs = layout.Runs;
        if (runs.Count == 0)
        {
            return 0;
        }

        // The line under the point (the nearest one above or below the text).
        int line = runs[^1].Line;
        foreach (TextRun run in runs)
        {
            if (y < run.Y + run.Height)
            {
                line = run.Line;
                break;
            }
        }

        int best = -1;
        float bestDistance = float.MaxValue;
        ITextMeasurer measurer = label.Measurer;
        foreach (TextRun run in runs)
        {
            if (run.Line != line)
            {
                continue;
            }
            // Runs up to and including the length, as a run of n characters has n + 1 edges. With
            // edges at 0, 10 and 20, x = 14 picks index 1; a tie keeps the earlier edge.
            for (int k = 0; k <= run.Text.Length; k++)
            {
                float edge = run.X + measurer.MeasureWidth(run.Text.AsSpan(0, k), run.Font, run.FontSize, run.Bold);
                float distance = Math.Abs(edge - x);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = run.SourceStart + k;
                }
            }
        }
        return best < 0 ? m_text.Length : Math.Clamp(best, 0, m_text.Length);
    }

    private string ReadClipboard()
    {
        // A missing service, a null text or an exception all end as an empty string, which Insert
        // ignores.
        if (World.Services.TryGet<IDeviceServices>(out IDeviceServices? device))
        {
            try
            {
                return device.ClipboardText ?? string.Empty;
            }
            catch (Exception exception)
            {
                Log.Warning($"Input field -> could not read the clipboard: {exception.Message}");
            }
        }
        return string.Empty;
    }
}
