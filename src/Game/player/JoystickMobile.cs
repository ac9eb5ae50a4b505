using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// The on-screen joystick's knob. A drag moves it up to <see cref="MovementRange"/> pixels from rest on each
/// axis and publishes the deflection in <see cref="delta"/>; a release puts it back. On the desktop the
/// "Horizontal" and "Vertical" axes (W A S D, the gamepad's left stick) move the knob as a thumb would while no
/// pointer holds it, so the knob is always drawn where the deflection is and the flight reads one value.
/// </summary>
public class JoystickMobile : Component, IDragHandler, IPointerUpHandler, IPointerDownHandler
{
    public enum AxisOption
    {
        Both = 0,
        OnlyHorizontal = 1,
        OnlyVertical = 2,
    }

    public int MovementRange = 100;
    public AxisOption axesToUse = AxisOption.Both;
    public Vector3 m_StartPos;
    public bool m_UseX, m_UseY;

    /// <summary>The deflection, each axis −1..1: x grows as the knob moves left, y as it moves up. Shared by all knobs.</summary>
    [ThreadStatic] public static Vector2 delta;

    /// <summary>Follow the desktop's axes while no pointer holds the knob.</summary>
    public bool followAxes = true;
    public string horizontalAxis = "Horizontal", verticalAxis = "Vertical";

    bool held;
    bool axesMoved;
    Vector3 restLocal;
    int rangeWidth;

    protected override void OnEnable()
    {
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        rangeWidth = World.Graphics.screenWidth;
        MovementRange = rangeWidth / 8;
    }

    protected override void OnDisable()
    {
        // A hidden knob must not leave the helicopter flying on its last deflection.
        if (held || axesMoved) Release();
    }

    protected override void Start()
    {
        m_StartPos = transform.position;
        restLocal = transform.localPosition;
    }

    /// <summary>
    /// A resized window (full screen on the desktop) moves and rescales the interface: the rest follows the knob's
    /// place in its parent, and the reach stays an eighth of the new width.
    /// </summary>
    void FollowScreen()
    {
        var width = World.Graphics.screenWidth;
        if (width == rangeWidth) return;
        rangeWidth = width;
        MovementRange = width / 8;
        var parent = transform.parent;
        m_StartPos = parent != null ? parent.TransformPoint(restLocal) : restLocal;
        if (held || axesMoved) Release();
        else transform.position = m_StartPos;
    }

    /// <summary>Taking hold does nothing by itself; it only stops the axes from moving the knob under the finger.</summary>
    public void OnPointerDown(PointerEventData e) => held = true;

    public void OnDrag(PointerEventData e)
    {
        held = true;
        MoveKnob(e.position.X - m_StartPos.X, e.position.Y - m_StartPos.Y);
    }

    public void OnPointerUp(PointerEventData e)
    {
        held = false;
        Release();
    }

    // PERF: every frame; two axis reads.
    protected override void Update()
    {
        FollowScreen();
        if (held || !followAxes) return;
        var input = World.Input;
        var h = input.GetAxis(horizontalAxis);
        var v = input.GetAxis(verticalAxis);
        if (!float.IsFinite(h)) h = 0f;
        if (!float.IsFinite(v)) v = 0f;
        if (h == 0f && v == 0f)
        {
            if (axesMoved) Release();
            return;
        }
        axesMoved = true;
        MoveKnob(h * MovementRange, v * MovementRange);
    }

    /// <summary>Puts the knob at rest + (dx, dy), each clamped to the range, and publishes its deflection.</summary>
    void MoveKnob(float dx, float dy)
    {
        var range = Math.Max(1, MovementRange);
        dx = m_UseX && float.IsFinite(dx) ? Mathx.Clamp(dx, -range, range) : 0f;
        dy = m_UseY && float.IsFinite(dy) ? Mathx.Clamp(dy, -range, range) : 0f;
        var knob = m_StartPos + new Vector3(dx, dy, 0f);
        transform.position = knob;
        delta = new Vector2((m_StartPos.X - knob.X) / range, (knob.Y - m_StartPos.Y) / range);
    }

    void Release()
    {
        axesMoved = false;
        transform.position = m_StartPos;
        delta = Vector2.Zero;
    }
}
