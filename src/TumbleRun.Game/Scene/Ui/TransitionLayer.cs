using System.Numerics;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>The fade between runs: a cover with the logo that reveals the scene when it loads
/// and closes over it (trigger "Start") before the next load.</summary>
public static class TransitionLayer
{
    public static void Build(World world, MenuRefs menus)
    {
        var root = Layer(world, "Transition", UiOrder.Transition);
        var cover = Fill(root, "Cover");
        cover.Add(new Image { Sprite = Sprites.Rounded(0), Color = Palette.Ink, RaycastTarget = true });
        var logo = Rect(cover, "Logo", Center, new Vector2(300, 80), Vector2.Zero);
        logo.Add(new Label { Text = "TUMBLE RUN", FontSize = 44, Bold = true, Color = Palette.Accent });
        var animator = root.Add(new Animator { DefaultState = "Reveal" });
        animator.AddState(Clip("Reveal", 0.5f, Fade("Cover", 1, 0, 0.45f), Fade("Cover/Logo", 1, 0, 0.3f),
            new Track("Cover", TrackProperty.Active, K(0, 1, 0, 0, Ease.Step), K(0.5f, 0, 0, 0, Ease.Step))));
        animator.AddState(Clip("Cover", 0.7f, Show("Cover", true), Fade("Cover", 0, 1, 0.55f), Fade("Cover/Logo", 0, 1, 0.3f, 0.35f)));
        animator.AddTrigger("Start", "Cover");
        menus.Transition = animator;
    }
}
