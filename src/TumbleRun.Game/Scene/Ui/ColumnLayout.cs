using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>Stacks the active children of its widget from the top down (children anchored and
/// pivoted at their top middle) and makes the widget as tall as the stack, so a scroll view
/// around it scrolls exactly as far as there is content.</summary>
public sealed class ColumnLayout : Behaviour
{
    public float spacing = 12f;
    /// <summary>Room above the first child and below the last.</summary>
    public float padding = 6f;

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        float y = padding;
        int placed = 0;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            if (placed++ > 0) y += spacing;
            var place = new Vector2(0, y);
            if (Vector2.DistanceSquared(rect.AnchoredPosition, place) > 1e-6f) rect.AnchoredPosition = place;
            y += rect.SizeDelta.Y;
        }
        y += padding;
        var own = GetComponent<UiRect>();
        if (own != null && MathF.Abs(own.SizeDelta.Y - y) > 1e-3f) own.SizeDelta = new Vector2(own.SizeDelta.X, y);
    }
}
