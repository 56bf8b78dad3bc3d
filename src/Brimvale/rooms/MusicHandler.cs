/*
 * Runs the music panel of a joined room, from the song list to the mix that the voice manager
 * plays into the call. Build makes the widgets and wires their clicks; songs arrive from
 * MusicManager, BuildList turns them into rows, and a click on a row, Next or Previous leads to
 * OnSelectMusic, which hands the file path to the voice manager. The answer comes back later
 * through OnAudioMixingStateChanged, which sets isMusicPlaying, switches the pause and play
 * buttons and starts the Position coroutine. The player screen, the list and the resume logic
 * share allGalleryMusicData, playingMusicIndex and isMusicPlaying. Enabling the node subscribes to
 * both event sources and silences the background music; disabling it undoes both.
 */
using System.Collections;
using System.Globalization;
using Brimvale.Core;
using Brimvale.Engine.Core;
using Brimvale.Engine.Diagnostics;
using Brimvale.Engine.Rendering;
using Brimvale.Engine.Ui;
using Brimvale.Menu;
using Brimvale.Platform;

namespace Brimvale.Rooms;

/// <summary>
/// The joined room's music player: the device's songs, and the chosen one mixed into the player's sent voice so
/// the room hears it; play, pause, resume, next, previous, volume, a loop switch and the position bar. Closing the
/// player stops the music.
/// </summary>
public sealed class MusicHandler : Behaviour
{
    public static MusicHandler? instance { get; private set; }

    /// <summary>
    /// The songs that Next, Previous and Resume walk through. BuildList replaces the whole list
    /// rather than editing it, so a caller may pass in this same list.
    /// </summary>
    public List<MusicData> allGalleryMusicData = [];
    public List<MusicData> myAllMusicData = [];
    public List<MusicData> selectedMusic = [];
    /// <summary>
    /// Position of the chosen song in the list. It isn't reset when a new list comes in, and
    /// OnNextMusic on an empty list sets it to -1, so check it against both ends before using it as
    /// an index.
    /// </summary>
    public int playingMusicIndex;
    /// <summary>
    /// Follows the engine's reports, not the clicks: choosing a song leaves it unchanged until the
    /// playing state arrives in OnAudioMixingStateChanged.
    /// </summary>
    public bool isMusicPlaying;
    public LanguageType language;

    public Node MusicPlayerScreen = null!;
    public Node PlayListScreen = null!;
    public Node MusicLoadingScreen = null!;
    public Node permissionScreen = null!;
    public Node musicListContainer = null!;
    public Slider musicDurationSlider = null!;
    public Slider musicVolumeSlider = null!;
    public Button btnNextMusic = null!;
    public Button btnPreMusic = null!;
    public Button btnPause = null!;
    public Button btnResume = null!;
    public List<Node> PlayListActionButtons = [];
    public Label txtStartTime = null!;
    public Label txtEndTime = null!;
    public Label txtPlayingTrack = null!;
    public Label txtCount = null!;

    /// <summary>
    /// The running position bar, kept so that a new playing report can stop it before starting
    /// another; two at once would both write the slider and the clock.
    /// </summary>
    private Coroutine? _position;
    /// <summary>
    /// Decides what a click on a row does: tick the song while true, play it while false. Rows read
    /// it at click time, so switching it also affects rows already drawn.
    /// </summary>
    private bool _editing;

    /// <summary>
    /// Gives null when the voice manager is missing or no longer alive, so each call written as
    /// Voice?. is skipped then. It is looked up anew on every read and should not be kept in a
    /// field.
    /// </summary>
    private static AgoraVideoChatManager? Voice => AgoraVideoChatManager.Instance is { IsAlive: true } voice ? voice : null;

    /// <summary>A song's name as shown: an escaped blank in a file name reads as a blank.</summary>
    public static string ShownName(string name) => name.Replace("%2520", " ").Replace("%20", " ");

    /// <summary>Milliseconds as two-digit minutes and seconds.</summary>
    public static string Clock(int milliseconds)
    {
        // Negative input counts as zero, and whole-number division drops the part-second: 185999
        // ms gives 185 s, shown as "03:05". Minutes don't roll over into hours, so 3600000 ms
        // reads "60:00".
        var seconds = Math.Max(0, milliseconds) / 1000;
        return (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        instance = this;
        if (MusicManager.instance is { } manager)
        {
            // The manager's event belongs to an instance that may be missing; without one the
            // panel still opens, but newly found songs don't reach it.
            manager.OnGalleryMusicDataFound_Event += OnMusicFound;
        }

        AgoraVideoChatManager.OnAudioMixingStateChanged += OnAudioMixingStateChanged;
        ShowPermissionScreen(false);
        // Must be false before ShowMusicScreen(false), which then takes its branch for a silent
        // panel: it stops any mix left over and hides the player.
        isMusicPlaying = false;
        ShowMusicScreen(false);
        ShowLoadingScreen(false);
        // The loop setting lives on the voice manager and outlasts this panel. A missing manager
        // counts as -1, so the count is blanked then too; at 0 or above the text stays as it was.
        if ((Voice?.setLoopCycle ?? -1) < 0)
        {
            txtCount.Text = "";
        }

        SoundManager.instance?.StopBgMusic();
    }

    protected override void OnDisable()
    {
        SoundManager.instance?.PlayBgMusic();
        // Clears the shared reference only if it still points here, so a panel enabled later keeps
        // its own registration.
        if (instance == this)
        {
            instance = null;
        }

        isMusicPlaying = false;
        if (MusicManager.instance is { } manager)
        {
            manager.OnGalleryMusicDataFound_Event -= OnMusicFound;
        }

        // The event is static, so a handler left on it would keep this panel reachable and go on
        // changing its widgets after it was disabled.
        AgoraVideoChatManager.OnAudioMixingStateChanged -= OnAudioMixingStateChanged;
    }

    /// <summary>The room's music button: the panel and its player.</summary>
    public void Open()
    {
        // The node is activated first because OnEnable hides the player screen; in the opposite
        // order the screen just shown would be hidden again.
        Node.SetActive(true);
        ShowMusicScreen(true);
    }

    /// <summary>The player closed: the music stops with it.</summary>
    public void Close()
    {
        // The mix is stopped before the node goes inactive; OnDisable then removes the handlers,
        // clears isMusicPlaying and brings the background music back.
        ShowMusicScreen(false);
        Node.SetActive(false);
    }

    public void ShowMusicScreen(bool show)
    {
        // While a song plays, showing the player must leave the list, track name and times alone,
        // so this branch only switches the screen and resets the action buttons. Hiding it stops
        // the mix.
        if (isMusicPlaying)
        {
            MusicPlayerScreen.SetActive(show);
            ResetActionButtons();
            if (!show)
            {
                Voice?.StopAudioMixing();
            }

            return;
        }

        if (show)
        {
            var songs = MusicManager.instance?.gallery_allMusic.musicData ?? [];
            ResetActionButtons();
            // An empty gallery goes straight to the song list with its load button. BuildList is
            // avoided here because it would report that no music was found before the user has
            // asked for a search.
            if (songs.Count == 0)
            {
                allGalleryMusicData = [];
                ChatRoomUiManager.Empty(musicListContainer);
                ShowPlayListScreen(true);
            }
            else
            {
                // The spread makes a new list, so this panel's list and the manager's can change
                // independently.
                BuildList([.. songs]);
            }

            txtPlayingTrack.Text = "";
            txtStartTime.Text = "";
            txtEndTime.Text = "";
            btnNextMusic.Interactable = allGalleryMusicData.Count > 0;
            btnPreMusic.Interactable = allGalleryMusicData.Count > 0 && playingMusicIndex > 0;
            UpdatePlayPause();
        }
        else
        {
            Voice?.StopAudioMixing();
        }

        MusicPlayerScreen.SetActive(show);
    }

    public void ShowPlayListScreen(bool show)
    {
        PlayListScreen.SetActive(show);
        // Leaving the list without any songs closes the whole panel, since the player behind it
        // would have nothing to play.
        if (!show && allGalleryMusicData.Count == 0)
        {
            Close();
        }
    }

    public void ShowLoadingScreen(bool show) => MusicLoadingScreen.SetActive(show);

    public void ShowPermissionScreen(bool show) => permissionScreen.SetActive(show);

    public void OpenSetting() => MusicManager.instance?.checkpermission();

    /// <summary>
    /// With no songs yet, the manager is asked to load them and OnMusicFound takes what it reports.
    /// With songs already held, the rows are just redrawn from them, without a new load.
    /// </summary>
    public void OnLoadMusicFromStorage()
    {
        if (allGalleryMusicData.Count == 0)
        {
            MusicManager.instance?.LoadMusicFiles();
        }
        else
        {
            BuildList(allGalleryMusicData);
        }
    }

    private void OnMusicFound(AllMusic music) => BuildList([.. music.musicData]);

    /// <summary>
    /// Common end of every song load: closes the menu's loading screen, forgets the ticks, takes
    /// over the given list and redraws. The list passed in may be allGalleryMusicData itself, so it
    /// must not be emptied before ShowRows has read it.
    /// </summary>
    private void BuildList(List<MusicData> songs)
    {
        // The loading screen shares the front layer with the message: closing it after the message would close both.
        var menu = MainMenuController.instance;
        menu?.DestroyScreen(MainMenuScreens.LoadingScreen);
        if (songs.Count == 0)
        {
            menu?.ShowMessage(GameText.gameTextData.chatRoomText.NoMusicFound, null, "OK");
        }

        selectedMusic.Clear();
        allGalleryMusicData = songs;
        ShowRows(songs, false);
        UpdateNextPrevious();
    }

    private void ShowRows(List<MusicData> songs, bool ticks)
    {
        // Old rows go first; otherwise each redraw would add its rows below the previous ones.
        ChatRoomUiManager.Empty(musicListContainer);
        var rtl = language == LanguageType.Arabic;
        var palette = UiStyle.Current;
        for (var i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            var row = musicListContainer.AddChild("Song" + i);
            row.SizeDelta = new System.Numerics.Vector2(0, 120);
            row.AddComponent(new LayoutElement { PreferredHeight = 120 });
            row.AddComponent(new Image { Color = palette.Accent.WithAlpha(0.12f), CornerRadius = UiStyle.ButtonRadius });
            var pic = row.AddChild("pic").Place(rtl ? 1f : 0f, 0.5f, 90, 90, rtl ? -16 : 16, 0);
            var art = pic.AddComponent(new Image { Color = palette.Accent, CornerRadius = 45, RaycastTarget = false });
            if (song.musicArt != null)
            {
                art.Texture = song.musicArt;
                art.Color = Color.White;
            }
            else
            {
                GameIcons.Add(pic, GameIcon.Music, 56, UiStyle.OnAccent);
            }

            var name = UiStyle.Label(row, "Name", "", UiStyle.BodySize, palette.Text, rtl ? HorizontalAlign.Right : HorizontalAlign.Left);
            // The wider margin clears the picture (16 + 90 = 106, within 130) and the narrower one
            // the tick box (20 + 60 = 80, within 100). The two swap sides for Arabic.
            name.Node.Stretch(rtl ? 100 : 130, 0, rtl ? 130 : 100, 0);
            Utility.UpdateRTLText(name, ShownName(song.musicName), language);
            var check = row.AddChild("Check").Place(rtl ? 0f : 1f, 0.5f, 60, 60, rtl ? 20 : -20, 0);
            check.AddComponent(new Image { Color = Color.Clear, CornerRadius = 12, OutlineColor = palette.Accent, OutlineThickness = 4, RaycastTarget = false });
            check.SetActive(ticks);
            // The index is copied because all click handlers of a for loop share its one variable
            // i: with three songs, each row would otherwise pass 3.
            var (path, index) = (song.musicPath, i);
            row.AddComponent(new Button()).OnClick += () =>
            {
                if (_editing)
                {
                    Tick(song, check);
                }
                else
                {
                    OnSelectMusic(path, index);
                }
            };
        }
    }

    private void Tick(MusicData song, Node check)
    {
        // Remove reports whether the song was ticked, so one call both unticks it and tells when
        // it has to be added instead.
        if (!selectedMusic.Remove(song))
        {
            selectedMusic.Add(song);
        }

        check.GetComponent<Image>()!.Color = selectedMusic.Contains(song) ? UiStyle.Current.Accent : Color.Clear;
    }

    public void OnSelectMusic(string path, int index)
    {
        // A song whose file has gone is skipped before anything changes: the index, the screens
        // and the current mix stay as they are.
        if (!File.Exists(path))
        {
            return;
        }

        MainMenuController.instance?.DestroyScreen(MainMenuScreens.LoadingScreen);
        // The panel's own loading screen, separate from the menu's one closed just above. It stays
        // up until the engine answers: Position hides it when the song plays, and the failure case
        // hides it when the file can't be opened.
        ShowLoadingScreen(true);
        playingMusicIndex = index;
        PlayListScreen.SetActive(false);
        Voice?.StartAudioMixer(path);
        UpdateNextPrevious();
    }

    public void OnNextMusic()
    {
        var next = playingMusicIndex + 1;
        // With three songs, index 1 moves on to 2 and plays it; at 2 the next would be 3, so the
        // index is held at 2 and nothing restarts.
        if (next < allGalleryMusicData.Count)
        {
            ShowLoadingScreen(true);
            OnSelectMusic(allGalleryMusicData[next].musicPath, next);
        }
        else
        {
            playingMusicIndex = allGalleryMusicData.Count - 1;
        }

        UpdateNextPrevious();
    }

    public void OnPreviousMusic()
    {
        var previous = playingMusicIndex - 1;
        if (previous < 0)
        {
            playingMusicIndex = 0;
        }
        else
        {
            ShowLoadingScreen(true);
            OnSelectMusic(allGalleryMusicData[previous].musicPath, previous);
        }

        // OnSelectMusic refreshes the buttons itself, but the branch that holds the index at 0
        // doesn't go through it.
        UpdateNextPrevious();
    }

    private void UpdateNextPrevious()
    {
        btnNextMusic.Interactable = playingMusicIndex >= 0 && playingMusicIndex < allGalleryMusicData.Count;
        btnPreMusic.Interactable = playingMusicIndex > 0;
    }

    public void OnPauseMusic() => Voice?.PauseAudioMixing();

    public void OnResumeMusic()
    {
        if (allGalleryMusicData.Count == 0)
        {
            return;
        }

        // Not playing with the bar above zero means a song was already under way, so that one is
        // resumed. Otherwise the list starts from its first song.
        if (!isMusicPlaying && musicDurationSlider.Value > 0)
        {
            // A song that played out has nothing left to resume: it starts again.
            if (Voice?.ResumeAudioMixing() != 0 && playingMusicIndex >= 0 && playingMusicIndex < allGalleryMusicData.Count)
            {
                OnSelectMusic(allGalleryMusicData[playingMusicIndex].musicPath, playingMusicIndex);
            }

            return;
        }

        OnSelectMusic(allGalleryMusicData[0].musicPath, 0);
    }

    public void OnVolumeChange() => Voice?.AdjustAudioMixingVolume((int)musicVolumeSlider.Value);

    public void SetLoop()
    {
        if (Voice is not { } voice)
        {
            return;
        }

        // Switches the voice manager's value between -1 and 0, with the text kept in step: blank
        // for -1, "1" for 0. OnEnable relies on the same split at zero.
        if (voice.setLoopCycle < 0)
        {
            voice.setLoopCycle = 0;
            txtCount.Text = "1";
        }
        else
        {
            voice.setLoopCycle = -1;
            txtCount.Text = "";
        }
    }

    /// <summary>
    /// Receives the engine's reports for the mix and is the place where isMusicPlaying follows
    /// them. States without a case here, and failures for any other reason, are logged and change
    /// nothing.
    /// </summary>
    public void OnAudioMixingStateChanged(int state, int reason)
    {
        Log.Info($"Music mixing state {state}, reason {reason}");
        switch (state)
        {
            case VoiceEngine.MixingPlaying:
                isMusicPlaying = true;
                UpdatePlayPause();
                if (_position != null)
                {
                    StopCoroutine(_position);
                }

                _position = StartCoroutine(Position());
                if (playingMusicIndex >= 0 && playingMusicIndex < allGalleryMusicData.Count)
                {
                    Utility.UpdateRTLText(txtPlayingTrack, ShownName(allGalleryMusicData[playingMusicIndex].musicName), language);
                }

                // Sends the slider's value to the mix that has just started; until then the
                // starting value of 50 has been set on the slider only.
                OnVolumeChange();
                break;
            case VoiceEngine.MixingPaused:
            case VoiceEngine.MixingStopped:
                isMusicPlaying = false;
                UpdatePlayPause();
                break;
            // No playing report follows a file that can't be opened, so the loading screen put up
            // by OnSelectMusic has to be taken down here before the panel closes.
            case VoiceEngine.MixingFailed when reason == VoiceEngine.MixingCanNotOpen:
                MainMenuController.instance?.ShowMessage(GameText.gameTextData.chatRoomText.failedToLoad, null, "OK");
                ShowLoadingScreen(false);
                Close();
                break;
        }
    }

    // While a song plays the button shown pauses it; otherwise the one shown plays.
    private void UpdatePlayPause()
    {
        btnPause.Node.SetActive(isMusicPlaying);
        btnResume.Node.SetActive(!isMusicPlaying);
    }

    /// <summary>
    /// Started on each playing report. Engine times are in milliseconds, while the slider runs in
    /// seconds: a song of 185000 ms gets a maximum of 185. It polls once a second and ends when the
    /// position reaches the duration; without a voice manager both are 0, so it ends on the first
    /// pass.
    /// </summary>
    private IEnumerator Position()
    {
        ShowLoadingScreen(false);
        var position = Voice?.GetAudioMixingCurrentPosition() ?? 0;
        var duration = Voice?.GetAudioMixingDuration() ?? 0;
        musicDurationSlider.MinValue = 0;
        musicDurationSlider.MaxValue = duration / 1000f;
        txtEndTime.Text = Clock(duration);
        while (true)
        {
            txtStartTime.Text = Clock(position);
            if (position >= duration)
            {
                yield return new WaitForSeconds(0.2f);
                yield break;
            }

            position = Voice?.GetAudioMixingCurrentPosition() ?? 0;
            // Set without notifying, so moving the bar from code raises no change event.
            musicDurationSlider.SetValueWithoutNotify(position / 1000f);
            yield return new WaitForSeconds(1);
        }
    }

    // ---- The own playlist, which nothing fills yet ----

    private void ResetActionButtons()
    {
        _editing = false;
        for (var i = 0; i < PlayListActionButtons.Count; i++)
        {
            PlayListActionButtons[i].SetActive(i == 0);
        }
    }

    public void OnEditMusic()
    {
        // The reverse of ResetActionButtons: Edit is hidden, the buttons after it appear, and the
        // rows are drawn with tick boxes, so clicks now tick songs instead of playing them.
        _editing = true;
        for (var i = 0; i < PlayListActionButtons.Count; i++)
        {
            PlayListActionButtons[i].SetActive(i > 0);
        }

        ShowRows(myAllMusicData, true);
    }

    public void OnCanclePlayList()
    {
        ResetActionButtons();
        ShowRows(myAllMusicData, false);
    }

    public void OnUploadPlayList() => Log.Info("Upload function is under development");

    public void OnDeletePlayList() => Log.Info("Upload function is under development");

    /// <summary>
    /// Makes the whole panel in code and returns it inactive, ready for Open. Places are mirrored
    /// for Arabic by swapping the anchor between 0 and 1 and turning the sign of the horizontal
    /// offset.
    /// </summary>
    public static MusicHandler Build(Node parent, LanguageType language)
    {
        var palette = UiStyle.Current;
        var rtl = language == LanguageType.Arabic;
        var root = parent.AddChild("MusicPanel").Stretch();
        root.AddComponent(new MusicManager());
        var panel = new MusicHandler { language = language };

        var player = root.AddChild("Player").Stretch();
        UiStyle.DimmedBackdrop(player).Node.AddComponent(new Button { PlaysClickSound = false });
        var window = UiStyle.Panel(player, "Window", palette);
        window.Node.Place(0.5f, 1f, 1080, 900);
        window.CornerRadius = UiStyle.PanelRadius;
        var sheet = window.Node;
        UiStyle.Label(sheet, "Heading", RoomTexts.Get("Music"), UiStyle.HeadingSize, palette.Text).Node.Place(0.5f, 0f, 600, 90, 0, 30);
        var close = UiStyle.IconButton(sheet, "Close", GameIcon.Close, palette);
        close.Node.Place(rtl ? 0f : 1f, 0f, 100, 100, rtl ? 30 : -30, 25);
        close.OnClick += panel.Close;
        var songs = UiStyle.IconButton(sheet, "Songs", GameIcon.Missions, palette);
        songs.Node.Place(rtl ? 1f : 0f, 0f, 100, 100, rtl ? -30 : 30, 25);
        songs.OnClick += () => panel.ShowPlayListScreen(true);

        var disc = sheet.AddChild("Art").Place(0.5f, 0f, 190, 190, 0, 140);
        disc.AddComponent(new Image { Color = palette.Accent, CornerRadius = 95, RaycastTarget = false });
        GameIcons.Add(disc, GameIcon.Music, 110, UiStyle.OnAccent);
        panel.txtPlayingTrack = UiStyle.Label(sheet, "Track", "", UiStyle.BodySize, palette.Text);
        panel.txtPlayingTrack.Node.Place(0.5f, 0f, 940, 70, 0, 350);

        // The bar follows the song; the engine offers no seeking.
        panel.musicDurationSlider = Widgets.Slider(sheet, "Position", palette.Accent.WithAlpha(0.2f), palette.Accent, palette.Accent, 40);
        panel.musicDurationSlider.Node.Place(0.5f, 0f, 880, 22, 0, 450);
        panel.musicDurationSlider.Interactable = false;
        panel.txtStartTime = UiStyle.Label(sheet, "Start", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Left);
        panel.txtStartTime.Node.Place(0f, 0f, 200, 50, 100, 490);
        panel.txtEndTime = UiStyle.Label(sheet, "End", "", UiStyle.SmallSize, palette.MutedText, HorizontalAlign.Right);
        panel.txtEndTime.Node.Place(1f, 0f, 200, 50, -100, 490);

        panel.btnPreMusic = UiStyle.IconButton(sheet, "Previous", GameIcon.Previous, palette);
        panel.btnPreMusic.Node.Place(0.5f, 0f, 110, 110, -210, 580);
        panel.btnPreMusic.OnClick += panel.OnPreviousMusic;
        panel.btnPause = UiStyle.IconButton(sheet, "Pause", GameIcon.Pause, palette, 70, primary: true);
        panel.btnPause.Node.Place(0.5f, 0f, 140, 140, 0, 565);
        panel.btnPause.OnClick += panel.OnPauseMusic;
        // Same place and size as the pause button; UpdatePlayPause keeps exactly one of the two
        // visible.
        panel.btnResume = UiStyle.IconButton(sheet, "Resume", GameIcon.Play, palette, 70, primary: true);
        panel.btnResume.Node.Place(0.5f, 0f, 140, 140, 0, 565);
        panel.btnResume.OnClick += panel.OnResumeMusic;
        panel.btnNextMusic = UiStyle.IconButton(sheet, "Next", GameIcon.Next, palette);
        panel.btnNextMusic.Node.Place(0.5f, 0f, 110, 110, 210, 580);
        panel.btnNextMusic.OnClick += panel.OnNextMusic;
        var loop = UiStyle.IconButton(sheet, "Loop", GameIcon.Loop, palette);
        loop.Node.Place(rtl ? 1f : 0f, 0f, 110, 110, rtl ? -60 : 60, 580);
        loop.OnClick += panel.SetLoop;
        panel.txtCount = UiStyle.Label(loop.Node, "Count", "", UiStyle.SmallSize, palette.Accent);
        panel.txtCount.Node.Place(1f, 0f, 44, 44, 6, -6);

        GameIcons.Add(sheet, GameIcon.Volume, 60, palette.Accent, name: "VolumeIcon").Place(rtl ? 1f : 0f, 0f, 60, 60, rtl ? -100 : 100, 765);
        panel.musicVolumeSlider = Widgets.Slider(sheet, "Volume", palette.Accent.WithAlpha(0.2f), palette.Accent, palette.Accent);
        panel.musicVolumeSlider.Node.Place(0.5f, 0f, 700, 26, rtl ? -40 : 40, 782);
        panel.musicVolumeSlider.MinValue = 0;
        panel.musicVolumeSlider.MaxValue = 100;
        panel.musicVolumeSlider.WholeNumbers = true;
        panel.musicVolumeSlider.Direction = rtl ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
        // Set before the handler is attached and without notifying, so building the panel sends no
        // volume to the voice manager.
        panel.musicVolumeSlider.SetValueWithoutNotify(50);
        panel.musicVolumeSlider.OnValueChanged += _ => panel.OnVolumeChange();
        panel.MusicPlayerScreen = player;

        var list = UiStyle.PopUp(root, "PlayList", RoomTexts.Get("Songs"), palette, 980, 1400);
        var listClose = UiStyle.IconButton(list.Window.Node, "Close", GameIcon.Close, palette);
        listClose.Node.Place(rtl ? 0f : 1f, 0f, 90, 90, rtl ? 24 : -24, 24);
        listClose.OnClick += () => panel.ShowPlayListScreen(false);
        var rows = Widgets.VerticalList(list.Body, "List", UiStyle.Space(1));
        // The bottom margin leaves room for two rows of buttons: the load button, and below it the
        // action buttons.
        rows.Node.Stretch(0, 0, 0, UiStyle.ButtonHeight * 2 + UiStyle.Space(4));
        panel.musicListContainer = rows.Content;
        var add = UiStyle.Button(list.Body, "Load", RoomTexts.Get("LoadSongs"), palette);
        add.Node.Place(0.5f, 1f, 820, UiStyle.ButtonHeight, 0, -(UiStyle.ButtonHeight + UiStyle.Space(2)));
        add.OnClick += panel.OnLoadMusicFromStorage;
        var actions = new (string Name, Action Click)[]
        {
            ("Edit", panel.OnEditMusic), ("Cancel", panel.OnCanclePlayList), ("Upload", panel.OnUploadPlayList), ("Delete", panel.OnDeletePlayList),
        };
        for (var i = 0; i < actions.Length; i++)
        {
            var button = UiStyle.Button(list.Body, actions[i].Name, RoomTexts.Get(actions[i].Name), palette, primary: false);
            // Edit takes the middle slot alone (1, so x = 32 + 280 = 312). Cancel, Upload and
            // Delete take slots 0, 1, 2, or 2, 1, 0 for Arabic. Upload shares the middle with
            // Edit, which works because the two are shown in different modes.
            var slot = i == 0 ? 1 : rtl ? 3 - i : i - 1;
            button.Node.Place(0f, 1f, 260, UiStyle.ButtonHeight, 32 + slot * 280, 0);
            button.OnClick += actions[i].Click;
            panel.PlayListActionButtons.Add(button.Node);
        }

        panel.PlayListScreen = list.Root;
        list.Root.SetActive(false);

        var permission = UiStyle.PopUp(root, "Permission", RoomTexts.Get("Music"), palette, 900, 520);
        UiStyle.Label(permission.Body, "Text", RoomTexts.Get("MusicFolder"), UiStyle.BodySize, palette.Text).Node.Place(0.5f, 0f, 800, 200);
        var allow = UiStyle.Button(permission.Body, "Settings", RoomTexts.Get("Close"), palette);
        allow.Node.Place(0.5f, 1f, 400, UiStyle.ButtonHeight);
        allow.OnClick += panel.OpenSetting;
        panel.permissionScreen = permission.Root;
        permission.Root.SetActive(false);

        panel.MusicLoadingScreen = UiStyle.LoadingScreen();
        panel.MusicLoadingScreen.SetParent(root);
        panel.MusicLoadingScreen.SetActive(false);

        // Added after all widget fields are filled, because OnEnable writes to the screens and to
        // txtCount, which are null until then.
        root.AddComponent(panel);
        root.SetActive(false);
        return panel;
    }
}
