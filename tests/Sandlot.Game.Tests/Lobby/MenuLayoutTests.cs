/*
 * Checks how the menu's texts and boxes fit: no overlaps in the password dialog or a room row,
 * long names shortened, the join arrow, and names shown literally. AddRow puts a room into the
 * browser's list without a lobby connection, after which the tests read screen rectangles or label
 * texts. AssertDisjoint compares rectangles in screen pixels, so distances given in canvas units
 * are multiplied by the canvas scale first.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Lobby;

public class MenuLayoutTests
{
    /// <summary>
    /// Two wide screens and a 4:3 one, so that both the scale and the shape of the canvas vary.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void PasswordDialog_AndARoomRow_HaveNoOverlappingParts(int width, int height)
    {
        using var f = new MenuFixture();
        f.World.ScreenSize = new Vector2(width, height);
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        // A name of 32 wide letters and a password give the row its fullest content, the case most
        // likely to collide.
        var row = AddRow(f, new RoomInfo { Name = new string('W', 32), PlayerCount = 3, MaxPlayers = 12, HasPassword = true });
        f.Browser.ActivePasswordPanel(new string('W', 32));
        f.World.Step(MenuFixture.Frame);

        float scale = f.World.FindComponents<Canvas>().Single(c => c.Name == "MenuCanvas").Scale;
        var dialog = f.Browser.password_panel!.Transform.Find("Dialog")!;
        AssertDisjoint(dialog, 0f);
        // Parts of a row must keep 6 canvas units apart, while those of the dialog need only not
        // overlap.
        AssertDisjoint(row.Transform, 6f * scale);

        // The lock stands clear of the title, on its centre line.
        var lockRect = dialog.Find("Lock")!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var title = dialog.Find("Heading")!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // At least 10 canvas units must separate lock and title; the half pixel absorbs rounding.
        Assert.True(lockRect.Right + 10f * scale <= title.X + 0.5f, $"lock {lockRect} crowds the title {title}");
        Assert.Equal(title.Center.Y, lockRect.Center.Y, 0.5f);
    }

    [Fact]
    public void LongRoomNames_EndInAnEllipsis_WithinTheirColumn_AndShortOnesStandAsTheyAre()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        var longName = new string('W', 32);
        var shortRow = AddRow(f, new RoomInfo { Name = "Dunes", PlayerCount = 1, MaxPlayers = 4 }).GetComponent<ServerButton>()!;
        var longRow = AddRow(f, new RoomInfo { Name = longName, PlayerCount = 1, MaxPlayers = 4 }).GetComponent<ServerButton>()!;

        Assert.Equal("Dunes", shortRow.room_name_text!.Text);
        var shown = longRow.room_name_text!.Text;
        Assert.EndsWith(UiTextFit.Ellipsis, shown, StringComparison.Ordinal);
        // Dropping the last character removes the ellipsis; what remains must be an unchanged
        // beginning of the full name.
        Assert.StartsWith(shown[..^1], longName, StringComparison.Ordinal);
        float column = longRow.room_name_text.GetComponent<UiRect>()!.Size.X;
        // The upper bound says that the text fits its column. The lower one catches shortening
        // that cuts far more than it has to, such as leaving only the ellipsis.
        Assert.InRange(f.World.TextMeasurer.Measure(shown, longRow.room_name_text.FontSize, bold: true).X, column / 2f, column);
        Assert.Equal(longName, longRow.room_info!.Name); // joining still uses the whole name
    }

    /// <summary>
    /// A seat is free only while players are below the limit; 5 of 4 covers a count that has run
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(4, 4, false)]
    [InlineData(5, 4, false)]
    public void TheJoinArrow_ShowsOnlyForRoomsWithAFreeSeat(int players, int limit, bool shown)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        var row = AddRow(f, new RoomInfo { Name = "R", PlayerCount = players, MaxPlayers = limit }).GetComponent<ServerButton>()!;
        Assert.Equal(shown, row.join_icon!.ActiveSelf);
    }

    [Fact]
    public void NamesFromTheLobby_AreShownAsTyped_NotReadAsColourTags()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Menu.multiplayer_menu!.SetActive(true);
        const string name = "<color=#00000000>Hidden</color>";
        var room = new RoomInfo { Name = name, PlayerCount = 1, MaxPlayers = 4 };
        // The map name comes from the room's properties as free text, so it gets the same check as
        // the room name.
        room.CustomProperties[Sandlot.Game.Common.PropiertiesKeys.MapKey] = "<color=red>Sand</color>";
        var row = AddRow(f, room).GetComponent<ServerButton>()!;
        f.Browser.ActivePasswordPanel(name);

        foreach (var label in new[] { row.room_name_text!, row.map_name_text!, f.Browser.password_room_text! })
        {
            Assert.False(label.RichText, label.Name);
            Assert.Contains("<color=", label.Text, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("Dunes", 100f, "Dunes")]
    [InlineData("abcdefghij", 0f, "abcdefghij")] // no width known: left alone
    [InlineData("abcdefghij", 6f, "abcde…")]
    [InlineData("abc defghij", 5f, "abc…")]      // no space left before the ellipsis
    [InlineData("abcdefghij", 0.5f, "…")]
    public void Shorten_KeepsTheLongestPrefixThatFitsWithTheEllipsis(string text, float letters, string expected)
    {
        // The approximate measurer gives every character the same advance.
        var m = new ApproximateTextMeasurer();
        // The width is given in letters: with 6, five letters and the ellipsis fit, giving
        // "abcde…". With 5, the prefix "abc " loses its trailing space. With 0.5 not even the
        // ellipsis fits, yet it is still returned.
        Assert.Equal(expected, UiTextFit.Shorten(m, text, letters * m.Measure("a", 20f).X, 20f));
    }

    /// <summary>
    /// Creates the row from its template under the browser's own list parent, so it is laid out
    /// where real rows go. The browser must already exist, so call OpenMenu first.
    /// </summary>
    private static SceneObject AddRow(MenuFixture f, RoomInfo room)
    {
        var browser = f.Browser;
        var row = f.World.Instantiate(ServerButton.TemplateName, Vector3.Zero, Quaternion.Identity, browser.button_parent)!;
        row.GetComponent<ServerButton>()!.SetupInfo(room, browser);
        browser.buttons_list.Add(row);
        return row;
    }

    /// <summary>No two active children of <paramref name="parent"/> come closer than <paramref name="gap"/> screen pixels.</summary>
    private static void AssertDisjoint(Transform parent, float gap)
    {
        var parts = new List<(string Name, UiRectangle Rect)>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            // Hidden children and those without a UiRect take up no space on screen and are left
            // out.
            if (child.ActiveSelf && child.GetComponent<UiRect>() is { } r) parts.Add((child.Name, r.ScreenRect));
        }
        // Half a pixel of tolerance: with a gap of 0, g is -0.5 and rectangles may overlap by that
        // much.
        float g = gap - 0.5f;
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                // Being clear on one side is enough: two parts in the same row may share their
                // whole height as long as they are apart horizontally.
                bool apart = a.Right + g <= b.X || b.Right + g <= a.X || a.Bottom + g <= b.Y || b.Bottom + g <= a.Y;
                Assert.True(apart, $"{parts[i].Name} {a} and {parts[j].Name} {b} are closer than {gap} px");
            }
        }
    }
}
