using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Scene;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The player's level, fed by the metres of every run. It watches the runner's distance each
/// frame and levels up when the metres since the level began reach the threshold; the fail screen
/// adds the metres of a finished run to the stored progress.
/// </summary>
public sealed class LevelHandler : Behaviour
{
    /// <summary>Each level needs this many times the metres of the one before.</summary>
    public const float ThresholdGrowth = 2.5f;

    public int level;
    public float progress;
    public float toNextLevel;
    public Label? levelText;
    public Label? progressText;
    public Slider? progressSlider;
    public Player? player;
    public float shortDistance;
    public Animator? animator;
    public UiRect? position;
    public SceneObject? _object;

    // What the progress label shows now, so that its text is only built when that changes.
    private float _shownProgress = float.NaN, _shownThreshold = float.NaN;
    private readonly FractionTextBuffer _progressTexts = new();

    protected override void OnStart()
    {
        level = Settings.GetInt("level", 1);
        progress = Settings.GetFloat("levelProgress", 0);
        toNextLevel = Settings.GetFloat("toNextLevel", 10);
        if (levelText != null) levelText.Text = NumberText.Int(level);
        if (_object != null && position != null)
        {
            var p = position.Transform.Position;
            _object.Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }

    protected override void OnFrame()
    {
        if (player != null)
        {
            float counted = progress + player.distance - shortDistance;
            if (toNextLevel <= counted)
            {
                if (_object != null)
                    _object.Transform.LocalPosition = new Vector3(0, _object.Transform.LocalPosition.Y, 0);
                animator?.Play("LevelUp");
                Audio.Play(SoundTable.LevelUp);
                LogNumbers($"{counted} >= {toNextLevel}");
                NextLevel();
                player.distance = 0;
                progress = 0;
            }
        }

        float shown = NumberText.Floor(progress), threshold = NumberText.RoundHalfEven(toNextLevel);
        if (progressText != null && (shown != _shownProgress || threshold != _shownThreshold))
        {
            _shownProgress = shown;
            _shownThreshold = threshold;
            // A level-up in a run changes it: written into kept strings.
            progressText.Text = _progressTexts.Float(shown, threshold);
        }
        if (progressSlider != null) progressSlider.Value = progress / toNextLevel;
    }

    /// <summary>Raises the level by one; the next level's metres count from the whole metre
    /// reached.</summary>
    public void NextLevel()
    {
        float distance = player?.distance ?? 0;
        shortDistance = shortDistance + (NumberText.Floor(distance) - shortDistance);
        level++;
        Settings.SetInt("level", level);
        Settings.SetFloat("levelProgress", 0);
        progress = 0;
        toNextLevel = NextThreshold(toNextLevel);
        Settings.SetFloat("toNextLevel", toNextLevel);
        if (levelText != null) levelText.Text = NumberText.Int(level);
        MissionProgress.Bump(GetComponent<GameHandler>(), missionToDo.LevelUp);
    }

    /// <summary>The threshold after <paramref name="threshold"/>: 2.5 times it in single
    /// precision, to the nearest whole metre with halves to even (62.5 → 62, 387.5 → 388).</summary>
    public static float NextThreshold(float threshold) => NumberText.RoundHalfEven(threshold * ThresholdGrowth);

    /// <summary>Adds the metres of the run that just ended to the stored progress.</summary>
    public void SaveProgress()
    {
        LogNumbers($"short {shortDistance}");
        progress = progress + (player?.distance ?? 0) - shortDistance;
        LogNumbers($"prog {progress} ");
        Settings.SetFloat("levelProgress", progress);
        if (player != null) player.distance = 0;
        shortDistance = 0;
    }
}
