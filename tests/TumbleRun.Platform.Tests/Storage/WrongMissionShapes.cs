// Classes named like the game's mission entry but with other fields: a save of one of these must
// not load as missions.
#pragma warning disable CS0649 // fields are only serialized

namespace TumbleRun.Platform.Tests.Storage.WrongAmount
{
    [Serializable]
    public class MissionData
    {
        public long amount;
        public bool claimed;
    }
}

namespace TumbleRun.Platform.Tests.Storage.WrongClaimed
{
    [Serializable]
    public class MissionData
    {
        public int amount;
        public int claimed;
    }
}

namespace TumbleRun.Platform.Tests.Storage.NoClaimed
{
    [Serializable]
    public class MissionData
    {
        public int amount;
    }
}

namespace TumbleRun.Platform.Tests.Storage.StringClaimed
{
    [Serializable]
    public class MissionData
    {
        public int amount;
        public string claimed = "";
    }
}
