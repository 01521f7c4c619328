/*
 * Fixed table of the wheel's eight prizes, each entry pairing a reward kind and amount with the
 * icon, face colour and caption that go with it.
 */
using TumbleRun.Game.Economy;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Game.Scene;

/// <summary>The prize wheel's segments, clockwise from the top as the scene lays them out.</summary>
public static class WheelSegments
{
    public sealed record Segment(string Name, SpinReward.Reward Reward, float Amount, VectorIcon Icon, Rgba Face, string Caption);

    /// <summary>
    /// The position in the array is the position on the wheel, so reordering entries moves prizes.
    /// Amount and Caption are separate values (300 and "300", 1 and "+1"): change them together.
    /// </summary>
    public static readonly Segment[] All =
    {
        new("Coins 300", SpinReward.Reward.coins, 300, Icon.Coin, Rgba.Hex(0xFFC93C), "300"),
        new("Gems 3", SpinReward.Reward.gems, 3, Icon.Gem, Rgba.Hex(0x4F9FE0), "3"),
        new("Power 25", SpinReward.Reward.power, 25, Icon.Power, Rgba.Hex(0xB26BFF), "25"),
        new("Spin +1", SpinReward.Reward.reroll, 1, Icon.FreeSpin, Rgba.Hex(0x4CD964), "+1"),
        new("Coins 750", SpinReward.Reward.coins, 750, Icon.Coin, Rgba.Hex(0xFF7A30), "750"),
        new("Gems 10", SpinReward.Reward.gems, 10, Icon.Gem, Rgba.Hex(0x2EC4B6), "10"),
        new("Power 60", SpinReward.Reward.power, 60, Icon.Power, Rgba.Hex(0xFF4B5C), "60"),
        new("Coins 1500", SpinReward.Reward.coins, 1500, Icon.Coin, Rgba.Hex(0x5FB7B2), "1500"),
    };
}
