using TumbleRun.Platform;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Core;

/// <summary>Shows the run's distance in whole metres.</summary>
public sealed class Score : Behaviour
{
    public Label? scoreText;
    private Player? player;
    private int _shown = int.MinValue;
    private readonly NumberTextBuffer _text = new("m");

    protected override void OnStart() => player = GetComponent<Player>();

    protected override void OnFrame()
    {
        if (player == null || scoreText == null) return;
        int metres = NumberText.FloorToInt(player.distance);
        // The text only changes when the whole metre does, and is written into kept strings.
        if (metres == _shown) return;
        _shown = metres;
        scoreText.Text = _text.Int(metres);
    }
}
