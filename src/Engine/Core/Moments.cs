using System.Reflection;

namespace RotorStrike.Engine;

/// <summary>A component's moment, for <see cref="Moments.Run"/>.</summary>
internal enum Moment : byte
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
    Copied,
}

/// <summary>
/// The one guard around a component's moments: a moment that throws is logged with its component and object, and
/// the frame goes on with the next component. Callers elsewhere in the engine report through <see cref="Report"/>.
/// </summary>
internal static class Moments
{
    public static void Run(Component c, Moment moment, Component? original = null)
    {
        try
        {
            switch (moment)
            {
                case Moment.Awake: c.Awake(); break;
                case Moment.OnEnable: c.OnEnable(); break;
                case Moment.Start: c.Start(); break;
                case Moment.Update: c.Update(); break;
                case Moment.LateUpdate: c.LateUpdate(); break;
                case Moment.FixedUpdate: c.FixedUpdate(); break;
                case Moment.OnDisable: c.OnDisable(); break;
                case Moment.OnDestroy: c.OnDestroy(); break;
                default: c.OnCopied(original!); break;
            }
        }
        catch (Exception e) { Report(c, e); }
    }

    public static void Report(Component c, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error(c.GetType().Name + " on " + (c.IsDestroyed ? "<removed>" : c.name) + ": " + e);
    }
}
