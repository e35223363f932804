using System.Numerics;
using System.Text;

namespace Depthbreaker.Engine.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    /// <summary>Any text, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,
    /// <summary>Digits only, masked.</summary>
    Pin,
}

public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// Editable text. Focus comes with a press on the field (the event system selects it) and goes with a press
/// elsewhere, Enter (single line) or Escape. Typed text is filtered by <see cref="ContentType"/> and cut at
/// <see cref="CharacterLimit"/>. The text is shown through <see cref="TextComponent"/> with rich text off, so
/// tags a player types show as typed.
/// </summary>
public sealed class InputField : Selectable, ITextInputHandler, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private double _focusTime;
    private readonly StringBuilder _sb = new();

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised when editing ends (focus lost, Enter, Escape) with the final text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Raised by Enter on a single-line (or multi-line submit) field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Maximum length in characters (0 = none).</summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 3f;
    public Vector4 CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineType.SingleLine && value.IndexOfAny(LineBreaks) >= 0)
            value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        if (value == _text) { RefreshDisplay(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (IsFocused) _caret = _text.Length;
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private static readonly char[] LineBreaks = ['\r', '\n'];

    private static string Cut(string s, int limit)
    {
        if (limit < s.Length && limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) Deactivate();
        base.OnDisable();
    }

    // ---- focus ----

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = UISystem.Of(Scene).Events;
        if (!ReferenceEquals(es.SelectedObject, SceneObject)) { es.SetSelectedGameObject(SceneObject); return; }
        Focus();
    }

    public void DeactivateInputField()
    {
        var es = UISystem.Of(Scene).Events;
        if (ReferenceEquals(es.SelectedObject, SceneObject)) es.SetSelectedGameObject(null);
        else if (IsFocused) Deactivate();
    }

    private void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _caret = _text.Length;
        _focusTime = Scene.Clock.UnscaledTime;
        RefreshDisplay();
    }

    private void Deactivate()
    {
        if (!IsFocused) return;
        IsFocused = false;
        RefreshDisplay();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(PointerEventData? e)
    {
        base.OnSelect(e);
        Focus();
    }

    public override void OnDeselect(PointerEventData? e)
    {
        base.OnDeselect(e);
        Deactivate();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsFocused) ActivateInputField();
        // Put the caret where the field was tapped.
        var tc = TextComponent;
        if (tc is null || !tc.RectTransform.ScreenToLocal(e.Position, out var local)) return;
        var r = tc.RectTransform.LocalRect;
        var lay = tc.Layout;
        var p = new Vector2(local.X - r.XMin, r.YMax - local.Y);
        int best = _text.Length;
        float bestD = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            lay.GetCaret(i, out var tl, out float h);
            float dy = p.Y < tl.Y ? tl.Y - p.Y : p.Y > tl.Y + h ? p.Y - tl.Y - h : 0f;
            float d = dy * 1000f + MathF.Abs(p.X - tl.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        _caret = best;
        _focusTime = Scene.Clock.UnscaledTime;
    }

    // ---- editing ----

    public void OnTextInput(string text)
    {
        if (!IsFocused || ReadOnly || !IsInteractable()) return;
        _sb.Clear();
        _sb.Append(_text, 0, _caret);
        int insertAt = _caret;
        int added = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int len = pair ? 2 : 1;
            if (c == '\r') continue;
            if (c == '\n')
            {
                if (LineType != LineType.MultiLineNewline) continue;
            }
            else if (char.IsControl(c) || (char.IsSurrogate(c) && !pair)) continue;
            if (CharacterLimit > 0 && _text.Length + added + len > CharacterLimit) break;
            int pos = insertAt + added;
            if (!pair && !Accepts(c, pos, _sb)) continue;
            if (pair && ContentType is not (ContentType.Standard or ContentType.Password)) { i++; continue; }
            _sb.Append(c);
            if (pair) _sb.Append(text[++i]);
            added += len;
        }
        if (added == 0) return;
        _sb.Append(_text, _caret, _text.Length - _caret);
        _text = _sb.ToString();
        _caret += added;
        _focusTime = Scene.Clock.UnscaledTime;
        RefreshDisplay();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Whether character <paramref name="c"/> may go at <paramref name="pos"/>; <paramref name="before"/> holds the text up to it.</summary>
    private bool Accepts(char c, int pos, StringBuilder before)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (c >= '0' && c <= '9') return !(pos == 0 && _text.Length > 0 && _text[0] == '-' && before.Length == 0);
                return c == '-' && pos == 0 && !_text.Contains('-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return true;
                if (c == '-') return pos == 0 && !_text.Contains('-');
                return c == '.' && !_text.Contains('.') && !Contains(before, '.');
            case ContentType.Pin:
                return c >= '0' && c <= '9';
            case ContentType.Alphanumeric:
                return (c >= '0' && c <= '9') || (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');
            case ContentType.Name:
                if (char.IsLetter(c)) return true;
                if (c == ' ') return pos > 0 && before.Length > 0 && before[^1] != ' ';
                return c == '\'' || c == '-';
            case ContentType.EmailAddress:
                if ((c >= '0' && c <= '9') || (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z')) return true;
                if (c == '@') return !_text.Contains('@') && !Contains(before, '@');
                return "!#$%&'*+-/=?^_`{|}~.".IndexOf(c) >= 0;
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    public bool OnKey(UIKey key)
    {
        if (!IsFocused) return false;
        _focusTime = Scene.Clock.UnscaledTime;
        switch (key)
        {
            case UIKey.Backspace:
                if (ReadOnly || _caret == 0) return true;
                {
                    int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                    _text = _text.Remove(_caret - n, n);
                    _caret -= n;
                    RefreshDisplay();
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case UIKey.Delete:
                if (ReadOnly || _caret >= _text.Length) return true;
                {
                    int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                    _text = _text.Remove(_caret, n);
                    RefreshDisplay();
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case UIKey.Left:
                if (_caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                return true;
            case UIKey.Right:
                if (_caret < _text.Length) _caret += char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                return true;
            case UIKey.Home: _caret = 0; return true;
            case UIKey.End: _caret = _text.Length; return true;
            case UIKey.Enter:
                if (LineType == LineType.MultiLineNewline)
                {
                    OnTextInput("\n");
                    return true;
                }
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return true;
            case UIKey.Escape:
                DeactivateInputField();
                return true;
            default:
                return false;
        }
    }

    // ---- display ----

    private void RefreshDisplay()
    {
        var tc = TextComponent;
        if (tc is not null)
        {
            tc.RichText = false;
            tc.Value = IsMasked ? new string(AsteriskChar, _text.Length) : _text;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Whether the blinking caret is in its visible phase.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || ReadOnly) return false;
            if (CaretBlinkRate <= 0f) return true;
            double t = (Scene.Clock.UnscaledTime - _focusTime) * CaretBlinkRate * 2.0;
            return ((long)Math.Floor(t) & 1) == 0;
        }
    }

    internal void EmitCaret(UIDrawList list, float alpha, bool hasClip, in Rect clip, int sort)
    {
        var tc = TextComponent;
        if (!CaretVisible || tc is null || !tc.IsActiveAndEnabled) return;
        var rt = tc.RectTransform;
        var r = rt.LocalRect;
        var lay = tc.GetLayout(r.Width, r.Height);
        lay.GetCaret(_caret, out var tl, out float h);
        if (h <= 0f) h = UISystem.Of(Scene).TextMeasurer.LineHeight(tc.FontSize);
        var m = rt.ScreenMatrix;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(-m.M21, -m.M22);
        var origin = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        float w = CaretWidth;
        var p = origin + ax * (tl.X - w * 0.5f) + ay * tl.Y;
        ref var item = ref list.Add();
        item.Kind = UIDrawKind.Solid;
        item.Visible = true;
        item.Graphic = null;
        item.TopLeft = p;
        item.TopRight = p + ax * w;
        item.BottomRight = p + ax * w + ay * h;
        item.BottomLeft = p + ay * h;
        item.AxisX = ax;
        item.AxisY = ay;
        item.Size = new Vector2(w, h);
        item.Color = new Vector4(CaretColor.X, CaretColor.Y, CaretColor.Z, CaretColor.W * alpha);
        item.GroupAlpha = alpha;
        item.HasClip = hasClip;
        item.Clip = clip;
        item.SortOrder = sort;
        item.RaycastTarget = false;
    }
}
