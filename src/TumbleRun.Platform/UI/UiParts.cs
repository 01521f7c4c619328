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

    /// <summary>Notes a component of the kinds kept here, making the object's parts at its first.</summary>
    internal static void Note(ref UiParts? parts, Scene.Component c)
    {
        switch (c)
        {
            case UiRect r: (parts ??= new()).Rect ??= r; break;
            case UI.Canvas v: (parts ??= new()).Canvas ??= v; break;
            case UiGroup g: (parts ??= new()).Group ??= g; break;
            case ScrollView s: (parts ??= new()).Scroll ??= s; break;
            case UI.Button b: (parts ??= new()).Button ??= b; break;
        }
    }
}
