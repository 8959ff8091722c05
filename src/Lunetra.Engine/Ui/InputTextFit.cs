using Lunetra.Engine.Runtime;
using Lunetra.Engine.Scene;

namespace Lunetra.Engine.Ui;

/// <summary>
/// Keeps a single-line input's caret in sight: while the field is focused and its text is wider than the room it
/// has, the text is drawn from its end (the caret's side) instead of its start; the input's mask cuts the rest.
/// </summary>
public sealed class InputTextFit : Behaviour
{
    private TextAlign? _own;

    public override void Update()
    {
        if (GameObject.GetComponent<InputField>() is not { MultiLine: false, TextComponent: { } label } field)
        {
            return;
        }
        _own ??= label.Alignment;
        var overflows = field.IsFocused
            && Player.Current.TextMeasurer.Measure(label.Text, label.FontSize, label.Bold) > label.Transform.Rect.Width;
        label.Alignment = overflows ? TextAlign.Right : _own.Value;
    }
}
