namespace TumbleRun.Platform.Hosting;

/// <summary>What the game asks of the window; the host applies it every frame.</summary>
public sealed class DisplayOptions
{
    /// <summary>The window covers the whole screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The frame-time overlay is shown.</summary>
    public bool ShowFps { get; set; }
}
