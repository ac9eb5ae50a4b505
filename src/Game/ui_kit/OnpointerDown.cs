using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Announces pointer presses and releases on its object by the object's name.</summary>
public class OnpointerDown : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the object's name, on pointer press.</summary>
    [ThreadStatic] public static VexaEventHandler? buttonDown;

    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the object's name, on pointer release.</summary>
    [ThreadStatic] public static VexaEventHandler? buttonUp;

    public void OnPointerDown(PointerEventData e) => buttonDown?.Invoke(gameObject.name, null);

    public void OnPointerUp(PointerEventData e) => buttonUp?.Invoke(gameObject.name, null);
}
