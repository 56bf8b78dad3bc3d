using System.Text;

namespace Brimvale.Server.Rooms;

/// <summary>The rooms a new back end opens with: a dozen believable rooms of seeded owners across the Gulf and beyond.</summary>
public static class RoomSeed
{
    private sealed record Seeded(string Owner, string Name, string Title, string Announcement, string Tag, string Country, int Seats, int Theme, long Diamonds);

    private static readonly Seeded[] Rooms =
    [
        new("900000001", "Khalid", "Majlis Al Khaleej", "Evening talk and coffee, all welcome", "1", "AE", 8, 2, 0),
        new("900000002", "Noura", "ليالي الرياض", "أهلاً بكم في ليالي الرياض", "2", "SA", 10, 1, 50),
        new("900000003", "Fahad", "Ludo Legends", "Talk tactics, share wins", "4", "SA", 6, 3, 0),
        new("900000004", "Mariam", "بيت الشعر", "أمسيات الشعر كل خميس", "5", "KW", 7, 4, 20),
        new("900000005", "Salim", "Muscat Friends", "", "3", "OM", 5, 0, 0),
        new("900000006", "Aisha", "قصص قبل النوم", "حكايات جميلة للجميع", "8", "BH", 6, 5, 0),
        new("900000007", "Hamad", "Doha Sports Talk", "Football every match day", "6", "QA", 9, 6, 10),
        new("900000008", "Yasmin", "نغم", "", "2", "EG", 8, 1, 0),
        new("900000009", "Omar", "Amman Chill", "Relax and chat", "1", "JO", 5, 3, 0),
        new("900000010", "Layla", "London Arabs", "Arabic speakers in the UK", "3", "GB", 6, 0, 0),
        new("900000011", "Tariq", "تلاوة", "تلاوات هادئة", "7", "SA", 5, 2, 0),
        new("900000012", "Sara", "Gamers Hangout", "Ludo, cards and more", "4", "US", 10, 4, 30),
    ];

    public static void Apply(SqliteRoomStore store)
    {
        foreach (var room in Rooms)
            store.SeedPlayer(room.Owner, room.Name, room.Country);
        for (var i = 0; i < Rooms.Length; i++)
        {
            var room = Rooms[i];
            // Each room's members are the next few seeded owners, so every list has someone in it.
            var members = Enumerable.Range(1, 3).Select(k => Rooms[(i + k) % Rooms.Length].Owner).ToArray();
            store.Seed(room.Owner, room.Name, Base64(room.Title), Base64(room.Announcement), room.Tag, room.Country, room.Seats, room.Theme, room.Diamonds, members,
                GiftDiamonds(i));
        }
    }

    // Different totals a room, so the boards rank without ties.
    private static long GiftDiamonds(int index) => 2400 - index * 170;

    private static string Base64(string text) => text.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
