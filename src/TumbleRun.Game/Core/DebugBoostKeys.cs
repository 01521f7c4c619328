#if DEBUG
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Game.Core;

/// <summary>
/// Debug builds only: try the boosts by hand. F1 slow motion, F2 double coins, F3 giant mode,
/// F4 magnet (15 s each, as a pickup gives), F5 three power for the double tap, F6 a crash, as
/// if a car got the runner (to try the fail screen without waiting for traffic).
/// </summary>
public sealed class DebugBoostKeys : Behaviour
{
    public GameHandler? gh;

    protected override void OnFrame()
    {
        if (gh == null) return;
        if (Input.KeyPressed(Key.F1)) { gh.slowTimer += 15; gh.slowTimerMax = gh.slowTimer; }
        if (Input.KeyPressed(Key.F2)) { gh.doubleCoinsTimer += 15; gh.doubleCoinsTimerMax = gh.doubleCoinsTimer; }
        if (Input.KeyPressed(Key.F3)) { gh.ciotkaBoostTimer += 15; gh.ciotkaBoostTimerMax = gh.ciotkaBoostTimer; }
        if (Input.KeyPressed(Key.F4)) { gh.magnetBoostTimer += 15; gh.magnetBoostTimerMax = gh.magnetBoostTimer; }
        if (Input.KeyPressed(Key.F5)) { gh.power += 3; gh.SetUI(); }
        var runner = gh.GetComponent<Player>();
        if (Input.KeyPressed(Key.F6) && runner != null && runner.Enabled && runner.isAlive)
        {
            runner.fail();
            runner.playAnim("Die01");
        }
    }
}
#endif
