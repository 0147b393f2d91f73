/*
 * Kills Ben three times inside the pacer's 60-second window and checks that the interstitial
 * request count rises by exactly one. Each round kills, waits, respawns and confirms the new
 * character before the next.
 */
using Sandlot.Engine;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.Social;

namespace Sandlot.Game.Tests.Combat;

public class DeathAdTests
{
    [Fact]
    public void Deaths_in_quick_succession_in_a_match_ask_for_one_interstitial()
    {
        using var room = new CombatRoom();
        var pacer = room.Ben.GetSingleton<GameManager>()!.reklama!;
        pacer.time_between_add = 60f;
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        // Gives 0 while the pacer has no InterstitialAds component, so the baseline can be read
        // before one exists.
        int Requests() => pacer.GetComponent<InterstitialAds>()?.RequestCount ?? 0;
        int before = Requests();

        for (int death = 0; death < 3; death++)
        {
            var dead = CombatRoom.Own(room.Ben)!;
            CombatRoom.In(room.Ben, () => CombatRoom.Health(room.Ben).TakeDamage(150f, "Ann"));
            room.Harness.Step(2.5f);
            CombatRoom.In(room.Ben, gui.OnClickRespawnButton);
            room.Require(() => CombatRoom.Own(room.Ben) is { } c && c != dead && !dead.Exists, "a new character");
        }

        Assert.Equal(before + 1, Requests());
    }
}
