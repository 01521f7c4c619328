using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

public sealed class Image : Widget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Part of the image shown, from the left (bars); 1 = all.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keep the sprite's square shape inside the rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }

    internal override bool Poolable => true;

    private protected override void Restore(Widget recipe)
    {
        base.Restore(recipe);
        var r = (Image)recipe;
        Sprite = r.Sprite;
        FillAmount = r.FillAmount;
        PreserveAspect = r.PreserveAspect;
    }
}
