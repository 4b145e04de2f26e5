using System.Runtime.CompilerServices;
using Mox.Engine.Json;

namespace Tarsiel.Game.State;

/// <summary>The game's JSON documents, added to the JSON mapping before any code of the game runs.</summary>
static class DocumentTypes
{
    [ModuleInitializer]
    internal static void Add()
    {
        // The save record.
        JsonTypes.Add<UserData>();
        JsonTypes.Add<UserTree>();
        JsonTypes.Add<UserKill>();
        JsonTypes.Add<UserSkin>();
        JsonTypes.Add<UserQuest>();
        JsonTypes.Add<QuestInfo>();
        JsonTypes.Add<StorageBonus>();
        // The balance data.
        JsonTypes.Add<GamePlayData>();
        JsonTypes.Add<DataByPlayerLv>();
        JsonTypes.Add<DataBonusRate>();
        JsonTypes.Add<DataCharactor>();
        JsonTypes.Add<DataTree>();
        JsonTypes.Add<DataQuest>();
        JsonTypes.Add<DataDailyReward>();
        JsonTypes.Add<DataShadow>();
        JsonTypes.AddValue<FrenzyType>();
        // The data folder's SDK settings.
        JsonTypes.Add<SdkSettings>();
    }
}
