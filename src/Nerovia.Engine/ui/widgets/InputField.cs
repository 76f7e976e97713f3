/*
 * Keeps a single line of typed text together with a caret and an all-or-nothing selection. A press
 * or BeginEditing makes the field the one being edited in its runtime. From then on OnUpdate feeds
 * typed text, shortcuts and keys to Insert, Delete and MoveCaret, and OnLateUpdate places the
 * caret and slides the text. Edits and values set by code all pass through Change, which keeps
 * value, caret and shown text in step. Caret positions are char indices into the value, while the
 * length limit and the layout count runes, so the two must not be mixed.
 */
using System.Globalization;
using System.Text;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>One line of text that the player types. Its text should be left-aligned or centred under a mask.</summary>
public sealed class InputField : Control
{
    private const float BlinkSeconds = 1;
    private const float CaretWidth = 4;

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static ref InputField? Editing => ref s_State.Value.Editing;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public InputField? Editing;
    }

    private string m_Value = "";
    /// <summary>
    /// A char index from 0 to the value's length; the arrow keys and clicks step it by whole text
    /// elements.
    /// </summary>
    private int m_CaretIndex;
    /// <summary>
    /// The only selection there is. MoveCaret clears it, so a new value drops it too.
    /// </summary>
    private bool m_AllSelected;
    private double m_LastEdit;
    private Image? m_Caret;

    /// <summary>Raised on a real change, also one made by code.</summary>
    public Action<string>? OnChanged;

    /// <summary>Raised on Enter, on Escape, on a press elsewhere, and when it is disabled while being edited.</summary>
    public Action<string>? OnEndEdit;

    public required Text Text;

    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder;

    /// <summary>Accepts only digits, after an optional minus sign.</summary>
    public bool Integer;

    /// <summary>Accepts only the Latin letters and the digits.</summary>
    public bool Alphanumeric;

    /// <summary>The most characters that the player may enter; 0 for no limit.</summary>
    public int MaxLength;

    [MainValue]
    public string Value
    {
        get => m_Value;
        // Null becomes empty. Neither the accepted characters nor MaxLength is checked here; only
        // Insert does that.
        set => Change(value ?? "", value?.Length ?? 0, notify: true);
    }

    public bool IsEditing => Editing == this;

    protected override bool ShowsHoverAndPress => false;

    public void SetWithoutNotify(string value) => Change(value, value.Length, notify: false);

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void BeginEditing()
    {
        if (IsEditing || !IsUsable)
            return;
        // The previous field ends first; afterwards its EndEditing would clear the typing flag
        // that this one is about to set.
        Editing?.EndEditing();
        (Editing, Input.IsTyping) = (this, true);
        MoveCaret(m_Value.Length);
    }

    public void EndEditing()
    {
        // State is cleared before the listeners run, so one that calls EndEditing returns at once,
        // and one that begins editing again is not undone.
        if (!IsEditing)
            return;
        (Editing, Input.IsTyping, m_AllSelected) = (null, false, false);
        Log.Guard(() => OnEndEdit?.Invoke(m_Value));
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsUsable)
            return;
        if (!IsEditing)
        {
            Respond();
            BeginEditing();
        }
        // Replaces the end position that BeginEditing has just set.
        MoveCaret(IndexNearest(Text.Node.ScreenToLocal(e.Position).X));
    }

    internal static void EndEditingOutside(Node? pressed)
    {
        // A press on nothing gives null, which is not true, so it ends editing as well.
        if (Editing != null && pressed?.IsWithin(Editing.Node) != true)
            Editing.EndEditing();
    }

    protected override void OnCreate()
    {
        (Text.RichText, Text.Wrap, Text.BestFit) = (false, false, false);
        m_Caret = (Text.Node.Find("Caret") ?? new Node("Caret", Text.Node)).GetOrAdd<Image>();
        (m_Caret.Sprite, m_Caret.RaycastTarget, m_Caret.Enabled) = (Sprite.White, false, false);
        // Anchored at the text's pivot, so that an x from XOf can serve directly as the caret's
        // anchored position.
        m_Caret.Node.Rect.AnchorMin = m_Caret.Node.Rect.AnchorMax = Text.Node.Rect.Pivot with { Y = 0.5f };
        ShowValue();
    }

    protected override void OnUpdate()
    {
        // Comes before any input is read, so a field locked while being edited takes no more
        // typing.
        if (!IsUsable)
            EndEditing();
        if (!IsEditing)
            return;
        if (Input.TypedText.Length > 0)
            Insert(Input.TypedText);
        if (Input.IsDown(Key.Control))
            HandleShortcuts();
        HandleKeys();
    }

    protected override void OnLateUpdate()
    {
        // Shown for the first half of each cycle since the caret last moved: visible after 0.3 s,
        // hidden after 0.7 s. A selection does not blink.
        m_Caret!.Enabled =
            IsEditing && (m_AllSelected || (Time.RealTime - m_LastEdit) % BlinkSeconds < BlinkSeconds / 2);
        // A value too long for the field slides to the caret while it is typed, and shrinks to show whole once it is not.
        Text.BestFit = !IsEditing;
        // Runs before the return below, because it also puts the text back to 0 once editing is
        // over.
        ScrollToCaret();
        if (!IsEditing)
            return;
        // The same image serves as caret and selection: with equal ends only CaretWidth is left.
        float from = XOf(m_AllSelected ? 0 : m_CaretIndex);
        float to = XOf(m_AllSelected ? m_Value.Length : m_CaretIndex);
        m_Caret.Color = m_AllSelected ? Palette.Energy.WithAlpha(0.4f) : Text.Color;
        m_Caret.Node.Rect.AnchoredPosition = new Vector2((from + to) / 2, 0);
        m_Caret.Node.Rect.SizeDelta = new Vector2(to - from + CaretWidth, Text.FontSize * TextLayout.LineHeight);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Otherwise a disabled field would go on holding the keyboard.
        EndEditing();
    }

    private void HandleShortcuts()
    {
        // Pasting goes through Insert, so it is filtered and limited like typing.
        if (Input.WasPressedOrRepeated(Key.V))
            Insert(Input.Clipboard.Text);
        else if (Input.WasPressed(Key.A))
            m_AllSelected = true;
        else if (m_AllSelected && (Input.WasPressed(Key.C) || Input.WasPressed(Key.X)))
        {
            Input.Clipboard.Text = m_Value;
            if (Input.WasPressed(Key.X))
                Delete(0, m_Value.Length);
        }
    }

    private void HandleKeys()
    {
        if (Input.WasPressedOrRepeated(Key.Backspace))
            Delete(Before(m_CaretIndex), m_CaretIndex);
        else if (Input.WasPressedOrRepeated(Key.Delete))
            Delete(m_CaretIndex, After(m_CaretIndex));
        else if (Input.WasPressedOrRepeated(Key.Left))
            MoveCaret(Before(m_CaretIndex));
        else if (Input.WasPressedOrRepeated(Key.Right))
            MoveCaret(After(m_CaretIndex));
        else if (Input.WasPressed(Key.Home))
            MoveCaret(0);
        else if (Input.WasPressed(Key.End))
            MoveCaret(m_Value.Length);
        else if (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.Escape))
            EndEditing();
    }

    private void Insert(string typed)
    {
        string head = m_AllSelected ? "" : m_Value[..m_CaretIndex];
        string tail = m_AllSelected ? "" : m_Value[m_CaretIndex..];
        // Negative when code has set a longer value; nothing is then accepted.
        int room = MaxLength > 0 ? MaxLength - (head + tail).EnumerateRunes().Count() : int.MaxValue;
        var accepted = new StringBuilder(head);
        // Rejected runes use up no room: with Integer and a MaxLength of 3, "-1a2-3" typed into an
        // empty field gives "-12".
        foreach (var rune in typed.EnumerateRunes())
            if (Accepts(rune, accepted.Length == 0, tail) && room-- > 0)
                accepted.Append(rune.ToString());
        // If nothing was accepted, a selected value stays instead of being wiped.
        if (accepted.Length > head.Length)
            Change(accepted + tail, accepted.Length, notify: true);
    }

    /// <summary>
    /// Nothing may go in front of an existing minus. The IsBmp test is needed because the cast
    /// drops high bits: U+10041 would pass as "A". Refusing control characters keeps out line
    /// breaks.
    /// </summary>
    private bool Accepts(Rune rune, bool isFirst, string tail) =>
        Integer ? !tail.StartsWith('-') && (rune.Value is >= '0' and <= '9' || rune.Value == '-' && isFirst)
        : Alphanumeric ? char.IsAsciiLetterOrDigit((char)rune.Value) && rune.IsBmp
        : !Rune.IsControl(rune);

    /// <summary>
    /// A selection overrides the range given. An empty range, as from Backspace at the start,
    /// leaves the value as it is and raises nothing.
    /// </summary>
    private void Delete(int from, int to)
    {
        if (m_AllSelected)
            (from, to) = (0, m_Value.Length);
        Change(m_Value.Remove(from, to - from), from, notify: true);
    }

    /// <summary>
    /// Listeners run last, so they see the new value, caret and text, and may set the value again.
    /// </summary>
    private void Change(string value, int caret, bool notify)
    {
        bool changed = value != m_Value;
        m_Value = value;
        MoveCaret(caret);
        ShowValue();
        if (changed && notify)
            OnChanged?.Invoke(value);
    }

    private void ShowValue()
    {
        // An earlier value is only stored; OnCreate calls this again.
        if (!IsCreated)
            return;
        Text.Value = m_Value;
        Placeholder?.Enabled = m_Value.Length == 0;
    }

    private void MoveCaret(int index) => (m_CaretIndex, m_AllSelected, m_LastEdit) = (index, false, Time.RealTime);

    private int After(int index) => index + StringInfo.GetNextTextElementLength(m_Value.AsSpan(index));

    /// <summary>
    /// Elements can only be measured forwards, hence the walk from the start. For "a", "e" with a
    /// combining accent, "b", index 3 gives 1, stepping over both chars of the accented letter.
    /// Index 0 gives 0.
    /// </summary>
    private int Before(int index)
    {
        int start = 0;
        while (After(start) < index)
            start = After(start);
        return start;
    }

    /// <summary>Walks the value once, so that a click in a long pasted value does not hold the frame.</summary>
    private int IndexNearest(float x)
    {
        var layout = Text.Arrange();
        float at = XOf(0);
        int index = 0;
        int character = 0;
        while (index < m_Value.Length)
        {
            int next = After(index);
            float beyond = at;
            foreach (var _ in m_Value.AsSpan(index, next - index).EnumerateRunes())
                if (character < layout.Characters.Count)
                    beyond += layout.AdvanceAt(character++);
            // The middle of an element decides: for one from 10 to 20, x = 14 puts the caret
            // before it and 16 after it.
            if (x <= (at + beyond) / 2)
                break;
            (index, at) = (next, beyond);
        }
        return index;
    }

    /// <summary>Where a position in the value lies, in the text's own space.</summary>
    private float XOf(int index)
    {
        var layout = Text.Arrange();
        var bounds = Text.Node.Rect.Bounds;
        // The free width is shared out by alignment: 200 wide with 80 of text and a share of 0.5
        // starts 60 in.
        float x = bounds.X + (bounds.Width - layout.Size.X) * Text.Align.Shares().X;
        int character = 0;
        foreach (var _ in m_Value.AsSpan(0, index).EnumerateRunes())
            if (character < layout.Characters.Count)
                x += layout.AdvanceAt(character++);
        return x;
    }

    /// <summary>Slides a value that is too long, so that the caret stays inside the text's parent.</summary>
    private void ScrollToCaret()
    {
        var rect = Text.Node.Rect;
        float shift = 0;
        if (IsEditing && Text.PreferredWidth > rect.Size.X)
        {
            float caret = XOf(m_CaretIndex);
            // Moves no further than needed. With bounds from 0 to 200, a caret at 260 gives -60;
            // going back to 100 keeps -60, and at 30 it becomes -30.
            shift = MathF.Max(rect.Bounds.X - caret, MathF.Min(rect.AnchoredPosition.X, rect.Bounds.XMax - caret));
        }
        rect.AnchoredPosition = rect.AnchoredPosition with { X = shift };
    }
}
