using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The character screen: the Runner button swings the camera round to face the runner and
/// slides a sheet up with its name; Back slides it away and swings the camera back.
/// </summary>
public static class CharacterScreen
{
    public static readonly Vector2 SheetShown = new(0, 0), SheetAway = new(0, 420);

    /// <summary>Builds the screen on a layer of its own and binds the Runner and Back buttons.</summary>
    public static void Build(World world, MenuRefs menus, CameraManager camera)
    {
        var screen = Layer(world, "CharacterScreen", UiOrder.Screens);
        var sheet = Rect(screen, "Sheet", Bottom, new Vector2(520, 300), SheetAway);
        Panel(sheet, Palette.PanelLight.WithAlpha(0.96f), 30);
        Text(sheet, "Title", "YOUR RUNNER", 34, Top, new Vector2(480, 50), new Vector2(0, 26), Palette.Ink, bold: true);
        Text(sheet, "Name", "Sprinter", 26, Top, new Vector2(480, 40), new Vector2(0, 82), Palette.Ink.WithAlpha(0.7f));
        Text(sheet, "Hint", "More runners are on their way.", 20, Top, new Vector2(480, 30), new Vector2(0, 126), Palette.Ink.WithAlpha(0.55f));
        menus.CharacterBack = Button(sheet, "Back", Bottom, new Vector2(220, 70), new Vector2(0, -34), Palette.Good, Icon.ArrowLeft, text: "BACK", textSize: 30);
        menus.CharacterScreen = screen;
        sheet.Add(new Animator())
            .AddState(Clip("CharacterIn", 0.45f, Slide("", SheetAway, SheetShown, 0.45f, Ease.OutBack)))
            .AddState(Clip("CharacterOut", 0.35f, Slide("", SheetShown, SheetAway, 0.35f, Ease.InCubic)));

        var controls = new Controls(menus, camera);
        menus.RunnerButton.Bind(controls.Open);
        menus.CharacterBack.Bind(controls.Close);
    }

    private sealed class Controls(MenuRefs menus, CameraManager camera)
    {
        public void Open()
        {
            menus.TapToPlay.SetActive(false);
            menus.MainMenu.GetComponent<Animator>()!.Play("away");
            menus.CharacterScreen.FirstChild!.GetComponent<Animator>()!.Play("CharacterIn");
            camera.SwitchToCharacter();
        }

        public void Close()
        {
            menus.CharacterScreen.FirstChild!.GetComponent<Animator>()!.Play("CharacterOut");
            menus.MainMenu.GetComponent<Animator>()!.Play("back");
            camera.SwitchToPlay();
        }
    }
}
