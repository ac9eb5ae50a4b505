using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class OnpointerDown : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the object's name, on pointer press.</summary>
    public static VexaEventHandler? buttonDown;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the object's name, on pointer release.</summary>
    public static VexaEventHandler? buttonUp;
}
