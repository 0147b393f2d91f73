using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

public static partial class UiKit
{
    /// <summary>
    /// A rounded button with an optional leading icon. The label is a child named "Label" and the
    /// icon one named "Icon"; with no text the icon sits in the middle.
    /// </summary>
    public static UiButton Button(Transform parent, string name, string text, UiPlacement place, Action? onClick = null,
        string icon = "", ButtonStyle style = ButtonStyle.Secondary, float fontSize = UiTheme.BodySize)
    {
        var obj = Node(parent, name, place);
        var colors = ButtonColors.Of(style);
        var ink = colors.Text;
        // A button's tint replaces its image colour (alphas multiply), so the image stays white
        // and the style lives in the tint: a ghost button is clear until hovered.
        Rounded(obj, Color.White, outline: style == ButtonStyle.Secondary ? UiTheme.PanelOutline : null);
        var button = obj.AddComponent<UiButton>();
        colors.ApplyTo(button);
        // A ghost has no fill to wash out: its faded text alone says it is off.
        button.DisabledColor = style == ButtonStyle.Ghost ? colors.Normal : UiTheme.Disabled;
        obj.AddComponent<UiButtonInk>();
        if (onClick != null) button.OnClick.AddListener(onClick);

        float iconSize = MathF.Min(24f, place.Size.Y - 16f);
        bool hasText = text.Length > 0;
        if (icon.Length > 0)
        {
            var at = hasText ? UiPlacement.At(UiPlacement.Left, iconSize, iconSize, 16f) : UiPlacement.Center(iconSize, iconSize);
            Icon(obj.Transform, "Icon", icon, at, ink);
        }
        if (hasText && icon.Length > 0 && style == ButtonStyle.Ghost)
        {
            // A ghost button has no visible edge, so its label reads as a link: right after the
            // icon, not centred in an invisible box with a gap that depends on the word.
            float indent = 16f + iconSize + 10f;
            var labelPlace = new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle, new Vector2(-indent - 12f, 0f), new Vector2((indent - 12f) / 2f, 0f));
            Label(obj.Transform, "Label", text, labelPlace, fontSize, ink);
        }
        else if (hasText)
        {
            // Leave room for the icon so a centred label never runs under it.
            float inset = icon.Length > 0 ? 16f + iconSize : 12f;
            var labelPlace = new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle, new Vector2(-2f * inset, 0f), Vector2.Zero);
            Label(obj.Transform, "Label", text, labelPlace, fontSize, ink, TextAlign.Center, bold: style == ButtonStyle.Primary);
        }
        return button;
    }

    /// <summary>A square button showing only an icon (close, refresh).</summary>
    public static UiButton IconButton(Transform parent, string name, string icon, UiPlacement place, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Ghost) =>
        Button(parent, name, "", place, onClick, icon, style);

    /// <summary>A dark rounded text field; the field draws its own text, caret and placeholder.</summary>
    public static UiInputField InputField(Transform parent, string name, UiPlacement place, string placeholder = "",
        string text = "", bool password = false, int characterLimit = 0)
    {
        var obj = Node(parent, name, place);
        FieldWell(obj);
        var field = obj.AddComponent<UiInputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        field.CharacterLimit = characterLimit;
        field.FontSize = UiTheme.BodySize;
        field.TextColor = UiTheme.Text;
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>A small caption over a control, in the dim text colour.</summary>
    public static UiText Caption(Transform parent, string name, string text, UiPlacement place) =>
        Label(parent, name, text.ToUpperInvariant(), place, UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Left, bold: true);

    /// <summary>A drop-down with a chevron; the widget draws its caption and its open list.</summary>
    public static UiDropdown Dropdown(Transform parent, string name, UiPlacement place, IEnumerable<string> options, int value = 0)
    {
        var obj = Node(parent, name, place);
        FieldWell(obj);
        var dropdown = obj.AddComponent<UiDropdown>();
        dropdown.Options.AddRange(options);
        dropdown.SetValueWithoutNotify(value);
        dropdown.ShowArrow = false; // the "Arrow" child shows it
        dropdown.FontSize = UiTheme.BodySize;
        dropdown.TextColor = UiTheme.Text;
        // Opaque: the controls under an open list must not show through its options.
        dropdown.ListColor = UiTheme.PanelRaised.WithAlpha(1f);
        dropdown.HighlightColor = UiTheme.RowHover;
        float chevron = MathF.Min(20f, place.Size.Y - 12f);
        Icon(obj.Transform, "Arrow", UiIcons.ChevronDown, UiPlacement.At(UiPlacement.Right, chevron, chevron, -12f), UiTheme.TextDim);
        return dropdown;
    }

    /// <summary>A horizontal slider: the whole rectangle takes the pointer; a track, fill and knob follow the value.</summary>
    public static UiSlider Slider(Transform parent, string name, UiPlacement place, float min, float max, float value)
    {
        var obj = Node(parent, name, place);
        var hit = obj.AddComponent<UiImage>();
        hit.Color = Color.Clear;
        var slider = obj.AddComponent<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetWithoutNotify(value);
        slider.BuiltInLook = false; // the child track, fill and knob show the value

        var track = Node(obj.Transform, "Track", new UiPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), UiPlacement.Middle, new Vector2(0f, 6f), Vector2.Zero));
        Rounded(track, UiTheme.Field, 3f, takesPointer: false);

        var fill = Node(obj.Transform, "Fill", new UiPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 6f), Vector2.Zero));
        Rounded(fill, UiTheme.Accent, 3f, takesPointer: false);

        var knob = Node(obj.Transform, "Handle", UiPlacement.At(UiPlacement.Left, 22f, 22f));
        var knobImage = knob.AddComponent<UiImage>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = UiTheme.Text;
        knobImage.OutlineColor = UiTheme.Accent;
        knobImage.OutlineWidth = 2f;
        knobImage.RaycastTarget = false;

        obj.AddComponent<UiSliderVisual>();
        return slider;
    }

    /// <summary>A check box with a label to its right; the whole row takes the pointer.</summary>
    public static UiToggle Toggle(Transform parent, string name, string text, UiPlacement place, bool isOn = false)
    {
        var obj = Node(parent, name, place);
        var hit = obj.AddComponent<UiImage>();
        hit.Color = Color.Clear;
        var toggle = obj.AddComponent<UiToggle>();
        toggle.SetWithoutNotify(isOn);
        toggle.BuiltInLook = false; // the child box and check show the state

        float box = MathF.Min(26f, place.Size.Y);
        var boxObj = Node(obj.Transform, "Box", UiPlacement.At(UiPlacement.Left, box, box));
        FieldWell(boxObj, 6f, takesPointer: false);
        Icon(boxObj.Transform, "Check", UiIcons.Check, UiPlacement.Center(box - 8f, box - 8f), UiTheme.OnAccent);

        float indent = box + 12f;
        var labelPlace = new UiPlacement(Vector2.Zero, Vector2.One, UiPlacement.Middle, new Vector2(-indent, 0f), new Vector2(indent / 2f, 0f));
        Label(obj.Transform, "Label", text, labelPlace);

        obj.AddComponent<UiToggleVisual>();
        return toggle;
    }

    /// <summary>
    /// A list area: an inset background with a child "Content" that stacks its active children
    /// top to bottom, scrolled by whole items with the wheel when they do not all fit (give
    /// <paramref name="place"/> a fixed height). Returns the content, the parent for the rows.
    /// </summary>
    public static Transform List(Transform parent, string name, UiPlacement place, float spacing = 8f, float padding = 8f)
    {
        var obj = Node(parent, name, place);
        obj.AddComponent<UiScrollList>().VisibleHeight = place.Size.Y - padding;
        Label(obj.Transform, "Overflow", "", UiPlacement.BottomStrip(-20, 18), UiTheme.SmallSize, UiTheme.TextFaint, TextAlign.Right);
        Rounded(obj, UiTheme.Field.WithAlpha(0.6f), takesPointer: false);
        var content = Node(obj.Transform, "Content", UiPlacement.Fill());
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.PaddingTop = padding;
        layout.PaddingLeft = padding;
        layout.PaddingRight = padding;
        layout.ExpandWidth = true;
        return content.Transform;
    }

    /// <summary>Three dots that pulse one after another: shows that something is under way.</summary>
    public static SceneObject Spinner(Transform parent, string name, UiPlacement place, Color? color = null)
    {
        var obj = Node(parent, name, place);
        float dot = MathF.Min(place.Size.Y, place.Size.X / 4f);
        for (int i = 0; i < 3; i++)
        {
            var d = Node(obj.Transform, "Dot" + i, UiPlacement.Center(dot, dot, (i - 1) * dot * 1.5f));
            var image = d.AddComponent<UiImage>();
            image.Shape = ImageShape.Circle;
            image.Color = color ?? UiTheme.Accent;
            image.RaycastTarget = false;
        }
        obj.AddComponent<UiPulse>();
        return obj;
    }
}
