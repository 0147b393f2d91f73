/*
 * Exercises the main menu inside headless worlds: how a nickname is chosen, shown and saved, how
 * Escape and the exit button lead to quitting, and which panels are visible at the start. Most
 * tests open the menu through MenuFixture, act on its fields or raw input, step the world and then
 * read the result. Persistence is checked against f.Reload(), which reads the settings file
 * afresh, so a value held only in memory does not pass. The name tag test at the end needs no menu
 * and builds its own world with cameras it places itself.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Lobby;

public partial class MainMenuTests
{
    /// <summary>
    /// Accepts Player0 to Player9999 and refuses padding, so Player42 matches while Player042 and
    /// Player10000 do not.
    /// </summary>
    [GeneratedRegex("^Player(0|[1-9][0-9]{0,3})$")]
    private static partial Regex GeneratedName();

    [Fact]
    public void FirstStart_ShowsAGeneratedName_AlreadyPersisted()
    {
        using var f = new MenuFixture();
        f.OpenMenu();

        var shown = f.Menu.input_field!.Text;
        Assert.Matches(GeneratedName(), shown);
        // OpenMenu has run a single step, so the generated name must reach the file without any
        // resting time. The fallback text makes a missing key fail visibly.
        Assert.Equal(shown, f.Reload().GetString(SettingsKeys.Nickname, "<absent>"));
    }

    [Fact]
    public void GeneratedNames_CoverTheWholeRange_WithoutLeadingZeros()
    {
        // The menu draws from the world's random source; sweep many seeds on a bare menu.
        var numbers = new HashSet<int>();
        for (int seed = 0; seed < 3000; seed++)
        {
            using var world = new World("n", new WorldOptions { EchoLog = false, Seed = seed });
            var obj = world.Create("Menu");
            var menu = obj.AddComponent<MainMenu>();
            // No step runs before this read, so the name has to be stored while the component is
            // being added.
            var name = world.Settings.GetString(SettingsKeys.Nickname);
            Assert.Matches(GeneratedName(), name);
            numbers.Add(int.Parse(name["Player".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        // With 3000 even draws from 10000 numbers, missing all 31 values from 0 to 30 has a chance
        // of about one in ten thousand, and the top 30 are much the same. The seeds are fixed, so
        // the test does not draw a new sample on each run.
        Assert.InRange(numbers.Min(), 0, 30);
        Assert.InRange(numbers.Max(), 9970, 9999);
    }

    /// <summary>
    /// The empty string counts as a stored nickname: it must stay empty and not be replaced by a
    /// generated one, which is only for a missing key.
    /// </summary>
    [Theory]
    [InlineData("Sandman")]
    [InlineData("")]
    public void StoredNickname_IsShown_AndKept(string stored)
    {
        using var f = new MenuFixture(presets: s => s.SetString(SettingsKeys.Nickname, stored));
        f.OpenMenu();
        Assert.Equal(stored, f.Menu.input_field!.Text);
        Assert.Equal(stored, f.Reload().GetString(SettingsKeys.Nickname, "<absent>"));
    }

    [Theory]
    [InlineData(1234f, "1234")]
    [InlineData(12.5f, "12.5")]
    public void ANicknameStoredAsANumber_IsShownAsItsDigits(float stored, string shown)
    {
        // A hand-edited settings file writes "Nickname": 1234 as easily as "1234".
        using var f = new MenuFixture(presets: s =>
        {
            // Whole values go in as integers and the rest as floats, so 1234 must come out as
            // "1234" with no decimal part and 12.5 as "12.5".
            if (stored == MathF.Floor(stored)) s.SetInt(SettingsKeys.Nickname, (int)stored);
            else s.SetFloat(SettingsKeys.Nickname, stored);
        });
        f.OpenMenu();

        Assert.Equal(shown, f.Menu.input_field!.Text);
        Assert.Equal(shown, f.World.Settings.GetString(SettingsKeys.Nickname, "<not text>"));
    }

    [Theory]
    [InlineData("Dune Runner")]
    [InlineData("")]
    public void EditingTheField_PersistsOnceItRests_WithoutConnecting(string typed)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.input_field!.Text = typed;
        // The edit is visible in the live settings at once, before any step; only the file lags
        // behind.
        Assert.Equal(typed, f.World.Settings.GetString(SettingsKeys.Nickname, "<absent>"));
        // Runs for the settle time plus two frames, so that the write is not missed because of
        // rounding or because it happens on the step after the deadline.
        f.World.Run((float)SettingsStore.SettleSeconds + 2 * MenuFixture.Frame, MenuFixture.Frame);
        Assert.Equal(typed, f.Reload().GetString(SettingsKeys.Nickname, "<absent>"));
    }

    [Fact]
    public void TypingANameKeyByKey_WritesTheFileOnceItRests_NotAtEveryKey()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        const string typed = "Dune Runner";
        var onDisk = new List<string>();
        for (int n = 1; n <= typed.Length; n++)
        {
            f.Menu.input_field!.Text = typed[..n];
            f.World.Step(MenuFixture.Frame);
            var disk = f.Reload().GetString(SettingsKeys.Nickname, "<absent>");
            // Adds an entry only when the file's content differs from the last one seen, so a list
            // of one means that no key press changed the file.
            if (onDisk.Count == 0 || onDisk[^1] != disk) onDisk.Add(disk);
        }
        f.World.Run((float)SettingsStore.SettleSeconds + 2 * MenuFixture.Frame, MenuFixture.Frame);

        Assert.Single(onDisk); // the generated name, until the typing rests
        Assert.Equal(typed, f.Reload().GetString(SettingsKeys.Nickname, "<absent>"));
    }

    [Fact]
    public void ExitButton_Quits()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Button("ExitButton").Click();
        Assert.True(f.World.QuitRequested);
    }

    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Backspace, false)]
    [InlineData(Key.Q, false)]
    public void InTheMenu_OnlyEscapeQuits(Key key, bool quits)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.World.RawInput.SetKey(key, true);
        f.World.Step(MenuFixture.Frame);
        Assert.Equal(quits, f.World.QuitRequested);
    }

    /// <summary>
    /// The number counts the presses that must not quit, the first of which only releases the
    /// field. For PasswordField the three are field, dialog and browser, and the fourth press
    /// quits.
    /// </summary>
    [Theory]
    [InlineData("NicknameField", 1)] // the field, then the game
    [InlineData("RoomNameField", 2)] // the field, back to the main panel, then the game
    [InlineData("PasswordField", 3)] // the field, the dialog, back, then the game
    public void EscapeInATextField_ReleasesTheField_ThenEachPressStepsBackOneLayer(string fieldName, int pressesBeforeQuit)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        if (fieldName != "NicknameField") ShowBrowser(f);
        if (fieldName == "PasswordField") f.Browser.ActivePasswordPanel("Vault");
        var field = f.World.FindComponents<UiInputField>().First(x => x.Name == fieldName);
        field.Focus();
        f.World.Step(MenuFixture.Frame);

        PressEscape(f);
        Assert.False(field.IsFocused);
        // Starts at 1 because the first press is already spent on the field; with NicknameField
        // the loop does not run at all.
        for (int i = 1; i < pressesBeforeQuit; i++)
        {
            Assert.False(f.World.QuitRequested, $"quit after press {i}");
            PressEscape(f);
        }
        Assert.False(f.World.QuitRequested);
        Assert.False(f.Browser.password_panel!.ActiveSelf);
        Assert.True(f.Menu.main_menu!.ActiveSelf);
        Assert.False(f.Menu.multiplayer_menu!.ActiveSelf);

        PressEscape(f);
        Assert.True(f.World.QuitRequested);
    }

    [Theory]
    [InlineData("password dialog")]
    [InlineData("map list")]
    [InlineData("ad card")]
    public void EscapeWithSomethingOpenOnTheBrowser_ClosesIt_ThenGoesBack_AndOnlyThenQuits(string open)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        ShowBrowser(f);
        // Each case supplies its own probe for "still open", so the steps after the switch are the
        // same for a dialog, a dropdown and a card.
        Func<bool> isOpen;
        switch (open)
        {
            case "password dialog":
                f.Browser.ActivePasswordPanel("Vault");
                isOpen = () => f.Browser.password_panel!.ActiveSelf;
                break;
            case "map list":
                var maps = f.World.FindComponents<UiDropdown>().Single(d => d.Name == "MapDropdown");
                maps.Show();
                isOpen = () => maps.IsOpen;
                break;
            default:
                InterstitialCard.Present(f.World, HouseAdCatalog.Compose(new Random(1)));
                isOpen = () => InterstitialCard.IsOnScreen(f.World);
                break;
        }
        f.World.Step(MenuFixture.Frame);
        // Proves that the layer really opened; otherwise the check after the first Escape would
        // pass without anything having been closed.
        Assert.True(isOpen());

        PressEscape(f);
        Assert.False(isOpen());
        Assert.True(f.Menu.multiplayer_menu!.ActiveSelf);
        Assert.False(f.World.QuitRequested);

        PressEscape(f);
        Assert.True(f.Menu.main_menu!.ActiveSelf);
        Assert.False(f.Menu.multiplayer_menu.ActiveSelf);
        Assert.False(f.World.QuitRequested);

        PressEscape(f);
        Assert.True(f.World.QuitRequested);
    }

    /// <summary>
    /// Swaps the panels directly, as the tests need the browser visible but no connection.
    /// </summary>
    private static void ShowBrowser(MenuFixture f)
    {
        f.Menu.main_menu!.SetActive(false);
        f.Menu.multiplayer_menu!.SetActive(true);
    }

    /// <summary>
    /// Releases the key for one step before pressing it, because the previous call leaves Escape
    /// held down and a held key would give no new press. Each call therefore delivers one fresh
    /// press, and returns with the key still down.
    /// </summary>
    private static void PressEscape(MenuFixture f)
    {
        var raw = f.World.RawInput;
        raw.NewFrame();
        raw.SetKey(Key.Escape, false);
        f.World.Step(MenuFixture.Frame);
        raw.NewFrame();
        raw.SetKey(Key.Escape, true);
        f.World.Step(MenuFixture.Frame);
    }

    [Fact]
    public void MenuScene_StartsOnTheMainPanel_WithTheBrowserAndDialogHidden()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Assert.True(f.Menu.main_menu!.ActiveInHierarchy);
        Assert.False(f.Menu.multiplayer_menu!.ActiveInHierarchy);
        Assert.False(f.Browser.password_panel!.ActiveInHierarchy);
        Assert.False(f.Menu.connecting);
        Assert.NotNull(f.Camera());
    }

    [Fact]
    public void NameTag_FacesWhicheverCameraIsMain_AndStaysPutWithoutOne()
    {
        using var world = new World("tag", new WorldOptions { EchoLog = false });
        var tag = world.Create("Tag");
        tag.Transform.Position = new Vector3(1, 2, 3);
        tag.AddComponent<NickName>();
        // A rotation other than the identity, so that a tag reset to its default without a camera
        // would be noticed.
        var before = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        tag.Transform.Rotation = before;
        world.Step(MenuFixture.Frame);
        Assert.Equal(before, tag.Transform.Rotation);

        // The camera is 10 units along +Z from the tag, and the expected forward is -Z: the tag's
        // forward points away from the camera, along the camera's line of sight.
        var a = Cam(world, new Vector3(1, 2, 13));
        world.Step(MenuFixture.Frame);
        AssertDirection(new Vector3(0, 0, -1), tag.Transform.Forward);

        // The first camera has to be disabled for the second to become main. That one is 10 units
        // along -X, so forward turns to +X.
        a.Enabled = false;
        Cam(world, new Vector3(-9, 2, 3));
        world.Step(MenuFixture.Frame);
        AssertDirection(new Vector3(1, 0, 0), tag.Transform.Forward);
    }

    private static Camera Cam(World world, Vector3 at)
    {
        var obj = world.Create("Cam");
        obj.Tag = Camera.MainTag;
        obj.Transform.Position = at;
        return obj.AddComponent<Camera>();
    }

    private static void AssertDirection(Vector3 expected, Vector3 actual)
    {
        // Compares by distance with a small tolerance, since a direction derived from a rotation
        // carries float rounding.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

internal static class MenuFixtureCameraExtensions
{
    /// <summary>
    /// The engine type is written with its namespace because inside this class the plain name
    /// Camera refers to this method.
    /// </summary>
    public static Camera? Camera(this MenuFixture f) => Sandlot.Engine.Camera.MainOf(f.World);
}
