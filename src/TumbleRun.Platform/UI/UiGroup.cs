using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.UI;

/// <summary>Fades and blocks a whole widget subtree.</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    /// <summary>When false, nothing in the subtree takes the pointer.</summary>
    public bool Interactable { get; set; } = true;
}
