using System.Text;

namespace Roulette.Engine.Ui;

/// <summary>
/// A single-line text field: text, focus, caret, a selection (the whole text after select-all, replaced by what
/// is typed or pasted next), character limit, password masking, submit (Return).
/// The renderer draws <see cref="DisplayText"/> (masked for passwords) or <see cref="Placeholder"/> when empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private int _selectionLength;
    private int _limit;

    public UiEvent<string> ValueChanged { get; } = new();
    public UiEvent<string> Submitted { get; } = new();
    public UiEvent<string> EditEnded { get; } = new();

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public char MaskCharacter { get; set; } = '*';
    public string Placeholder { get; set; } = "";
    public TextLabel? TextComponent { get; set; }
    public bool IsFocused { get; private set; }

    /// <summary>Most characters the text may hold; 0 means no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Where typing goes; moving it ends any selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _selectionLength = 0;
        }
    }

    /// <summary>The selected characters start at <see cref="SelectionStart"/>; none when the length is 0.</summary>
    public int SelectionStart => _selectionLength > 0 ? _caret - _selectionLength : _caret;

    public int SelectionLength => _selectionLength;

    /// <summary>Selects the whole text, caret at its end: what is typed next replaces it, Backspace clears it.</summary>
    public void SelectAll()
    {
        _caret = _text.Length;
        _selectionLength = _text.Length;
    }

    public bool IsPassword => ContentType == InputContentType.Password;

    /// <summary>What is shown: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", int.MaxValue, 0, "");
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) { _caret = Math.Min(_caret, _text.Length); return; }
        _text = value;
        _caret = _text.Length;
        _selectionLength = 0;
        if (TextComponent is not null) TextComponent.Text = DisplayText;
        if (notify) ValueChanged.Invoke(_text);
    }

    public void Focus()
    {
        if (!IsUsable) return;
        Engine.Ui.SetFocus(this);
    }

    public void Blur()
    {
        if (Engine.Ui.Focused == this) Engine.Ui.SetFocus(null);
    }

    internal void SetFocusedState(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _selectionLength = 0;
        if (focused) _caret = _text.Length;
        else EditEnded.Invoke(_text);
    }

    /// <summary>Types text at the caret, keeping to the content type and the character limit.</summary>
    public void InsertText(string typed)
    {
        if (!IsUsable || string.IsNullOrEmpty(typed)) return;
        var kept = _selectionLength > 0 ? _text.Remove(SelectionStart, _selectionLength) : _text;
        var at = SelectionStart;
        var room = _limit > 0 ? _limit - kept.Length : int.MaxValue;
        var accepted = Filter(typed, room, at, kept);
        if (accepted.Length == 0) return;
        _text = kept.Insert(at, accepted);
        _caret = at;
        _selectionLength = 0;
        _caret += accepted.Length;
        if (TextComponent is not null) TextComponent.Text = DisplayText;
        ValueChanged.Invoke(_text);
    }

    public void Backspace()
    {
        if (!IsUsable) return;
        if (_selectionLength > 0) { DeleteSelection(); return; }
        if (_caret == 0) return;
        _text = _text.Remove(_caret - 1, 1);
        _caret--;
        if (TextComponent is not null) TextComponent.Text = DisplayText;
        ValueChanged.Invoke(_text);
    }

    public void DeleteForward()
    {
        if (!IsUsable) return;
        if (_selectionLength > 0) { DeleteSelection(); return; }
        if (_caret >= _text.Length) return;
        _text = _text.Remove(_caret, 1);
        if (TextComponent is not null) TextComponent.Text = DisplayText;
        ValueChanged.Invoke(_text);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        _text = _text.Remove(start, _selectionLength);
        _caret = start;
        _selectionLength = 0;
        if (TextComponent is not null) TextComponent.Text = DisplayText;
        ValueChanged.Invoke(_text);
    }

    public void Submit()
    {
        if (!IsUsable) return;
        Submitted.Invoke(_text);
    }

    private string Filter(string typed, int room, int at, string existing)
    {
        var sb = new StringBuilder();
        foreach (var ch in typed)
        {
            if (sb.Length >= room) break;
            if (char.IsControl(ch)) continue; // single line: no newlines or tabs
            if (ContentType == InputContentType.IntegerNumber)
            {
                var pos = at + sb.Length;
                var isSign = ch == '-' && pos == 0 && !existing.StartsWith('-');
                if (!char.IsAsciiDigit(ch) && !isSign) continue;
            }
            if (ContentType == InputContentType.Email && char.IsWhiteSpace(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsUsable) return;
        e.Used = true;
        Focus();
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        Blur();
    }
}
