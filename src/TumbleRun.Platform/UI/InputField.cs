using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>
/// A single-line text field: a press focuses it, typed characters go into it (control characters
/// are ignored), each backspace erases the last character, Enter ends the editing. Text is cut to
/// <see cref="CharacterLimit"/> UTF-16 units, never in the middle of a surrogate pair.
/// </summary>
public sealed class InputField : Widget
{
    private string _text = "";
    private bool _focused;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                int cut = CharacterLimit;
                if (char.IsHighSurrogate(value[cut - 1])) cut--;
                value = value[..cut];
            }
            _text = value;
        }
    }

    /// <summary>Most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = "";

    /// <summary>Receives typed characters. Setting it moves the focus here (or away).</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (Object == null) { _focused = value; return; }
            if (value) World.Ui.Focus(this);
            else if (_focused) World.Ui.Focus(null);
        }
    }

    internal void SetFocusedFlag(bool focused) => _focused = focused;

    /// <summary>Enter was pressed while the field had focus; the text is passed along.</summary>
    public event Action<string>? Submitted;

    internal void Submit()
    {
        try { Submitted?.Invoke(_text); }
        catch (Exception e)
        {
            World.ReportError(this, "submit", e);
        }
    }

    internal protected override void Attached()
    {
        if (_focused) World.Ui.Focus(this);
    }

    internal protected override void Removed()
    {
        if (_focused) World.Ui.Focus(null);
    }

    public float FontSize { get; set; } = 30f;

    public Rgba TextColor { get; set; } = Rgba.Hex(0x222222);
}
