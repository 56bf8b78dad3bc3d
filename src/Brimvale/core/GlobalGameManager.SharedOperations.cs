using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;

namespace Brimvale.Core;

/// <summary>The daily-task record, logout, the country lookups and the other small shared operations.</summary>
public sealed partial class GlobalGameManager
{
    private List<Country>? _countryNames;

    /// <summary>
    /// True once this run's task list has been loaded (<see cref="SetDailyTasks"/>); until then no blob is sent,
    /// so an empty list never overwrites the progress stored on the back end.
    /// </summary>
    public bool isDailyTaskListLoaded;

    /// <summary>The live reply handler a daily-task blob is sent with: the menu's, else the match controller's, else none.</summary>
    public static Func<ServerResponseCallback?> DailyTaskReplyHandler { get; set; } = () => null;

    /// <summary>Signs out of Facebook while its sign-in handler exists (the account screens plug it in).</summary>
    public static Action? FacebookLogOut { get; set; }

    /// <summary>The main menu hub's player id, sent with the extra missions.</summary>
    public static Func<string> MenuPlayerId { get; set; } = () => instance?.playerPersonalDetails.playerId ?? "";

    /// <summary>The country list in use: the downloaded country file, else the list packaged with the app.</summary>
    public List<Country> CountryNames
    {
        get => _countryNames ??= Country.Packaged();
        set => _countryNames = value;
    }

    /// <summary>Takes the task list and arrival chest read from the back end (the events panel and task screen call it).</summary>
    public void SetDailyTasks(List<DailyTask> tasks, ArrivalChestCheck chest)
    {
        dailyTaskList = tasks ?? [];
        arrivalChest = chest ?? new ArrivalChestCheck();
        isDailyTaskListLoaded = true;
    }

    public void UpdateDailyTask(DailyTaskType taskType, int amount)
    {
        var countsOnlyOnline = taskType is DailyTaskType.KillToken or DailyTaskType.PlayGames or DailyTaskType.WinLudo
            or DailyTaskType.GetRocket or DailyTaskType.WinGold or DailyTaskType.TokenEnd;
        if (countsOnlyOnline && gameMode is GameMode.PlAY_WITH_FRIENDS or GameMode.LOCAL_PLAYER)
        {
            return;
        }

        foreach (var task in dailyTaskList.Where(t => t.no == (int)taskType + 1))
        {
            task.myValue = Math.Min(task.target, task.myValue + amount);
        }

        if (taskType == DailyTaskType.TokenEnd)
        {
            UpdateArrivalChest(1);
            return;
        }

        SendDailyTaskBlob();
    }

    public void UpdateArrivalChest(int amount)
    {
        arrivalChest.completed += amount;
        SendDailyTaskBlob();
    }

    /// <summary>The text kept on the back end: the task list as JSON, "@", the arrival chest as JSON.</summary>
    public string BuildDailyTaskBlob()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Json.Options.Encoder }))
        {
            writer.WriteStartArray();
            foreach (var task in dailyTaskList)
            {
                writer.WriteStartObject();
                writer.WriteNumber("dailyTaskId", task.dailyTaskId);
                writer.WriteNumber("dailyTaskTypeId", task.dailyTaskTypeId);
                writer.WriteString("title", task.title);
                writer.WriteNumber("myValue", task.myValue);
                writer.WriteNumber("target", task.target);
                writer.WriteNumber("no", task.no);
                writer.WriteNumber("type", task.type);
                writer.WriteNumber("chestType", task.chestType);
                writer.WriteString("Currentdate", task.Currentdate.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
                writer.WriteBoolean("isRewardCollected", task.isRewardCollected);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        var tasks = Encoding.UTF8.GetString(buffer.ToArray());
        var chest = $"{{\"target\":{arrivalChest.target},\"completed\":{arrivalChest.completed}}}";
        return tasks + "@" + chest;
    }

    public void CompleteExtraMissions(string activity, string count)
    {
        var body = Json.Serialize(new MissionReport
        {
            sessionId = WebServices.instance?.sessionId ?? "",
            completeActivityCount = count,
            activity = activity,
            playerId = MenuPlayerId(),
        });
        WebServices.instance?.SendRequest(RequestType.CompleteMission, body, true, true, OnMissionsCompleted);
    }

    /// <summary>
    /// The local part of a logout: the player record goes back to a guest's, the progress picture to "user",
    /// the user id to "-1", and the REST client forgets the login's token and session.
    /// </summary>
    public void LogOut()
    {
        // Every stored field of the old account goes, not only some of them.
        Brimvale.Engine.Storage.Prefs.DeleteKey(PrefsKey.PlayerPersonalData.ToString());
        Brimvale.Account.ProviderToken.Forget();
        var record = PlayerPrefsData.GetPlayerPersonalDetils();
        record.decodedUserName = "";
        record.SetProfile(defaultSprite);
        userProfileSprite = defaultSprite;
        playerProgressData.profilePicture = "user";
        SetUserId("-1");
        SetPlayerPersonalDetails(record);
        SetPlayerProgressData(playerProgressData, false);

        if (WebServices.instance is { } web)
        {
            web.token2 = "";
            web.sessionId = "";
            web.lastGoldChestClaimDateTime = "";
        }

        if (FacebookLogOut != null)
        {
            FacebookLogOut();
        }
        else
        {
            Log.Info("Null reference exeception.......");
        }
    }

    /// <summary>The account kind as the newer login request numbers it.</summary>
    public static int getLoginTypeIndex(LoginType loginType) => loginType switch
    {
        LoginType.guest => 3,
        LoginType.facebook => 1,
        LoginType.google => 2,
        LoginType.apple => 4,
        _ => 0,
    };

    public string? GetCountryName(string code)
    {
        var country = CountryNames.FirstOrDefault(c => c.code == code);
        var name = country?.GetCountryNameInLanguage(IsEnglishSelected());
        return string.IsNullOrEmpty(name) ? null : name;
    }

    public int GetCountryMobileNumberLenght(string code) =>
        CountryNames.FirstOrDefault(c => c.code == code) is { numberLength: not 0 } country ? country.numberLength : 11;

    public string? GetCountryCode(string englishName) => CountryNames.FirstOrDefault(c => c.name == englishName)?.code;

    /// <summary>The flag of a country code; a listed country without a supplied picture gets one drawn for it.</summary>
    public Texture? GetCountrySprite(string code, bool withDefault)
    {
        if (!string.IsNullOrEmpty(code))
        {
            if (countryFlags.TryGetValue(code, out var flag))
            {
                return flag;
            }

            if (CountryNames.Any(c => c.code == code))
            {
                return countryFlags[code] = CountryFlag.Draw(code);
            }
        }

        return withDefault ? defaultCountryFlag ??= CountryFlag.Draw("") : null;
    }

    /// <summary>A voice clip's address: the name itself, since messages carry the full URL of the stored clip.</summary>
    public static string BuildAudioUrl(string fileName) => fileName;

    /// <summary>Fetches a language's text file and loads it; an empty link or a failed fetch loads the packaged file.</summary>
    public void DownloadTextFiles(string link, LanguageType language) =>
        GetText(link, text =>
        {
            if (string.IsNullOrEmpty(text) || !GameText.LoadGameText(text, language))
            {
                GameText.LoadPackaged(language);
            }
        });

    /// <summary>Fetches the country file and makes it the list in use; an empty or unreadable one keeps the packaged list.</summary>
    public void DownloadCountryTextFiles(string link) =>
        GetText(link, text => CountryNames = Country.ParseList(text) is { Count: > 0 } list ? list : Country.Packaged());

    /// <summary>One GET of a text, handed to <paramref name="callback"/> on the main thread; null on any failure.</summary>
    public static void GetText(string url, Action<string?> callback)
    {
        if (!CacheFolders.IsWebUrl(url))
        {
            callback(null);
            return;
        }

        _ = Task.Run(async () =>
        {
            var bytes = await CacheFolders.GetBytesAsync(url, CancellationToken.None).ConfigureAwait(false);
            var text = bytes == null ? null : Encoding.UTF8.GetString(bytes);
            MainThread.Post(() => callback(text));
        });
    }

    private void SendDailyTaskBlob()
    {
        if (!isDailyTaskListLoaded)
        {
            Log.Debug("Daily tasks not loaded yet; the progress is sent with the next blob.");
            return;
        }

        if (DailyTaskReplyHandler() is not { } handler || WebServices.instance is not { IsAlive: true } web)
        {
            return;
        }

        var body = Json.Serialize(new DailyTaskBlobBody { sessionId = web.sessionId, data = BuildDailyTaskBlob() });
        web.SendRequest(RequestType.DailyTaskSet, body, true, true, handler);
    }

    private void OnMissionsCompleted(RequestType requestType, string serverResponse, bool isShowErrorMessage, string errorMessage)
    {
        if (requestType == RequestType.CompleteMission &&
            JsonRead.Text(Json.Parse(serverResponse) as System.Text.Json.Nodes.JsonObject, "success", "") == "1")
        {
            Log.Info("EXTRA MISSION");
            RefreshMissions?.Invoke();
        }
    }

    private sealed class MissionReport
    {
        public string sessionId = "";
        public string completeActivityCount = "";
        public string activity = "";
        public string playerId = "";
    }

    private sealed class DailyTaskBlobBody
    {
        public string sessionId = "";
        public string data = "";
    }
}
