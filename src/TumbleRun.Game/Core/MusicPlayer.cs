using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>
/// Keeps the right music loop going: the light one in the menus, the faster one from the start
/// of a run until the scene reloads. The music slows with the time scale, gliding into and out of
/// slow motion rather than jumping.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public string menuMusic = "";
    public string runMusic = "";
    public Player? runner;

    /// <summary>Seconds for the music's speed to go most of the way to the time scale.</summary>
    public float pitchGlide = 0.25f;

    protected override void OnStart()
    {
        Audio.MusicPitch = Clock.TimeScale;
        Choose();
    }

    protected override void OnFrame()
    {
        Choose();
        float target = Clock.TimeScale;
        float k = pitchGlide > 0 ? 1f - MathF.Exp(-Clock.UnscaledDeltaTime / pitchGlide) : 1f;
        float pitch = Audio.MusicPitch + (target - Audio.MusicPitch) * k;
        Audio.MusicPitch = MathF.Abs(pitch - target) < 0.002f ? target : pitch;
    }

    /// <summary>A run goes on from its start, through a fail, until the scene reloads.</summary>
    public bool InRun => runner != null && (runner.Enabled || !runner.isAlive);

    private void Choose() => Audio.PlayMusic(InRun ? runMusic : menuMusic);
}
