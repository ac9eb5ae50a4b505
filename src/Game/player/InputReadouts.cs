using System.Globalization;
using RotorStrike.Engine;

namespace RotorStrike.Game;

// Readouts used while tuning the controls. None of them affects play, and they build their text every frame on
// purpose: they are never part of a level.

/// <summary>Writes the joystick axes to the log every frame.</summary>
public class JoysticInputs : Component
{
    protected override void Update()
    {
        var input = World.Input;
        Log.Info("joyStic Input Value Vertical" + input.GetAxis("Vertical").ToString(CultureInfo.InvariantCulture));
        Log.Info("joyStic Input Value Horizontal" + input.GetAxis("Horizontal").ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Copies two named virtual axes into its fields every frame, for watching them in a debugger.</summary>
public class Tilttest : Component
{
    public string str1 = "Vertical2";
    public string str2 = "Horizontal2";
    public float horizontal;
    public float Vertical;

    protected override void Update()
    {
        horizontal = World.Input.GetAxis(str2);
        Vertical = World.Input.GetAxis(str1);
    }
}

/// <summary>Shows the raw front-to-back tilt and the three-step reading a coarse control would make of it.</summary>
public class Test : Component
{
    public Text? text;
    public float smooth;

    /// <summary>1 past 0.8, −1 below −0.9, else 0, of the tilt remapped from 0..−1 onto −1..1.</summary>
    public static int Step(float accelerationY)
    {
        var r = Mathx.Clamp(accelerationY.Remap(0f, -1f, -1f, 1f), -1f, 1f);
        return r > 0.8f ? 1 : r < -0.9f ? -1 : 0;
    }

    protected override void Update()
    {
        var y = World.Input.acceleration.Y;
        smooth = Mathx.MoveTowards(smooth, y, Time.deltaTime);
        if (text != null && !text.IsDestroyed)
            text.text = "raw is " + y.ToString(CultureInfo.InvariantCulture) + " transformed is " + Step(y).ToString(CultureInfo.InvariantCulture);
    }
}
