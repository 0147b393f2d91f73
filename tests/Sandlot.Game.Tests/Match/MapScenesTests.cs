/*
 * Covers the GameManager without a room or network client: what the maps wire into it, how the
 * static Instance follows the loaded scene, and how a map started offline still shows a HUD and
 * leads back to the menu. Tests that read GameManager.Instance enter the world first and stay in
 * it to the end. The skin test needs no scene, because it adds the component by hand and reads the
 * template name from the settings.
 */
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Match;

public class MapScenesTests
{
    [Theory]
    [InlineData("Sand")]
    [InlineData("Green")]
    [InlineData("Mars")]
    [InlineData("Construct")]
    public void Every_match_scene_holds_one_wired_GameManager_with_a_fixed_scene_view(string scene)
    {
        using var world = MatchWorld.Create();
        // Declared after the world, so it is disposed first: the scope is left before the world is
        // torn down.
        using var _ = world.Enter();

        world.LoadScene(scene);

        // Matched by name, so a second object called GameManager fails the test even if it lacks
        // the component.
        var objects = world.Objects.Where(o => o.Name == "GameManager").ToList();
        var go = Assert.Single(objects);
        var gm = go.GetComponent<GameManager>();
        Assert.NotNull(gm);
        Assert.Same(gm, GameManager.Instance);
        // Each client builds this object from its own scene load, so the view needs the same
        // constant ID everywhere for RPCs to find its counterpart.
        Assert.Equal(SceneViewIds.GameManager, go.GetComponent<NetworkView>()!.ViewID);
        Assert.NotEmpty(gm.spawn_points);
        Assert.All(gm.spawn_points, p => Assert.True(p.SceneObject.Exists));
        Assert.NotNull(gm.scene_camera);
        Assert.NotNull(gm.scene_camera!.GetComponent<Camera>());
        Assert.False(gm.spawn_process);
    }

    [Fact]
    public void Loading_another_scene_clears_the_singleton()
    {
        using var world = MatchWorld.Create();
        // This scene brings no GameManager of its own, so a null Instance shows that the old one
        // was cleared, not replaced.
        world.Content.RegisterScene("Empty", _ => { });
        using var _ = world.Enter();
        world.LoadScene("Sand");
        Assert.NotNull(GameManager.Instance);

        world.LoadScene("Empty");

        Assert.Null(GameManager.Instance);
    }
}

public class MatchWithoutNetworkTests
{
    [Fact]
    public void Without_a_room_the_map_shows_its_HUD_once_keeps_the_overview_and_leaving_asks_for_an_interstitial()
    {
        using var world = MatchWorld.Create();
        using var _ = world.Enter();
        world.LoadScene("Green");
        // Five frames let the start-up code run, and would also expose a HUD that is created again
        // on every frame.
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);

        var hud = Assert.Single(world.Objects, o => o.Tag == "PlayerCanvas");
        var gm = GameManager.Instance!;
        Assert.Null(gm.player);
        Assert.True(gm.scene_camera!.ActiveSelf);
        Assert.Contains(world.Log.Lines, l => l.Contains("no network client", StringComparison.Ordinal));
        // Fetched before leaving, because the manager that refers to it is gone by the time the
        // count is read.
        var ads = gm.reklama!.GetComponent<Sandlot.Game.Social.InterstitialAds>()!;

        FindObject.Find<UiButton>(hud, "LeaveButton")!.OnClick.Invoke();
        world.Step(1f / 60f);

        Assert.Equal(1, ads.RequestCount);
        Assert.Equal("MainMenu", world.ActiveScene);
        Assert.Null(GameManager.Instance);
    }
}

public class CurrentSkinTests
{
    [Theory]
    [InlineData(null, "MyPlayer")]
    [InlineData("", "MyPlayer")] // an empty value names no template
    [InlineData("Soldier", "Soldier")]
    public void The_character_template_is_the_Skin_setting_or_MyPlayer(string? stored, string expected)
    {
        using var world = MatchWorld.CreateBare();
        // The null row leaves the key unset, which is a different case from storing an empty
        // string.
        if (stored != null) world.Settings.SetString("Skin", stored);
        var gm = world.Create("GameManager").AddComponent<GameManager>();

        Assert.Equal(expected, gm.CurrentSkinID);
    }
}
