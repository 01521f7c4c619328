namespace TumbleRun.Game; internal static class Placeholder {}
