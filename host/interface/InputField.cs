/*
 * Edits one line of text held in _text, with _caret as an index between its characters. While the
 * field is selected, OnUpdateSelected turns typed characters and keys into edits that go through
 * SetText, which applies the length limit, keeps the caret within the text, refreshes the label
 * and then raises onValueChanged. OnSelect starts an edit and EndEdit closes it; _focused marks
 * the time between. OnLateUpdate slides the label to keep the caret in view and blinks the caret
 * image, measuring on _shownCache, the text as displayed.
 */
using System.Numerics;
using System.Text;

namespace QuarryGuard.Host.Interface;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. Pressing it gives it the keyboard: typed characters (the frame's
/// <see cref="Input.InputString"/>) go in at the caret; Backspace and Delete remove, the arrows, Home and End
/// move the caret (held keys repeat); Enter submits (<see cref="onSubmit"/>) and Escape or pressing elsewhere
/// ends the edit (<see cref="onEndEdit"/>). The text is shown by <see cref="textComponent"/>, the
/// <see cref="placeholder"/> while it is empty.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler
{
    public Label? textComponent;
    public Graphic? placeholder;
    [Configured] string _text = "";
    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public Color caretColor = new(0.15f, 0.15f, 0.2f);
    /// <summary>Caret width in local units.</summary>
    public float caretWidth = 3f;
    /// <summary>Blinks per second (0: steady).</summary>
    public float caretBlinkRate = 0.85f;
    public SceneEvent<string> onValueChanged = new();
    public SceneEvent<string> onSubmit = new();
    public SceneEvent<string> onEndEdit = new();

    /// <summary>
    /// From 0 (before the first character) to _text.Length (after the last).
    /// </summary>
    int _caret;
    bool _focused;
    float _blinkStart;
    Image? _caretImage;
    /// <summary>
    /// The one key that repeats while held: pressing another handled key takes its place.
    /// </summary>
    Key _repeatKey;
    float _repeatAt;
    readonly StringBuilder _shown = new();
    string _shownCache = "";

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        // The arrow keys rely on this clamp at both ends of the text; restarting the blink shows
        // the caret at once after a move.
        set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Time.UnscaledTime; }
    }

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Compared after the cut to the limit, so a value that ends up the same raises no event,
        // though the label is still refreshed.
        if (value == _text) { UpdateShown(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateShown();
        if (notify) onValueChanged.Invoke(_text);
    }

    void UpdateShown()
    {
        _shown.Clear();
        // One asterisk per character keeps _shownCache as long as _text, so a caret index fits
        // both.
        if (contentType == ContentType.Password) _shown.Append('*', _text.Length);
        else _shown.Append(_text);
        _shownCache = _shown.ToString();
        if (textComponent != null)
        {
            // Typed markup must appear as plain characters, and the caret arithmetic assumes a
            // single line.
            textComponent.richText = false;
            textComponent.wordWrap = false;
            textComponent.text = _shownCache;
        }
        if (placeholder != null && placeholder.Enabled != (_text.Length == 0)) placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateShown();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit while _text is intact; with _focused cleared, a later OnDeselect does not
        // raise onEndEdit again.
        if (_focused) EndEdit();
        base.OnDisable();
        if (_caretImage.IsAlive()) _caretImage!.Enabled = false;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.UnscaledTime;
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (_focused) EndEdit();
    }

    void EndEdit()
    {
        // Cleared before the event, so a handler that deactivates the field does not end the edit
        // a second time.
        _focused = false;
        if (_caretImage.IsAlive()) _caretImage!.Enabled = false;
        onEndEdit.Invoke(_text);
    }

    /// <summary>Gives this field the keyboard (as pressing it does).</summary>
    public void ActivateInputField() => InterfaceSystem.Current?.SetSelected(SceneObject);

    public void DeactivateInputField()
    {
        if (InterfaceSystem.Current?.SelectedObject == SceneObject) InterfaceSystem.Current.SetSelected(null);
        else if (_focused) EndEdit();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!_focused || textComponent == null) return;
        // put the caret at the character boundary nearest to the press
        if (!textComponent.RectTransform.ScreenPointToLocal(e.position, out var local)) return;
        // Measured from the label's left edge, as the prefix widths are. With boundaries at 0, 10
        // and 22, a press at 14 is 14, 4 and 8 away, so the caret goes to 1; a tie keeps the
        // earlier boundary.
        float x = local.X - textComponent.RectTransform.rect.XMin;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= _shownCache.Length; i++)
        {
            float d = MathF.Abs(textComponent.MeasurePrefix(_shownCache, i) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        caretPosition = best;
    }

    public void OnUpdateSelected()
    {
        if (!_focused || !IsInteractable()) return;
        var typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // A line break in the typed text submits and returns, so the Enter check below cannot
            // submit again in the same call and the characters after it are dropped.
            if (c == '\b') Backspace();
            else if (c == '\n' || c == '\r') { Submit(); return; }
            else if (!char.IsControl(c)) Insert(c);
        }
        if (Input.GetKeyDown(Key.Enter)) { Submit(); return; }
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        HandleKey(Key.Backspace, Backspace);
        HandleKey(Key.Delete, Delete);
        HandleKey(Key.Left, () => caretPosition = _caret - 1);
        HandleKey(Key.Right, () => caretPosition = _caret + 1);
        if (Input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (Input.GetKeyDown(Key.End)) caretPosition = _text.Length;
    }

    /// <summary>
    /// Acts at once on the press, again after 0.45 s, then at most once per call and no sooner than
    /// 0.04 s after the last repeat: a key pressed at 10.00 repeats from 10.45, then from 10.49. A
    /// slow frame does not make up for missed repeats.
    /// </summary>
    void HandleKey(Key key, Action act)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key)) { act(); _repeatKey = key; _repeatAt = now + 0.45f; return; }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt) { act(); _repeatAt = now + 0.04f; }
        if (_repeatKey == key && !Input.GetKey(key)) _repeatKey = Key.None;
    }

    void Insert(char c)
    {
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        if (!Accepts(c, _caret)) return;
        int at = _caret;
        // Moved before SetText so that onValueChanged handlers see the new caret. The clamp there
        // uses the new length: inserting at 2 in "ab" gives caret 3 in "abc".
        _caret = at + 1;
        SetText(_text.Insert(at, c.ToString()), true);
        _blinkStart = Time.UnscaledTime;
    }

    /// <summary>
    /// Filters typed characters only; text set from code is held to the length limit alone. A minus
    /// needs the caret at 0 and no leading minus yet, so "12" can become "-12".
    /// </summary>
    bool Accepts(char c, int at) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.StartsWith('-')) || (c == '.' && !_text.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    void Backspace()
    {
        if (_caret == 0) return;
        int at = _caret - 1;
        _caret = at;
        SetText(_text.Remove(at, 1), true);
        _blinkStart = Time.UnscaledTime;
    }

    void Delete()
    {
        if (_caret >= _text.Length) return;
        SetText(_text.Remove(_caret, 1), true);
        _blinkStart = Time.UnscaledTime;
    }

    void Submit()
    {
        // Raised while the field is still focused, so onSubmit comes before onEndEdit.
        onSubmit.Invoke(_text);
        DeactivateInputField();
    }

    protected internal override void OnLateUpdate()
    {
        if (textComponent == null) return;
        var area = textComponent.Transform.Parent as RectTransform;
        if (!_focused)
        {
            // Without focus the text slides back to show its beginning.
            if (area != null && textComponent.RectTransform.anchoredPosition.X != 0)
                textComponent.RectTransform.anchoredPosition = new Vector2(0, textComponent.RectTransform.anchoredPosition.Y);
            return;
        }
        var label = textComponent.RectTransform;
        float caretX = textComponent.MeasurePrefix(_shownCache, _caret);
        // keep the caret inside the visible text area by sliding the text
        if (area != null)
        {
            float visible = area.rect.Width;
            var ap = label.anchoredPosition;
            // The shift is how far the text is moved left. With 100 visible, a caret 3 wide at 120
            // and no shift yet, 120 exceeds 97, so the shift becomes 23 and the caret fills 97 to
            // 100. If the caret then goes to 10, it lies left of the view and the shift drops to
            // 10.
            float shift = -ap.X;
            if (caretX - shift > visible - caretWidth) shift = caretX - visible + caretWidth;
            if (caretX - shift < 0) shift = caretX;
            if (shift < 0) shift = 0;
            if (-shift != ap.X) label.anchoredPosition = new Vector2(-shift, ap.Y);
        }
        EnsureCaret();
        if (_caretImage == null) return;
        var crt = _caretImage.RectTransform;
        float height = textComponent.ResolvedFontSize * textComponent.Font.LineHeightEm;
        // The caret is a child of the label, anchored to its left edge, so caretX needs no
        // correction for the slide.
        crt.anchorMin = crt.anchorMax = new Vector2(0f, 0.5f);
        crt.pivot = new Vector2(0f, 0.5f);
        crt.sizeDelta = new Vector2(caretWidth, height);
        crt.anchoredPosition = new Vector2(caretX, 0f);
        _caretImage.color = caretColor;
        // Lit for the first half of a blink: at a rate of 0.85 a cycle lasts about 1.18 s, with
        // the caret on for the first 0.59 s after _blinkStart.
        bool on = caretBlinkRate <= 0 || ((Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f;
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
    }

    void EnsureCaret()
    {
        if (_caretImage.IsAlive() || textComponent == null) return;
        var existing = textComponent.Transform.Find("Caret");
        SceneObject o;
        if (existing != null) o = existing.SceneObject;
        else
        {
            o = new SceneObject("Caret", textComponent.SceneObject, new RectTransform());
            o.Layer = textComponent.SceneObject.Layer;
        }
        // A newly added caret image ignores the pointer, so that it does not catch presses meant
        // for the field.
        _caretImage = o.GetComponent<Image>() ?? o.AddComponent<Image>(i => i.raycastTarget = false);
    }
}
