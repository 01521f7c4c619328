using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Game.Scene.Ui;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Tests;

/// <summary>The moves between the menu, the character view and a run.</summary>
public class MenuMoveTests
{
    /// <summary>Every frame of the moves to the character view and back: over the middle of the
    /// road, well above it, and never looking sideways at the buildings from low down.</summary>
    [Fact]
    public void The_camera_keeps_to_the_street_on_its_way_to_the_character_view_and_back()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var cam = f.Find<Core.GameHandler>().cam!.Transform;
        var menus = f.Find<Core.GameHandler>();

        void Follow(string move)
        {
            int frames = (int)MathF.Ceiling(RunBuilder.CameraMoveSeconds * 60) + 2;
            for (int i = 0; i < frames; i++)
            {
                f.Host.Step();
                var p = cam.Position;
                var look = cam.Forward;
                float aboveRoad = p.Y - p.Z * Tuning.SlopeTan;
                Assert.True(MathF.Abs(p.X) < 0.5f, $"{move}, frame {i}: x {p.X}");
                Assert.True(aboveRoad > 0.3f, $"{move}, frame {i}: {aboveRoad} above the road");
                bool sideways = MathF.Abs(look.X) > 0.5f && look.Y > -0.8f;
                Assert.False(sideways, $"{move}, frame {i}: looking {look} into the buildings");
            }
        }

        f.Host.Tap(f.Path("Canvas/MainMenu/Buttons/Runner"));
        Follow("to the character view");
        Assert.Equal(GameScene.CharacterCameraPosition, cam.Position);
        f.Host.StepSeconds(0.5f);
        f.Host.Tap(f.Path("CharacterScreenCanvas/CharacterScreen/Sheet/Back"));
        Follow("back to the menu");
        Assert.Equal(GameScene.MenuCameraPosition, cam.Position);
    }

    [Theory]
    [InlineData("Canvas/MainMenu/Buttons/Runner")]   // the menu slides away for the character view
    [InlineData("Canvas/TapToPlay")]                 // and for a run
    public void The_title_is_faded_out_wherever_it_passes_the_top_bar(string tapped)
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(0.6f);
        var title = f.Path("Canvas/MainMenu/Title");
        var bar = f.Path("Canvas/TopPanel").Require<UiRect>();
        f.Host.Tap(f.Path(tapped));
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            var t = title.Require<UiRect>().ScreenRect;
            bool under = t.Y < bar.ScreenRect.Y + bar.ScreenRect.Height - 4;
            if (under) Assert.True(title.Require<UiGroup>().Alpha < 0.05f, $"frame {i}: the title at alpha {title.Require<UiGroup>().Alpha} under the bar");
        }
    }
}
