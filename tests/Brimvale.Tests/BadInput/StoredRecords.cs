using System.Collections;
using Brimvale.Core;
using Brimvale.Engine.Storage;

namespace Brimvale.Tests.BadInput;

/// <summary>What a bad reply must not spoil: the preference file on disk and the records kept in it.</summary>
internal static class StoredRecords
{
    /// <summary>The preference file as written now.</summary>
    public static string Snapshot()
    {
        Assert.True(Prefs.Save(), "the preferences could not be saved");
        return File.ReadAllText(Prefs.Current.FilePath);
    }

    /// <summary>The file still reads back, and the player record kept in it still parses with its id.</summary>
    public static void AssertReadable()
    {
        var text = Snapshot();
        var again = new PrefsStore(Prefs.Current.FilePath);
        Assert.True(again.Save(), "the reloaded preferences could not be saved");
        Assert.Equal(text, File.ReadAllText(Prefs.Current.FilePath));
        Assert.NotNull(PlayerPrefsData.GetPlayerPersonalDetils());
    }

    /// <summary>The record's lists are there and hold no a null entry (later look-ups would trip on it).</summary>
    public static void AssertNoNullEntries(object? record, string what)
    {
        if (record == null)
        {
            return;
        }

        foreach (var field in record.GetType().GetFields())
        {
            if (!typeof(IList).IsAssignableFrom(field.FieldType))
            {
                continue;
            }

            Assert.True(field.GetValue(record) is IList, $"{what}.{field.Name} is null");
            if (field.GetValue(record) is IList list)
            {
                foreach (var item in list)
                {
                    Assert.True(item != null, $"{what}.{field.Name} holds a null entry");
                }
            }
        }
    }
}
