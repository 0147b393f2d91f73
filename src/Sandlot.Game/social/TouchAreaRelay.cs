using Sandlot.Engine;

namespace Sandlot.Game.Social;

/// <summary>
/// An interface area that tells a model's <see cref="RotateObjectOnTouch"/> when the pointer is over
/// it. The model is looked up at each event, so a chooser may swap the model it shows.
/// </summary>
public sealed class TouchAreaRelay : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Func<SceneObject?> target = static () => null;

    public void OnPointerEnter(PointerEvent e) => Rotator()?.TouchArea();

    public void OnPointerExit(PointerEvent e) => Rotator()?.NotTouchArea();

    private RotateObjectOnTouch? Rotator() => target()?.GetComponent<RotateObjectOnTouch>();
}
