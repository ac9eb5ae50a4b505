using RotorStrike.Engine;

namespace RotorStrike.Game;

public partial class VexaButton : Component
{
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the name of the pressed button's object.</summary>
    public static VexaEventHandler? buttonDown;
    /// <summary>Static: a raise by any instance reaches every subscriber. Payload: text: the name of the released button's object.</summary>
    public static VexaEventHandler? buttonUp;
}
