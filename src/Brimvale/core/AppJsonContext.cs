using System.Text.Json.Serialization;

namespace Brimvale.Core;

/// <summary>
/// Compiled-in JSON contracts of the stored records and the start-up requests, so their first write and read
/// build no contract by reflection. <see cref="Json"/>'s rules (declaration order, lenient readers, nulls
/// keeping defaults) apply to them as to every other type. A record gets a line here; other types keep working
/// through reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerPersonalDetails))]
[JsonSerializable(typeof(PlayerProgressData))]
[JsonSerializable(typeof(SettingsData))]
[JsonSerializable(typeof(MatchDetails))]
[JsonSerializable(typeof(PlayerDetails))]
[JsonSerializable(typeof(GetPlayerData))]
// What the menu reads and sends on its way to the hub.
[JsonSerializable(typeof(AllTip))]
[JsonSerializable(typeof(AllExpPointAllocation))]
[JsonSerializable(typeof(AllTierData))]
[JsonSerializable(typeof(AllFrameData))]
[JsonSerializable(typeof(AllChatRoomTags))]
[JsonSerializable(typeof(AllChatRoomTheme))]
[JsonSerializable(typeof(AllBadWord))]
[JsonSerializable(typeof(AllGifts))]
[JsonSerializable(typeof(AllLevelData))]
[JsonSerializable(typeof(AllFriendstData))]
[JsonSerializable(typeof(AllPendingSendRequest))]
[JsonSerializable(typeof(AllBlockFriends))]
[JsonSerializable(typeof(List<Country>))]
[JsonSerializable(typeof(Menu.GoldChestData))]
[JsonSerializable(typeof(Menu.LoginDataOnSignup))]
[JsonSerializable(typeof(Competition.SessionBody))]
[JsonSerializable(typeof(Net.SocketLoginData))]
[JsonSerializable(typeof(Store.SelectedItemsSave))]
[JsonSerializable(typeof(Store.SetPlayerSelectedItemsId))]
// The nullable forms the member rules read plain values through.
[JsonSerializable(typeof(bool?))]
[JsonSerializable(typeof(int?))]
[JsonSerializable(typeof(long?))]
[JsonSerializable(typeof(float?))]
[JsonSerializable(typeof(double?))]
[JsonSerializable(typeof(LoginType?))]
internal sealed partial class AppJsonContext : JsonSerializerContext;
