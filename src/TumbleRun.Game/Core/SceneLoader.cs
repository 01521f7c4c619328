using System.Collections;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Game.Core;

/// <summary>Covers the screen with the transition and loads the game scene again.</summary>
public sealed class SceneLoader : Behaviour
{
    public Animator? transition;

    /// <summary>Reloads the game scene; the level index is not used, the game is scene 0.</summary>
    public IEnumerator LoadLevel(int levelIndex)
    {
        transition?.SetTrigger("Start");
        yield return Wait.Seconds(0.75f);
        World.LoadScene(0);
    }

    public void ReloadLevel() => StartRoutine(LoadLevel(0));
}
