namespace TumbleRun.Platform.UI;

/// <summary>
/// The widget components of one scene object, noted as they are added, so that the layout, the
/// pointer and the renderer, which visit every widget every frame, do not search the object's
/// components for them. Components are only ever added (they go with their object), so the
/// first of each kind noted here stays the one <c>GetComponent</c> finds.
/// </summary>
public sealed class UiParts
{
    public UiRect? Rect { get; private set; }

    public Canvas? Canvas { get; private set; }

    public UiGroup? Group { get; private set; }

    public ScrollView? Scroll { get; private set; }

    public Button? Button { get; private set; }

    /// <summary>True for the kinds of component noted here.</summary>
    internal static bool Notes(Scene.Component c) => c is UiRect or UI.Canvas or UiGroup or ScrollView or UI.Button;

    internal void Note(Scene.Component c)
    {
        switch (c)
        {
            case UiRect r: Rect ??= r; break;
            case UI.Canvas v: Canvas ??= v; break;
            case UiGroup g: Group ??= g; break;
            case ScrollView s: Scroll ??= s; break;
            case UI.Button b: Button ??= b; break;
        }
    }
}
