/*
 * Plays the slide animations by name on the first child's animator, looked up afresh per call.
 */
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Economy;

/// <summary>Slides the wheel screen in and out.</summary>
public sealed class SpinHandler : Behaviour
{
    public void In() => ScreenAnimator()?.Play("SpinIn");

    public void Out() => ScreenAnimator()?.Play("SpinOut");

    /// <summary>
    /// Without a first child this is null, and In and Out do nothing.
    /// </summary>
    private Animator? ScreenAnimator() => Object.FirstChild?.GetComponent<Animator>();
}
