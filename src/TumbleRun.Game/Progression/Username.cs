using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Progression;

/// <summary>
/// The name prompt: shown at every scene load while no player name is stored; its confirm
/// button works once the typed name has 3 characters, and hands the name to the leaderboard,
/// which keeps it only when the service accepted it.
/// </summary>
public sealed class Username : Behaviour
{
    /// <summary>Names shorter than this cannot be confirmed.</summary>
    public const int MinLength = 3;

    /// <summary>Longest name the field takes.</summary>
    public const int MaxLength = 20;

    public SceneObject? usernamePopUp;
    public InputField? input;
    public Button? confirm;
    /// <summary>The confirm button's looks: 0 enabled, 1 disabled.</summary>
    public Sprite[] confirmButtons = Array.Empty<Sprite>();
    public LeaderboardController? lc;

    protected override void OnCreate()
    {
        bool none = Settings.GetString(LeaderboardController.UsernameKey, "").Length == 0;
        usernamePopUp?.SetActive(none);
        if (none && input != null) input.Focused = true;
    }

    /// <summary>Keeps the confirm button in step with the typed text; its look changes only
    /// when it flips.</summary>
    protected override void OnFrame()
    {
        if (confirm == null || input == null) return;
        bool enough = Typed(input).Length >= MinLength;
        if (enough == confirm.Interactable) return;
        confirm.Interactable = enough;
        int look = enough ? 0 : 1;
        if (confirm.TargetImage != null && look < confirmButtons.Length) confirm.TargetImage.Sprite = confirmButtons[look];
    }

    /// <summary>The name as typed, less the spaces around it, which count for nothing.</summary>
    private static string Typed(InputField field) => field.Text.Trim();

    /// <summary>Bound to the confirm button (and Enter in the field).</summary>
    public void Confirm()
    {
        if (input == null || Typed(input).Length <= MinLength - 1) return;
        lc?.SetName(input.Text);
        if (input.Focused) input.Focused = false;
        usernamePopUp?.SetActive(false);
    }
}
