using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>Lines up the active children of its widget from left to right (children anchored
/// and pivoted at their top left).</summary>
public sealed class RowLayout : Behaviour
{
    public float spacing = 10f;

    protected override void OnFrame() => Arrange();

    public void Arrange()
    {
        float x = 0;
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var child = Object.GetChild(i);
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null) continue;
            var place = new Vector2(x, 0);
            if (Vector2.DistanceSquared(rect.AnchoredPosition, place) > 1e-6f) rect.AnchoredPosition = place;
            x += rect.SizeDelta.X + spacing;
        }
    }
}
