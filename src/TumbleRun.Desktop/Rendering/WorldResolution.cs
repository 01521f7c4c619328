namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// How tall the 3D world is drawn when frames miss their time: on a machine busy with other work
/// the software renderer cannot fill every pixel in time, so the world steps down to fewer pixels
/// (scaled up into the view; the widgets keep their own) and back up once there is room again.
/// <para>
/// Frames are judged in windows of <see cref="WindowFrames"/>, by the median frame time (a single
/// hitch, a scene load, moves nothing). Two windows in a row over the budget step down one level
/// (one alone is often the start-up's work in the background, or a burst of another program). A frame
/// held at the cap shows no room, so the way up is a trial: after a few windows on budget the
/// world steps up one level; if the next window misses, it goes back down and waits twice as long
/// before the next trial (up to <see cref="MaxTrialWait"/> windows), so a machine that stays busy
/// is tried rarely. An idle machine never leaves the full picture.
/// </para>
/// <para>
/// A step down must pay for itself: when the first window at the lower level is still over the
/// budget and not at least a twentieth faster than the window that stepped down, the world goes
/// back up, and misses step it down again only after <see cref="FirstDownWait"/> windows, twice
/// as many after each step that did not pay (up to <see cref="MaxTrialWait"/>). A machine can be
/// busy in a way fewer pixels do not help: its time goes on handing work to the software
/// renderer's threads, and a picture of its own is one hand-over more.
/// </para>
/// </summary>
public sealed class WorldResolution
{
    /// <summary>The world's picture height at each level, as a share of its full height (with a
    /// 960 pixel view: 960, 540 and 480 pixels). A picture of its own has a cost of its own (a
    /// second pass, and the copy into the view): on a busy machine a 960 pixel view drawn 720
    /// high took longer than drawn whole, so the first step goes to 540.</summary>
    public static readonly float[] Levels = { 1f, 540f / 960, 480f / 960 };

    public const int WindowFrames = 30;
    /// <summary>Windows on budget before the first trial of the level above.</summary>
    public const int FirstTrialWait = 4;
    public const int MaxTrialWait = 64;
    /// <summary>A window whose median is over the budget by more than this share is a miss; one
    /// within <see cref="OnBudgetShare"/> of it is on budget (frame timing jitters a little).</summary>
    public const float MissShare = 1.1f, OnBudgetShare = 1.05f;
    /// <summary>A step down pays when the window after it is at most this share of the one before.</summary>
    public const float PaidShare = 0.95f;
    /// <summary>Windows without stepping down after the first step that did not pay.</summary>
    public const int FirstDownWait = 8;

    private readonly float[] _window = new float[WindowFrames];
    private int _count;
    private int _onBudget;
    private int _misses;
    private int _trialWait = FirstTrialWait;
    private bool _trial;
    // After a step down for misses: the median that made it, until the next window judges it.
    private float? _steppedDownAt;
    private int _downWait = FirstDownWait;
    private int _downBlocked;

    /// <param name="budgetMs">The time of one frame at the frame rate the loop aims for.</param>
    /// <param name="enabled">False: always the full picture (tests, screenshots, a player's
    /// choice).</param>
    public WorldResolution(float budgetMs, bool enabled)
    {
        BudgetMs = budgetMs;
        Enabled = enabled;
    }

    public float BudgetMs { get; }
    public bool Enabled { get; }
    /// <summary>0 for the full picture, up to <c>Levels.Length - 1</c>.</summary>
    public int Level { get; private set; }
    /// <summary>Windows on budget the next trial of the level above waits for.</summary>
    public int TrialWait => _trialWait;
    /// <summary>Windows the next step down that did not pay would hold the level for.</summary>
    public int DownWait => _downWait;

    /// <summary>The tallest the world is drawn at this level, given its full height.</summary>
    public int MaxHeight(int fullHeight) =>
        Level == 0 ? fullHeight : Math.Max(1, (int)MathF.Round(fullHeight * Levels[Level]));

    /// <summary>Counts one frame's time; true when the level changed.</summary>
    public bool Add(float frameMs)
    {
        if (!Enabled) return false;
        _window[_count++] = frameMs;
        if (_count < WindowFrames) return false;
        _count = 0;
        Array.Sort(_window);
        float median = (_window[WindowFrames / 2 - 1] + _window[WindowFrames / 2]) / 2;
        int before = Level;
        if (_downBlocked > 0) _downBlocked--;
        if (_steppedDownAt is float steppedAt)
        {
            _steppedDownAt = null;
            if (median > BudgetMs * OnBudgetShare && median > steppedAt * PaidShare)
            {
                Level--;
                _downBlocked = _downWait;
                _downWait = Math.Min(_downWait * 2, MaxTrialWait);
                _misses = _onBudget = 0;
                return true;
            }
            _downWait = FirstDownWait;
        }
        if (median > BudgetMs * MissShare)
        {
            _onBudget = 0;
            if (_trial)
            {
                // A trial that missed: back down at once, and the next one waits longer.
                _trialWait = Math.Min(_trialWait * 2, MaxTrialWait);
                _trial = false;
                _misses = 0;
                Level++;
            }
            else if (++_misses >= 2 && Level < Levels.Length - 1 && _downBlocked == 0)
            {
                _misses = 0;
                Level++;
                _steppedDownAt = median;
            }
        }
        else if (median <= BudgetMs * OnBudgetShare)
        {
            _misses = 0;
            // A trial that held: the level above is good again.
            if (_trial) { _trial = false; _trialWait = FirstTrialWait; }
            if (Level > 0 && ++_onBudget >= _trialWait)
            {
                _onBudget = 0;
                Level--;
                _trial = true;
            }
        }
        else _onBudget = _misses = 0;
        return Level != before;
    }
}
