/*
 * Supplies the chat and scoreboard pieces of the HUD and the pause menu's bot row. RegisterSocial
 * hands the builders of the chat line and the score row to the content registry, under the names
 * that ChatManager and ScoreManager define, while the other builders add to a parent they are
 * given. The scoreboard's heads and its rows are made separately but read the same column offsets
 * and width, which keeps the numbers under their headings.
 */
using Sandlot.Engine;
using Sandlot.Game.Bots;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

// The chat line and the scoreboard row, the scoreboard's column heads, and the pause menu's bot row.
public static partial class HudTemplate
{
    private const float ScoreRowHeight = 36f;

    /// <summary>Right edges of the kills, deaths and round-trip columns, from the row's right side.</summary>
    private static readonly float[] scoreColumns = [-200f, -100f, 0f];

    /// <summary>
    /// Columns are 100 apart, so 90 leaves a gap of 10.
    /// </summary>
    private const float ScoreColumnWidth = 90f;

    public static void RegisterSocial(ContentRegistry registry)
    {
        registry.RegisterTemplate(ChatManager.LineTemplate, BuildChatLine);
        registry.RegisterTemplate(ScoreManager.RowTemplate, BuildScoreRow);
    }

    private static void ScoreboardHeader(Transform header)
    {
        UiKit.Label(header, "Name", "PLAYER", UiPlacement.Fill(), UiTheme.SmallSize, UiTheme.TextDim, bold: true);
        string[] heads = ["KILLS", "DEATHS", "PING"];
        for (int i = 0; i < heads.Length; i++)
        {
            // The object's name is the heading with only its first letter kept in capitals:
            // "KILLS" becomes "Kills".
            UiKit.Label(header, heads[i][0] + heads[i][1..].ToLowerInvariant(), heads[i],
                UiPlacement.At(UiPlacement.Right, ScoreColumnWidth, 24f, scoreColumns[i]), UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Right, bold: true);
        }
    }

    /// <summary>"Add bot" and "Remove bot" with the count, across the card at <paramref name="top"/>; the menu shows it when bots are on offer.</summary>
    private static void BuildBotButtons(Transform card, float top)
    {
        var row = UiKit.Node(card, "BotRow", UiPlacement.TopStrip(top, 40f, 32f));
        // BotMenu sits on the card, not on the row it controls, so hiding the row does not
        // deactivate the component along with it.
        var menu = card.SceneObject.AddComponent<BotMenu>();
        menu.row = row;
        menu.add_button = UiKit.Button(row.Transform, "AddBot", "Add bot", UiPlacement.At(UiPlacement.Left, 140f, 40f), menu.AddBot);
        // Starts at 150, 10 past the first button, and ends at 290. The card's row is 376 wide, so
        // the count, 80 wide at the right, begins at 296.
        menu.remove_button = UiKit.Button(row.Transform, "RemoveBot", "Remove bot", UiPlacement.At(UiPlacement.Left, 140f, 40f, 150f), menu.RemoveBot);
        menu.count_text = UiKit.Label(row.Transform, "BotCount", "", UiPlacement.At(UiPlacement.Right, 80f, 40f), UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Right);
        row.SetActive(false);
    }

    /// <summary>Under the chat field, the name the room knows this player by.</summary>
    private static void BuildChatName(Transform chatBox)
    {
        var label = UiKit.Label(chatBox, "ChatName", "", UiPlacement.At(UiPlacement.BottomLeft, 300f, 18f, 4f, 22f), UiTheme.SmallSize * 0.8f, UiTheme.TextFaint);
        label.SceneObject.AddComponent<ChatNameLabel>().text = label;
    }

    private static SceneObject BuildChatLine(World world)
    {
        var obj = world.Create(ChatManager.LineTemplate);
        UiKit.Place(obj, UiPlacement.ListItem(24f));
        var group = obj.AddComponent<CanvasGroup>();
        // Chat lines must not catch clicks meant for what lies behind them.
        group.BlocksRaycasts = false;
        var text = obj.AddComponent<UiText>();
        text.FontSize = UiTheme.SmallSize;
        // With wrapping and fitted height together, a long message grows downwards beyond the
        // initial 24 instead of running out of the line.
        text.Wrap = true;
        text.FitHeight = true;
        text.Bold = true;
        var line = obj.AddComponent<ChatLine>();
        line.text = text;
        line.group = group;
        return obj;
    }

    private static SceneObject BuildScoreRow(World world)
    {
        var row = world.Create(ScoreManager.RowTemplate);
        UiKit.Place(row, UiPlacement.ListItem(ScoreRowHeight));
        UiKit.Rounded(row, Color.White);
        var button = row.AddComponent<UiButton>();
        UiTheme.RowButton.ApplyTo(button);
        var score = row.AddComponent<ScoreRow>();
        score.button = button;
        score.normal = UiTheme.Row;
        score.highlight = UiTheme.Accent.WithAlpha(0.45f);
        // Comes after the button and both colours are assigned, so that they are there for it to
        // use; a new row starts as not the local player's.
        score.SetLocal(false);

        var t = row.Transform;
        UiKit.Label(t, "PlayerName", "", UiPlacement.At(UiPlacement.Left, 300f, ScoreRowHeight, 12f), UiTheme.BodySize, bold: true);
        // The order must match scoreColumns and the heads in ScoreboardHeader, as all three are
        // paired by index.
        string[] cells = ["PlayerKills", "PlayerDeaths", "PlayerPing"];
        for (int i = 0; i < cells.Length; i++)
        {
            // The extra 8 lines the cells up with the heads: the list is inset by 24 in the panel
            // and the header by 32. Ping, at index 2, is dimmed and not bold, so the score stands
            // out.
            UiKit.Label(t, cells[i], "", UiPlacement.At(UiPlacement.Right, ScoreColumnWidth, ScoreRowHeight, scoreColumns[i] - 8f), UiTheme.BodySize,
                i == 2 ? UiTheme.TextDim : UiTheme.Text, TextAlign.Right, bold: i < 2);
        }
        return row;
    }
}
