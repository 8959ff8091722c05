using Lunetra.Engine.Graphics;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

/// <summary>A control that can be pressed and becomes the selected object.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed; by default the object's image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(220, 220, 220);

    internal bool Pressed { get; set; }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Presses the button as a click would: it becomes the selected object, then the listeners run.</summary>
    public void Click()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        Runtime.Player.Current.SelectedObject = GameObject;
        OnClick.Invoke();
    }

    protected internal override void OnCloned() => OnClick = OnClick.Copy();
}

public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The mark shown while on.</summary>
    public GameObject? Checkmark { get; set; }

    /// <summary>Toggles in one group turn each other off.</summary>
    public string? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            Checkmark?.SetActive(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void OnCloned() => OnValueChanged = OnValueChanged.Copy();
}

public enum InputContentType
{
    Standard,
    Email,
    Phone,
    Digits,
    Code,
}

/// <summary>A one- or multi-line text input with caret, placeholder and edit events.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The label that shows the typed text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }

    public bool MultiLine { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; internal set; }

    public int CaretPosition { get; set; }

    /// <summary>Setting the text fires value-changed, as a scene engine's input does.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (_text == v)
            {
                return;
            }
            SetTextWithoutNotify(v);
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        if (TextComponent is not null)
        {
            TextComponent.Text = _text;
        }
        Placeholder?.GameObject.SetActive(_text.Length == 0);
    }

    /// <summary>Focus, set the whole text and end the edit, as the script runner's type step does.</summary>
    public void TypeAndSubmit(string text)
    {
        Runtime.Player.Current.SelectedObject = GameObject;
        Text = text;
        CaretPosition = _text.Length;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnCloned()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
    }
}
