using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>The reward fly-out: a layer over every screen where claimed coins, gems and power
/// burst from the pointer and fly to their counters in the top bar.</summary>
public static class FlyOutLayer
{
    public static void Build(World world, MenuRefs menus)
    {
        var fly = Layer(world, "FlyOut", UiOrder.FlyOut);
        menus.FlyOut = fly.Add(new RevenueParticles
        {
            template = FlyIcon("CoinFly", Icon.Coin, 0),
            templateGem = FlyIcon("GemFly", Icon.Gem, 1),
            templatePower = FlyIcon("PowerFly", Icon.Power, 2),
            target = menus.CoinIcon,
            target2 = menus.GemIcon,
            target3 = menus.PowerIcon,
        });
    }

    private static Template FlyIcon(string name, VectorIcon icon, int what) => new(name, o =>
    {
        o.Add(new UiRect()).Set(TopLeft, TopLeft, Center, new Vector2(42, 42), Vector2.Zero);
        o.Add(new Image { Sprite = Sprites.Icon(icon), PreserveAspect = true });
        o.Add(new FollowObject { what = what, variance = 70 });
    });
}
