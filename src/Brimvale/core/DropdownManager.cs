using Brimvale.Engine.Core;
using Brimvale.Engine.Ui;

namespace Brimvale.Core;

/// <summary>
/// The country picker: a searchable list of countries with flags, the six Gulf countries first. The sign-up,
/// login and binding screens read <see cref="countryCode"/> as the phone prefix; the own profile saves the
/// choice; the chat-room browser filters its rooms by it.
/// </summary>
public sealed class DropdownManager : Behaviour
{
    public static readonly string[] GCC_COUNTRIES = ["United Arab Emirates", "Saudi Arabia", "Kuwait", "Oman", "Bahrain", "Qatar"];

    public static readonly string[] GCC_COUNTRIES_ARABIC = ["الإمارات العربية المتحدة", "السعودية", "الكويت", "عمان", "البحرين", "قطر"];

    private static DropdownManager? _sharedInstance;

    public List<Node> countryObj = [];
    public List<Node> countrydummyObject = [];
    public string countryName = "";
    public string countryCode = "";
    public Image? c_image;
    public Label? txtcountryCode;
    public Node InObject = null!;
    public Node countries = null!;
    public Node countryParent = null!;
    public ScrollView countryScrollRect = null!;
    public InputField countryInput = null!;
    public Button confirmButton = null!;
    public string selectedCountry = "";
    public string selectedCode = "";
    public string selectedDialCode = "";

    /// <summary>The live picker; when none is known, the first one found under the app is taken.</summary>
    public static DropdownManager? SharedInstance
    {
        get
        {
            if (_sharedInstance is not { IsAlive: true })
            {
                _sharedInstance = Engine.Hosting.Host.Current?.Root.GetComponentsInChildren<DropdownManager>().FirstOrDefault();
            }

            return _sharedInstance;
        }
        set => _sharedInstance = value;
    }

    /// <summary>Builds the opening control and the hidden list under <paramref name="parent"/>.</summary>
    public static DropdownManager Build(Node parent, string name = "CountryPicker")
    {
        var palette = UiStyle.Current;
        var root = parent.AddChild(name).Stretch();
        var manager = new DropdownManager();

        var opener = root.AddChild("Opener").Place(0.5f, 0.5f, 300, 96);
        opener.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius });
        opener.AddComponent(new Button()).OnClick += () => manager.ActivateDropDown();
        manager.c_image = opener.AddChild("Flag").Place(0.2f, 0.5f, 72, 48).AddComponent(new Image { RaycastTarget = false });
        manager.txtcountryCode = UiStyle.Label(opener, "Code", "", UiStyle.BodySize, palette.Text);
        manager.txtcountryCode.Node.Place(0.64f, 0.5f, 170, 80);

        manager.countryParent = root.AddChild("Backdrop").Stretch();
        manager.countryParent.AddComponent(new Image { Color = UiStyle.Backdrop });
        manager.countryParent.AddComponent(new Button { PlaysClickSound = false }).OnClick += () => manager.CloseDropdown();
        manager.countries = UiStyle.Panel(manager.countryParent, "Countries", palette).Node.Place(0.5f, 0.5f, 900, 1400);

        // The search field heads the list and Confirm closes it, as a player reads the panel.
        var search = GlobalGameManager.instance?.IsEnglishSelected() == false ? "بحث" : "Search";
        manager.countryInput = Widgets.InputField(manager.countries, "Search", search, palette.BackgroundBottom.WithAlpha(0.12f), palette.Text);
        manager.countryInput.Node.Place(0.5f, 0f, 820, 110, 0, 40);
        manager.countryInput.OnValueChanged += _ => manager.filterCountry();

        manager.countryScrollRect = Widgets.VerticalList(manager.countries, "List", 8);
        manager.countryScrollRect.Node.Stretch(40, 170, 40, 180);
        manager.InObject = manager.countryScrollRect.Content;

        manager.confirmButton = UiStyle.Button(manager.countries, "Confirm", GameText.gameTextData.messageText.Confirm, palette);
        manager.confirmButton.Node.Place(0.5f, 1f, 500, 110, 0, -40);
        manager.confirmButton.OnClick += () => manager.OnSubmitCountry();

        manager.countryParent.SetActive(false);
        root.AddComponent(manager);
        return manager;
    }

    protected override void Awake()
    {
        _sharedInstance ??= this;
        BuildList();
    }

    protected override void OnDestroy()
    {
        if (_sharedInstance == this)
        {
            _sharedInstance = null;
        }
    }

    public void ActivateDropDown()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        countryInput.SetTextWithoutNotify("");
        confirmButton.Interactable = false;
        ScrollToTop();
        // The list covers its whole form: it goes in front of whatever the form added after the picker.
        Node.SetAsLastSibling();
        countryParent.SetActive(true);
        countries.SetActive(true);
        CountryRow.ReleasePrevious();
        UpdateCountry();
    }

    /// <summary>Moves every row whose name starts with the search text to the top; an empty search restores the order.</summary>
    public void filterCountry()
    {
        ScrollToTop();
        var search = countryInput.Text.ToLowerInvariant();
        if (search.Length == 0)
        {
            for (var i = 0; i < countrydummyObject.Count; i++)
            {
                countrydummyObject[i].SetSiblingIndex(i);
            }

            return;
        }

        foreach (var row in countryObj)
        {
            if (row.Name.ToLowerInvariant().StartsWith(search, StringComparison.Ordinal))
            {
                row.SetAsFirstSibling();
            }
        }
    }

    public void ClickOnCountry(string c_name, string code, string dialCode)
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        selectedCountry = c_name;
        selectedCode = code;
        selectedDialCode = dialCode;
        confirmButton.Interactable = true;
    }

    public void OnSubmitCountry()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (Account.RegistrationManager.instance is { IsAlive: true } signUp)
        {
            signUp.SetMobileNumberLimit(selectedCode);
        }

        // The linking panel, while shown, takes the country's number length and saves it to the profile.
        if (Account.BindAccountScript.Instance is { IsAlive: true } bind && bind.Node.ActiveInHierarchy)
        {
            bind.SetMobileNumberLimit(selectedCode);
            bind.OnSaveData(selectedCountry, selectedCode, selectedDialCode, "");
        }

        // The own-profile screen and the chat-room browser take their share of the choice here once they exist.
        Invoke(() => ShowOnOpener(selectedCode, selectedDialCode), 0.1f);
        Hide();
    }

    public void OnSaveDataAfterBind()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        if (Account.BindAccountScript.Instance is { IsAlive: true } bind)
        {
            bind.OnSaveData(selectedCountry, selectedCode, selectedDialCode, "");
        }
    }

    public void CloseDropdown()
    {
        SoundManager.instance?.PlaySound(Sounds.Click);
        Hide();
    }

    /// <summary>Shows the player's country (or the one detected at start-up) on the opening control.</summary>
    public void UpdateCountry()
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        var code = app.playerPersonalDetails.country_code;
        if (string.IsNullOrEmpty(code))
        {
            code = app.selectedCode;
        }

        // A code the list does not know leaves the control as it is.
        if (app.CountryNames.FirstOrDefault(c => c.code == code) is not { } country)
        {
            return;
        }

        countryName = country.GetCountryNameInLanguage(app.IsEnglishSelected());
        ShowOnOpener(code, country.dial_code);
    }

    /// <summary>Whether the country of that code is one of the six Gulf countries (names compared without case and spaces).</summary>
    public bool ContainsInGCC(string code)
    {
        if (GlobalGameManager.instance is not { } app || app.CountryNames.FirstOrDefault(c => c.code == code) is not { } country)
        {
            return false;
        }

        var english = app.IsEnglishSelected();
        var name = Squash(country.GetCountryNameInLanguage(english));
        return (english ? GCC_COUNTRIES : GCC_COUNTRIES_ARABIC).Any(g => Squash(g) == name);
    }

    private void BuildList()
    {
        if (GlobalGameManager.instance is not { } app)
        {
            return;
        }

        ScrollToTop();
        var english = app.IsEnglishSelected();
        var gulf = english ? GCC_COUNTRIES : GCC_COUNTRIES_ARABIC;
        var slots = new Country?[gulf.Length];
        foreach (var country in app.CountryNames)
        {
            var name = Squash(country.GetCountryNameInLanguage(english));
            for (var i = 0; i < gulf.Length; i++)
            {
                if (Squash(gulf[i]) == name)
                {
                    slots[i] = country;
                }
            }
        }

        // A Gulf name the list does not hold leaves its slot out.
        foreach (var country in slots.OfType<Country>())
        {
            CreateRow(app, country, english);
        }

        foreach (var country in app.CountryNames)
        {
            if (!ContainsInGCC(country.code) && app.GetCountrySprite(country.code, false) != null)
            {
                CreateRow(app, country, english);
            }
        }

        countrydummyObject = [.. countryObj];
        UpdateCountry();
    }

    private void CreateRow(GlobalGameManager app, Country country, bool english)
    {
        var name = country.GetCountryNameInLanguage(english);
        var palette = UiStyle.Current;
        var row = InObject.AddChild(name);
        row.SizeDelta = new System.Numerics.Vector2(0, 110);
        var background = row.AddComponent(new Image { Color = palette.Panel, CornerRadius = UiStyle.ButtonRadius });
        var button = row.AddComponent(new Button { TargetGraphic = background });
        // Arabic rows read from the right: flag, name, then the dialling code at the far end.
        var flag = row.AddChild("mask").Place(english ? 0.08f : 0.92f, 0.5f, 72, 48).AddChild("Flag").Stretch();
        flag.AddComponent(new Image { Texture = app.GetCountrySprite(country.code, false), RaycastTarget = false });
        var label = UiStyle.Label(row, "CountryName", "", UiStyle.BodySize, palette.Text, english ? HorizontalAlign.Left : HorizontalAlign.Right);
        label.Node.Place(0.5f, 0.5f, 440, 90);
        Utility.UpdateRTLText(label, name, english ? LanguageType.English : LanguageType.Arabic);
        UiStyle.Label(row, "Code", country.dial_code ?? "", UiStyle.SmallSize, palette.MutedText).Node.Place(english ? 0.9f : 0.1f, 0.5f, 130, 80);
        var code2 = UiStyle.Label(row, "code2", country.code ?? "", UiStyle.SmallSize, palette.MutedText);
        code2.Node.SetActive(false);
        var item = row.AddComponent(new CountryRow { bg = button, countryName = name, code = country.code ?? "", dialCode = country.dial_code ?? "" });
        button.OnClick += () => item.ClickCountry();
        countryObj.Add(row);
    }

    private void ShowOnOpener(string code, string dialCode)
    {
        if (c_image != null && GlobalGameManager.instance is { } app)
        {
            c_image.Texture = app.GetCountrySprite(code, false);
        }

        Utility.UpdateRTLText(txtcountryCode, dialCode);
        countryCode = dialCode;
    }

    private void Hide()
    {
        countryParent.SetActive(false);
        countries.SetActive(false);
        ScrollToTop();
    }

    private void ScrollToTop()
    {
        if (countryScrollRect != null)
        {
            countryScrollRect.VerticalNormalizedPosition = 1f;
        }
    }

    private static string Squash(string? name) => (name ?? "").ToLowerInvariant().Replace(" ", "");
}
