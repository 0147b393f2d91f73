/*
 * Builds the room browser page with its create-room form, the password dialog, and the row used
 * for a listed room. Build creates the MainMenu and ServerList components first and passes them
 * in; the methods here bind controls to their operations and store in ServerList the nodes it
 * needs afterwards, such as the list, the empty notice and the input fields. Build then hides both
 * the page and the dialog. BuildRow runs separately, as a registered template, and hands its
 * labels and icons to the row's own ServerButton.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;

namespace Sandlot.Game.Content;

public static partial class MainMenuScene
{
    /// <summary>The map selector's entries: the three numbered maps, then the one chosen by name.</summary>
    public static readonly string[] MapChoices = [SceneNames.Sand, SceneNames.Green, SceneNames.Mars, SceneNames.Construct];

    /// <summary>
    /// A mode is known by its position here: the form lights the button whose index equals
    /// browser.gamemode, so reordering the names changes what each number means.
    /// </summary>
    public static readonly string[] ModeChoices = ["Deathmatch", "Sandbox"];

    /// <summary>
    /// These are both button labels and values: Chosen parses them, so an entry that is not a whole
    /// number would throw.
    /// </summary>
    public static readonly string[] PlayerChoices = ["2", "4", "8", "12"];

    // Row columns, in pixels from the row's left edge (a row is 636 wide); each text ends 8 short of the next column.
    private const float NameX = 48f, MapX = 360f, PlayersX = 496f, ColumnGap = 8f, IconGap = 26f;

    // Six whole rows fill the list (8 + 6 * 54 + 5 * 6 + 10 = 372): no empty band where a seventh does not fit.
    private const float RowHeight = 54f, RowGap = 6f, ListHeight = 372f;

    /// <summary>
    /// Both cards are placed from the centre: rooms cover x -550 to 150 and the form 180 to 560, a
    /// gap of 30. Widening one means moving the other.
    /// </summary>
    private static SceneObject BuildMultiplayerPanel(Transform root, MainMenu menu, ServerList browser)
    {
        var page = UiKit.Node(root, "MultiplayerPage", UiPlacement.Fill());
        BuildRoomsCard(page.Transform, menu, browser);
        BuildCreateCard(page.Transform, browser);
        return page;
    }

    private static void BuildRoomsCard(Transform page, MainMenu menu, ServerList browser)
    {
        var card = UiKit.Panel(page, "RoomsCard", UiPlacement.Center(700, 560, -200, 50)).Transform;
        UiKit.Heading(card, "Heading", "Rooms", UiPlacement.TopStrip(22, 36, 28));
        UiKit.Button(card, "RefreshButton", "Refresh", UiPlacement.At(UiPlacement.TopRight, 140, 40, -24, 20),
            browser.UpdateServerList, UiIcons.Refresh, fontSize: UiTheme.SmallSize);

        var header = UiKit.Node(card, "Columns", UiPlacement.TopStrip(76, 20, 24)).Transform;
        // The extra 8 lines the captions up with the row columns. This strip is 700 - 2 * 24 = 652
        // wide and a row is 636, which leaves 8 on either side.
        UiKit.Caption(header, "Room", "Room", UiPlacement.At(UiPlacement.Left, 200, 20, NameX + 8));
        UiKit.Caption(header, "Map", "Map", UiPlacement.At(UiPlacement.Left, 120, 20, MapX + 8));
        UiKit.Caption(header, "Players", "Players", UiPlacement.At(UiPlacement.Left, 120, 20, PlayersX + 8));

        browser.button_parent = UiKit.List(card, "RoomList", UiPlacement.TopStrip(102, ListHeight, 24), spacing: RowGap);
        // Lies over the list's area (102 to 474) and is added after the list so that it draws on
        // top. It is left active here and handed to the browser as empty_state.
        var empty = UiKit.Node(card, "EmptyState", UiPlacement.TopStrip(240, 60, 24));
        UiKit.Label(empty.Transform, "Line", "No rooms yet", UiPlacement.TopStrip(0, 30), 22f, UiTheme.TextDim, TextAlign.Center, bold: true);
        UiKit.Label(empty.Transform, "Hint", "Create one on the right, or refresh in a moment.", UiPlacement.TopStrip(32, 24),
            UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Center);
        browser.empty_state = empty;

        UiKit.Button(card, "BackButton", "Back", UiPlacement.At(UiPlacement.BottomLeft, 140, 44, 24, -22), menu.BackToMainMenu,
            UiIcons.Back, ButtonStyle.Ghost);
        UiKit.Label(card, "Hint", "Locked rooms ask for their password.", UiPlacement.At(UiPlacement.BottomRight, 400, 44, -24, -22),
            UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Right);
    }

    /// <summary>
    /// The form repeats every 76 pixels: a 20-high caption, then its control 22 below the caption's
    /// top. The last control ends at 442 and the create button begins at 560 - 22 - 54 = 484, so a
    /// sixth group, starting at 456, would run into it.
    /// </summary>
    private static void BuildCreateCard(Transform page, ServerList browser)
    {
        var card = UiKit.Panel(page, "CreateCard", UiPlacement.Center(380, 560, 370, 50)).Transform;
        const float inset = 24f, h = 44f;
        UiKit.Heading(card, "Heading", "Create room", UiPlacement.TopStrip(22, 36, inset));

        UiKit.Caption(card, "NameCaption", "Room name", UiPlacement.TopStrip(76, 20, inset));
        // The name and password stay in their fields, which the browser reaches through
        // server_create_setup, because the create button passes no arguments. Map, mode and player
        // limit are instead sent to the browser as they are chosen.
        browser.server_create_setup.server_name_input_field =
            UiKit.InputField(card, "RoomNameField", UiPlacement.TopStrip(98, h, inset), "Random name", characterLimit: 32);

        UiKit.Caption(card, "PasswordCaption", "Password", UiPlacement.TopStrip(152, 20, inset));
        browser.server_create_setup.password_input_field =
            UiKit.InputField(card, "RoomPasswordField", UiPlacement.TopStrip(174, h, inset), "None: open to all", password: true, characterLimit: 32);

        UiKit.Caption(card, "MapCaption", "Map", UiPlacement.TopStrip(228, 20, inset));
        var maps = UiKit.Dropdown(card, "MapDropdown", UiPlacement.TopStrip(250, h, inset), MapChoices);
        maps.OnValueChanged.AddListener(i =>
        {
            // The first three entries go by number and the rest by scene name: index 1 calls
            // SetMap(1), while index 3 passes SceneNames.Construct. A map inserted among the first
            // three would push a numbered one over this boundary, so keep the 3 and the order of
            // MapChoices in step.
            if (i < 3) browser.SetMap(i);
            else browser.SetMap(MapChoices[i]);
        });

        // Choices rows are placed with an explicit width, so this gives 380 - 48 = 332 to match
        // the strips, which take only an inset.
        float width = 380 - 2 * inset;
        UiKit.Caption(card, "ModeCaption", "Mode", UiPlacement.TopStrip(304, 20, inset));
        UiKit.Choices(card, "ModeChoices", UiPlacement.At(UiPlacement.TopLeft, width, 40, inset, 326), ModeChoices,
            browser.SetMode, i => browser.gamemode == i);

        var limitCaption = UiKit.Caption(card, "PlayersCaption", "Players", UiPlacement.TopStrip(380, 20, inset));
        // Compares the limit itself, not an index, so a limit outside the list matches no button.
        // With 6 the caption ends in "UNTIL YOU CHOOSE"; with 8 the third button is chosen and
        // that ending goes.
        bool Chosen(int i) => browser.max_players == int.Parse(PlayerChoices[i], System.Globalization.CultureInfo.InvariantCulture);
        // The limit before any choice is none of the buttons: the caption says so, or it reads as a choice the row lacks.
        limitCaption.SceneObject.AddComponent<UiLiveText>().Source = () =>
            $"PLAYERS  ·  UP TO {browser.max_players}" + (Enumerable.Range(0, PlayerChoices.Length).Any(Chosen) ? "" : "  ·  UNTIL YOU CHOOSE");
        UiKit.Choices(card, "PlayerChoices", UiPlacement.At(UiPlacement.TopLeft, width, 40, inset, 402), PlayerChoices,
            browser.SetMaxPlayers, Chosen);

        UiKit.Button(card, "CreateButton", "Create room", UiPlacement.BottomStrip(22, 54, inset), browser.CreateServer,
            UiIcons.Plus, ButtonStyle.Primary, 22f);
    }

    private static SceneObject BuildPasswordPanel(Transform root, ServerList browser)
    {
        var overlay = UiKit.Node(root, "PasswordPanel", UiPlacement.Fill());
        UiKit.Shade(overlay.Transform, "Shade").Color = UiTheme.Backdrop.WithAlpha(0.72f);
        var dialog = UiKit.Panel(overlay.Transform, "Dialog", UiPlacement.Center(460, 290), raised: true);
        // Makes the dialog opaque whatever alpha the theme's panel colour has, so the page behind
        // does not show through the text.
        dialog.Color = dialog.Color.WithAlpha(1f);
        var card = dialog.Transform;
        // Lock, title and close button share one centre line; the room name sits under the title's text.
        const float inset = 28f, titleY = 24f, titleH = 36f, lockSize = 24f, titleX = inset + lockSize + 14f, titleW = 460 - titleX - 64;
        // The common centre line is y = 42: the title spans 24 to 60, the lock 30 to 54 and the
        // close button 22 to 62. The title starts at x = 66 and is 330 wide, ending at 396, 10
        // short of the close button.
        UiKit.Icon(card, "Lock", UiIcons.Lock, UiPlacement.At(UiPlacement.TopLeft, lockSize, lockSize, inset, titleY + (titleH - lockSize) / 2f), UiTheme.Accent);
        UiKit.Heading(card, "Heading", "Password required", UiPlacement.At(UiPlacement.TopLeft, titleW, titleH, titleX, titleY));
        browser.password_room_text = UiKit.Label(card, "RoomName", "", UiPlacement.At(UiPlacement.TopLeft, titleW, 24, titleX, titleY + titleH + 8),
            UiTheme.BodySize, UiTheme.TextDim);
        // Room names are typed by players, so markup in one is shown as plain characters.
        browser.password_room_text.RichText = false;
        UiKit.Caption(card, "PasswordCaption", "Password", UiPlacement.TopStrip(102, 20, 28));
        var field = UiKit.InputField(card, "PasswordField", UiPlacement.TopStrip(124, UiTheme.ControlHeight, 28), "Room password", password: true);
        // Enter in the field confirms, like the button; losing focus does not.
        field.OnEndEdit.AddListener(_ => { if (field.World.RawInput.KeyPressed(Key.Enter)) browser.CheckPassword(); });
        // CheckPassword is called without arguments by both Enter and the button, so the browser
        // needs the field itself to get at the text.
        browser.check_password_input_field = field;
        UiKit.Button(card, "ConfirmButton", "Join", UiPlacement.At(UiPlacement.BottomRight, 190, 50, -28, -26), browser.CheckPassword,
            UiIcons.Check, ButtonStyle.Primary);
        UiKit.Button(card, "CancelButton", "Cancel", UiPlacement.At(UiPlacement.BottomLeft, 150, 50, 28, -26), browser.ClosePasswordPanel,
            style: ButtonStyle.Ghost);
        UiKit.IconButton(card, "CloseButton", UiIcons.Close, UiPlacement.At(UiPlacement.TopRight, 40, 40, -14, titleY + (titleH - 40) / 2f), browser.ClosePasswordPanel);
        return overlay;
    }

    /// <summary>The "ServerButton" row template: lock, room name, map, players, and a join arrow; the whole row clicks.</summary>
    private static SceneObject BuildRow(World world)
    {
        var row = world.Create("ServerButton");
        UiKit.Place(row, UiPlacement.ListItem(RowHeight));
        UiKit.Rounded(row, UiTheme.Row);
        var click = row.AddComponent<UiButton>();
        UiTheme.RowButton.ApplyTo(click);
        var button = row.AddComponent<ServerButton>();
        // The click carries no room: JoinRoom works from what this row's ServerButton holds.
        click.OnClick.AddListener(button.JoinRoom);

        var t = row.Transform;
        button.password_icon = UiKit.Icon(t, "PasswordIcon", UiIcons.Lock, UiPlacement.At(UiPlacement.Left, 20, 20, 16), UiTheme.Accent).SceneObject;
        // Starts hidden, so a row shows as open until its ServerButton's icon is switched on.
        button.password_icon.SetActive(false);
        // The width is 360 - 48 - 8 = 304. The map name gets 496 - 360 - 26 - 8 = 102, since its
        // icon takes the first 26 of the column. Moving a column constant resizes the text before
        // it.
        button.room_name_text = UiKit.Label(t, "RoomName", "", UiPlacement.At(UiPlacement.Left, MapX - NameX - ColumnGap, 40, NameX), UiTheme.BodySize, bold: true);
        UiKit.Icon(t, "MapIcon", UiIcons.Map, UiPlacement.At(UiPlacement.Left, 18, 18, MapX), UiTheme.TextDim);
        button.map_name_text = UiKit.Label(t, "MapName", "", UiPlacement.At(UiPlacement.Left, PlayersX - MapX - IconGap - ColumnGap, 40, MapX + IconGap), UiTheme.BodySize, UiTheme.TextDim);
        UiKit.Icon(t, "PlayersIcon", UiIcons.Users, UiPlacement.At(UiPlacement.Left, 18, 18, PlayersX), UiTheme.TextDim);
        // Ends at 496 + 26 + 70 = 592, 8 short of the join arrow, which starts at 600 in a
        // 636-wide row.
        button.players_text = UiKit.Label(t, "Players", "", UiPlacement.At(UiPlacement.Left, 70, 40, PlayersX + IconGap), UiTheme.BodySize);
        // Names come from other players: shown as typed, never read as colour tags.
        button.room_name_text.RichText = false;
        button.map_name_text.RichText = false;
        button.join_icon = UiKit.Icon(t, "JoinIcon", UiIcons.Play, UiPlacement.At(UiPlacement.Right, 18, 18, -18), UiTheme.Accent).SceneObject;
        return row;
    }
}
