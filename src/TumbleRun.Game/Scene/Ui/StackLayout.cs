using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// Lines up the active children of its widget, left to right (a row; children anchored and
/// pivoted at their top left) or from the top down (a column; anchored and pivoted at their top
/// middle). A column also makes the widget as tall as the stack, so a scroll view around it
/// scrolls exactly as far as there is content.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public bool vertical;
    public float spacing = 10f;
    /// <summary>Room before the first child and after the last.</summary>
    public float padding;

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        float along = padding;
        int placed = 0;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            if (placed++ > 0) along += spacing;
            var place = vertical ? new Vector2(0, along) : new Vector2(along, 0);
            if (Vector2.DistanceSquared(rect.AnchoredPosition, place) > 1e-6f) rect.AnchoredPosition = place;
            along += vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;
        }
        if (!vertical) return;
        along += padding;
        var own = GetComponent<UiRect>();
        if (own != null && MathF.Abs(own.SizeDelta.Y - along) > 1e-3f) own.SizeDelta = new Vector2(own.SizeDelta.X, along);
    }
}
