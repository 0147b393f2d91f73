using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>
/// A row of buttons of which the chosen one wears the accent colour. What is chosen is read from
/// the owner's state each frame, so the row cannot drift from it.
/// </summary>
public sealed class UiChoiceGroup : Component
{
    private readonly List<(UiButton Button, Func<bool> IsChosen)> choices = [];

    public IReadOnlyList<UiButton> Buttons => choices.ConvertAll(c => c.Button);

    public void Add(UiButton button, Func<bool> isChosen) => choices.Add((button, isChosen));

    protected override void OnAfterFrame()
    {
        foreach (var (button, isChosen) in choices)
        {
            if (!button.Exists) continue;
            bool chosen = isChosen();
            var style = ButtonColors.Of(chosen ? ButtonStyle.Primary : ButtonStyle.Secondary);
            style.ApplyTo(button);
            if (button.Transform.Find("Label")?.SceneObject.GetComponent<UiText>() is { } label) label.Color = style.Text;
        }
    }
}

public static partial class UiKit
{
    /// <summary>
    /// Side-by-side buttons for a small set of options, e.g. player limits. <paramref name="isChosen"/>
    /// tells which option the state currently holds (none may be); <paramref name="choose"/> picks one.
    /// </summary>
    public static UiChoiceGroup Choices(Transform parent, string name, UiPlacement place, IReadOnlyList<string> options,
        Action<int> choose, Func<int, bool> isChosen, float gap = 8f)
    {
        var obj = Node(parent, name, place);
        var group = obj.AddComponent<UiChoiceGroup>();
        int n = options.Count;
        float width = (place.Size.X - gap * (n - 1)) / n;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            var button = Button(obj.Transform, "Option" + i, options[i],
                UiPlacement.At(UiPlacement.Left, width, place.Size.Y, i * (width + gap)), () => choose(index));
            group.Add(button, () => isChosen(index));
        }
        return group;
    }
}
