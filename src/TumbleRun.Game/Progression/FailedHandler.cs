using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Progression;

/// <summary>The fail screen with its countdown and the one continue of a run.</summary>
public sealed class FailedHandler : Behaviour
{
    public float score;

    /// <summary>Opens the fail screen for a run that failed at <paramref name="meters"/>.</summary>
    public void SetUI(float meters) { }

    public void Out() { }
}
