using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Economy;

/// <summary>
/// The roster's stage: while the roster is open the model shown turns slowly on the spot, and the
/// sheet names it, says where it is in the roster and whether it is the runner in use.
/// </summary>
public sealed class RosterStage : Behaviour
{
    public CharacterHandler? roster;
    public GameHandler? gh;
    /// <summary>Runner names in roster order.</summary>
    public string[] names = Array.Empty<string>();
    public Label? nameText;
    public Label? positionText;
    public SceneObject? inUseBadge;
    public SceneObject? lockedBadge;
    /// <summary>Turn of the model, degrees per real second.</summary>
    public float turnSpeed = 30f;
    public bool turning;

    private float _angle;
    private int _shown = -1;

    public void Open()
    {
        turning = true;
        _angle = 0;
    }

    public void Close() => turning = false;

    protected override void OnFrame()
    {
        var model = gh?.playerCharacter;
        if (turning && model.Exists())
        {
            _angle = (_angle + turnSpeed * Clock.UnscaledDeltaTime) % 360f;
            model!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        }
        if (roster == null) return;
        int i = roster.index;
        if (i != _shown)
        {
            _shown = i;
            if (nameText != null) nameText.Text = i < names.Length ? names[i].ToUpperInvariant() : "";
            if (positionText != null) positionText.Text = NumberText.Int(i + 1) + "/" + NumberText.Int(roster.characterList.Count);
        }
        bool owned = i < roster.characterBought.Count && roster.characterBought[i];
        inUseBadge?.SetActive(owned && i == roster.selected);
        lockedBadge?.SetActive(!owned);
    }
}
