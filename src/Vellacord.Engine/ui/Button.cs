/*
 * Pointer callbacks, which EventSystem finds by interface, only record hover and press state;
 * Refresh then derives the tint and scale from those flags and the interactable setting. Clicks
 * take a separate path to onClick and do not depend on the pressed flag.
 */
namespace Vellacord.Platform;

/// <summary>A pressable element: lighter under the pointer, darker and a little smaller while pressed.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly UIEvent onClick = new();

    /// <summary>The graphic that shows the button's state; the object's own graphic when unset.</summary>
    public Graphic? targetGraphic;

    public Color hoverTint = new(1.12f, 1.12f, 1.12f);
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);
    public Color disabledTint = new(0.55f, 0.55f, 0.55f, 0.7f);

    bool interactableValue = true;
    bool hover;
    bool pressed;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            Refresh();
        }
    }

    public bool IsHovered => hover;
    public bool IsPressed => pressed;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        Refresh();
    }

    /// <summary>
    /// EventSystem passes over disabled components, so the matching release or exit may never
    /// arrive; without this reset the button would come back still pressed.
    /// </summary>
    protected internal override void OnDisable()
    {
        hover = pressed = false;
        Refresh();
    }

    public void OnPointerDown(PointerEvent e)
    {
        pressed = interactableValue;
        Refresh();
    }

    public void OnPointerUp(PointerEvent e)
    {
        pressed = false;
        Refresh();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactableValue) onClick.Invoke();
    }

    public void OnPointerEnter()
    {
        hover = true;
        Refresh();
    }

    /// <summary>
    /// Returning before release restores only the hover look, yet the release can still click.
    /// </summary>
    public void OnPointerExit()
    {
        hover = pressed = false;
        Refresh();
    }

    /// <summary>
    /// Without a graphic the scale stays untouched too. Disabled outranks pressed, and pressed
    /// outranks hover.
    /// </summary>
    void Refresh()
    {
        if (targetGraphic is null) return;
        targetGraphic.stateTint = !interactableValue ? disabledTint : pressed ? pressedTint : hover ? hoverTint : Color.White;
        var s = pressed ? 0.96f : 1f;
        transform.localScale = new System.Numerics.Vector3(s, s, 1);
    }
}
