using Sandlot.Engine;

namespace Sandlot.Game.Content.Ui;

/// <summary>
/// Builders for the game's interface: every screen is assembled from these so the look stays
/// consistent. Each builder creates one named object under <c>parent</c> with a <see cref="UiRect"/>
/// and returns its main widget; names matter because the HUD finds objects by exact name.
/// </summary>
public static partial class UiKit
{
    /// <summary>A root canvas filling the window, laid out at 1280x720 reference pixels.</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.Create(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        Place(obj, UiPlacement.Fill());
        return canvas;
    }

    /// <summary>An empty placed object to group widgets (panels' contents, pages).</summary>
    public static SceneObject Node(Transform parent, string name, UiPlacement place)
    {
        var obj = parent.SceneObject.World.Create(name, parent);
        Place(obj, place);
        return obj;
    }

    public static UiRect Place(SceneObject obj, UiPlacement place)
    {
        var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        place.ApplyTo(rect);
        return rect;
    }

    /// <summary>A rounded card with a faint outline: the base of every menu and dialog.</summary>
    public static UiImage Panel(Transform parent, string name, UiPlacement place, bool raised = false) =>
        Rounded(Node(parent, name, place), raised ? UiTheme.PanelRaised : UiTheme.Panel, UiTheme.Radius * 1.6f, UiTheme.PanelOutline);

    /// <summary>
    /// The kit's rounded background on <paramref name="obj"/>, with a thin outline when one is given.
    /// Pass <paramref name="takesPointer"/> false for pure decoration, so clicks reach what lies under it.
    /// </summary>
    public static UiImage Rounded(SceneObject obj, Color color, float radius = UiTheme.Radius, Color? outline = null, bool takesPointer = true)
    {
        var image = obj.AddComponent<UiImage>();
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = radius;
        image.Color = color;
        if (outline is { } o)
        {
            image.OutlineColor = o;
            image.OutlineWidth = 1.5f;
        }
        image.RaycastTarget = takesPointer;
        return image;
    }

    /// <summary>The dark, outlined well of a text field, a drop-down or a check box.</summary>
    public static UiImage FieldWell(SceneObject obj, float radius = UiTheme.Radius, bool takesPointer = true) =>
        Rounded(obj, UiTheme.Field, radius, UiTheme.FieldOutline, takesPointer);

    /// <summary>A full-window dimmer that also swallows clicks meant for what lies beneath a dialog.</summary>
    public static UiImage Shade(Transform parent, string name)
    {
        var obj = Node(parent, name, UiPlacement.Fill());
        var image = obj.AddComponent<UiImage>();
        image.Color = UiTheme.Backdrop;
        return image;
    }

    public static UiText Label(Transform parent, string name, string text, UiPlacement place, float fontSize = UiTheme.BodySize,
        Color? color = null, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var obj = Node(parent, name, place);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiTheme.Text;
        label.Align = align;
        label.Bold = bold;
        return label;
    }

    public static UiText Title(Transform parent, string name, string text, UiPlacement place, float fontSize = UiTheme.TitleSize) =>
        Label(parent, name, text, place, fontSize, UiTheme.Text, TextAlign.Center, bold: true);

    public static UiText Heading(Transform parent, string name, string text, UiPlacement place) =>
        Label(parent, name, text, place, UiTheme.HeadingSize, UiTheme.Text, TextAlign.Left, bold: true);

    /// <summary>A built-in icon in a colour; it never takes the pointer, so it can sit on buttons.</summary>
    public static UiImage Icon(Transform parent, string name, string icon, UiPlacement place, Color? color = null)
    {
        var obj = Node(parent, name, place);
        var image = obj.AddComponent<UiImage>();
        image.Sprite = icon;
        image.Color = color ?? UiTheme.Text;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A thin horizontal rule.</summary>
    public static UiImage Divider(Transform parent, string name, float top, float sideInset = 0f)
    {
        var obj = Node(parent, name, UiPlacement.TopStrip(top, 1.5f, sideInset));
        var image = obj.AddComponent<UiImage>();
        image.Color = UiTheme.PanelOutline;
        image.RaycastTarget = false;
        return image;
    }
}
