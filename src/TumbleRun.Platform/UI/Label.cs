using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

public enum TextAlign { Left, Center, Right }

public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Vertical placement in the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set; } = 0.5f;
    public bool Bold { get; set; }
    /// <summary>Break lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Text that does not fit the rectangle (a line wider than it, a word wider than a
    /// wrapped line, wrapped lines taller than it) is drawn smaller, down to this size in canvas
    /// units (or the font size, if smaller); 0 lets it overflow at its size.</summary>
    public float MinFontSize { get; set; } = 12f;
    /// <summary>A soft drop shadow under the text.</summary>
    public bool Shadow { get; set; }

    internal override bool Poolable => true;

    private protected override void Restore(Widget recipe)
    {
        base.Restore(recipe);
        var r = (Label)recipe;
        Text = r.Text;
        FontSize = r.FontSize;
        Align = r.Align;
        VerticalAlign = r.VerticalAlign;
        Bold = r.Bold;
        Wrap = r.Wrap;
        MinFontSize = r.MinFontSize;
        Shadow = r.Shadow;
    }
}
