/*
 * Times world steps with and without a HUD and prints the difference as the HUD's cost. Run builds
 * one world and one widget tree, then calls Measure twice on them, first with the tree inactive
 * and then active. Measure drives Frame, which feeds scripted pointer input, changes one label,
 * steps the world and builds the draw list. Both passes share the world, so their order matters:
 * the second leaves the HUD active for the draw command count printed afterwards.
 */
using System.Diagnostics;
using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Bench;

/// <summary>
/// A HUD-sized widget tree (about 150 widgets) stepped with a moving pointer: the frame cost of
/// layout, hit testing and the draw list, against the same world with the HUD switched off.
/// </summary>
internal static class UiBench
{
    /// <summary>
    /// Only scales the last printed ratio, where 1.000 means the whole budget is spent; nothing
    /// fails above it. The printed label spells out 0.5 itself, so change both together.
    /// </summary>
    private const double BudgetMs = 0.5;

    public static void Run()
    {
        using var world = new World("ui-bench", new WorldOptions { EchoLog = false, Seed = 1 });
        world.ScreenSize = new Vector2(1920, 1080);
        var (hud, hp, widgets) = BuildHud(world);

        double without = Measure(world, hp, frames: 3000, hudOn: false, hud);
        double with = Measure(world, hp, frames: 3000, hudOn: true, hud);
        // Timing noise can make the pass without the HUD the slower one; the clamp then reports 0
        // rather than a negative cost.
        double uiMs = Math.Max(0, with - without);
        Console.WriteLine($"UiBench: {widgets} widgets, {world.Ui.BuildDrawList(world).Count} draw commands");
        Console.WriteLine($"UiBench: frame {with:0.0000} ms with the HUD, {without:0.0000} ms without; HUD share {uiMs:0.0000} ms");
        Console.WriteLine($"UiBench: HUD cost / 0.5 ms budget = {uiMs / BudgetMs:0.000}");
    }

    private static double Measure(World world, UiText hp, int frames, bool hudOn, SceneObject hud)
    {
        hud.SetActive(hudOn);
        var raw = world.RawInput;
        // These 300 untimed frames keep JIT compilation and the first frames after the SetActive
        // switch out of the average.
        for (int warm = 0; warm < 300; warm++) Frame(world, raw, hp, warm);
        var sw = Stopwatch.StartNew();
        // The index restarts at 0, so both passes replay the same pointer path, clicks and label
        // texts.
        for (int i = 0; i < frames; i++) Frame(world, raw, hp, i);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Frame(World world, RawInput raw, UiText hp, int i)
    {
        raw.NewFrame();
        // The remainder binds before the addition, so x stays in 100..1799 and y in 100..999,
        // inside the 1920x1080 screen. At i = 250, x is 100 + 1750 % 1700 = 150.
        raw.MoveMouse(new Vector2(100 + i * 7 % 1700, 100 + i * 3 % 900));
        // Held for ten frames, then released for ten, so presses and releases both occur along the
        // path.
        raw.SetMouseButton(MouseButton.Left, i % 20 < 10);
        // The text differs from the previous frame's on every call, running from 100 down to 1 and
        // round again. It is set with the HUD off too, so the assignment itself cancels out of the
        // difference.
        hp.Text = $"HP {100 - i % 100}";
        world.Step(1f / 60f);
        world.Ui.BuildDrawList(world);
    }

    private static (SceneObject Hud, UiText Hp, int Widgets) BuildHud(World world)
    {
        int widgets = 0;
        var hud = world.Create("PlayerCanvas");
        hud.AddComponent<Canvas>();
        // Leaves the tally alone: callers add to widgets for what they attach, whereas Label
        // counts itself.
        SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var o = world.Create(name, parent.Transform);
            o.AddComponent<UiRect>().Place(anchor, size, offset);
            return o;
        }
        UiText Label(SceneObject parent, string text)
        {
            var o = world.Create("Text", parent.Transform);
            o.AddComponent<UiRect>().Stretch();
            var t = o.AddComponent<UiText>();
            t.Text = text;
            t.Align = TextAlign.Center;
            widgets++;
            return t;
        }

        var mobile = Rect("mobile_panel", hud, new Vector2(0.5f, 0.5f), new Vector2(1280, 720), default);
        mobile.GetComponent<UiRect>()!.Stretch();
        for (int i = 0; i < 30; i++)
        {
            // Six columns by five rows, stepping 100 left and down from the corner offset; i = 7
            // gives (-120, -120).
            var b = Rect($"Button{i}", mobile, new Vector2(1, 1), new Vector2(90, 90), new Vector2(-20 - i % 6 * 100, -20 - i / 6 * 100));
            b.AddComponent<UiImage>().Shape = ImageShape.Circle;
            b.AddComponent<UiButton>().OnClick.AddListener(() => { });
            widgets += 2;
            Label(b, $"Act {i}");
        }
        for (int i = 0; i < 20; i++)
        {
            Rect($"Deco{i}", mobile, new Vector2(0, 0), new Vector2(40, 40), new Vector2(10 + i * 45, 10)).AddComponent<UiImage>().RaycastTarget = false;
            widgets++;
        }
        var hp = Label(Rect("hp", mobile, new Vector2(0, 1), new Vector2(200, 40), new Vector2(20, -20)), "HP 100");
        Label(Rect("bullets", mobile, new Vector2(0, 1), new Vector2(200, 40), new Vector2(20, -70)), "30 / 120");

        var board = Rect("players_list", hud, new Vector2(0.5f, 0.5f), new Vector2(600, 500), default);
        board.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.5f);
        board.AddComponent<VerticalLayout>();
        widgets++;
        for (int i = 0; i < 10; i++)
        {
            var row = Rect($"Row{i}", board, default, new Vector2(0, 40), default);
            row.AddComponent<UiImage>();
            row.AddComponent<UiButton>();
            // With the three labels below, each row adds five to the tally, 50 for the list.
            widgets += 2;
            Label(row, $"Player {i}");
            Label(row, $"{i}");
            Label(row, $"{10 - i}");
        }

        var chat = Rect("chat", hud, new Vector2(0, 0.5f), new Vector2(400, 300), new Vector2(20, 0));
        chat.AddComponent<VerticalLayout>().FromBottom = true;
        for (int i = 0; i < 8; i++)
        {
            var line = Rect($"Line{i}", chat, default, new Vector2(0, 24), default);
            var t = line.AddComponent<UiText>();
            t.Text = $"<color=red>Player{i}:</color> a chat line long enough to wrap once in the box <color=#00FF00>ok</color>";
            t.Wrap = t.FitHeight = true;
            widgets++;
        }

        var input = Rect("ChatInput", hud, new Vector2(0, 1), new Vector2(400, 40), new Vector2(20, -120));
        input.AddComponent<UiImage>();
        input.AddComponent<UiInputField>().Placeholder = "Say something";
        var slider = Rect("SensitivitySlider", hud, new Vector2(1, 0), new Vector2(300, 30), new Vector2(-20, 20));
        slider.AddComponent<UiSlider>();
        var toggle = Rect("SniperAim", hud, new Vector2(1, 0), new Vector2(40, 40), new Vector2(-20, 70));
        toggle.AddComponent<UiToggle>();
        var dropdown = Rect("Quality", hud, new Vector2(1, 0), new Vector2(200, 30), new Vector2(-20, 120));
        dropdown.AddComponent<UiImage>();
        dropdown.AddComponent<UiDropdown>().AddOptions(["Low", "Medium", "High"]);
        widgets += 7;
        return (hud, hp, widgets);
    }
}
