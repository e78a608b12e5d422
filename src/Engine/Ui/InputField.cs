// A one-line text field: selected by a press, it takes typed characters and Backspace from the keyboard; Return
// or Escape ends the edit, as does selecting something else. The shown text carries a caret while editing.
using Fray.Engine.Input;
using Fray.Engine.Scene;

namespace Fray.Engine.Ui;

/// <summary>
/// A one-line text field: a click starts an edit that takes typed characters and Backspace until Return, Escape or
/// another selection ends it.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    string _text = "";
    bool _focused;

    /// <summary>The text element that shows the field's text (with a caret while editing).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty and the field not being edited.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Raised with the new text when it changes.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when an edit ends.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => _focused;

    /// <summary>
    /// The field's text: one line (line breaks dropped), cut to <see cref="CharacterLimit"/>; a change raises <see
    /// cref="OnValueChanged"/>.
    /// </summary>
    public virtual string text
    {
        get => _text;
        set => Set(value, true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Set(value, false);

    void Set(string? value, bool notify)
    {
        value ??= "";
        // One line: line breaks typed or pasted in are dropped.
        if (value.Contains('\n') || value.Contains('\r')) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <inheritdoc/>
    protected override void Start() => Show();

    void Show()
    {
        if (TextComponent is { IsDestroyed: false } t) t.text = _focused ? _text + "|" : _text;
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = _text.Length == 0 && !_focused;
    }

    /// <summary>Starts an edit when the field can be used.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) ActivateInputField();
    }

    /// <summary>Starts an edit.</summary>
    public void ActivateInputField()
    {
        if (_focused) return;
        _focused = true;
        Show();
    }

    /// <summary>Ends the edit and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Ends the edit as the field loses the selection.</summary>
    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    /// <summary>Reads this frame's keyboard while editing.</summary>
    public virtual void OnUpdateSelected()
    {
        if (!_focused) return;
        var input = UiSystem.For(SceneObject.Manager).EventSystem?.InputOverride ?? Fray.Engine.Input.Input.State;
        ProcessKeys(input);
    }

    /// <summary>Applies one frame of keyboard input to the field being edited.</summary>
    internal void ProcessKeys(InputState input)
    {
        if (!_focused || !IsInteractable()) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        var value = _text;
        if (input.GetKeyDown(KeyCode.Backspace) && value.Length > 0)
        {
            var cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) && char.IsHighSurrogate(value[^2]) ? 2 : 1;
            value = value[..^cut];
        }
        var typed = input.TypedCharacters;
        for (var i = 0; i < typed.Count; i++)
        {
            var cp = typed[i];
            if (cp < 32 || cp == 127 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            value += char.ConvertFromUtf32(cp);
        }
        Set(value, true);
    }
}
