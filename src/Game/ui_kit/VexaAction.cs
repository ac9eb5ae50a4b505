using System.Globalization;
using System.Numerics;
using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>When a <see cref="VexaAction"/> fires.</summary>
public enum ActionState
{
    Enabled = 0,
    Disabled = 1,
    TriggerEntered = 2,
    TriggerExited = 3,
    CollisionEntered = 4,
    CollisionExited = 5,
    ScriptCall = 6,
}

/// <summary>Whether an action performs its task or runs its scene callbacks.</summary>
public enum ActionType
{
    GameEvents = 0,
    SceneEvents = 1,
}

/// <summary>Which other objects a contact occasion accepts.</summary>
public enum OtherObject
{
    AnyOne = 0,
    SpecifiedName = 1,
    SpecifiedTag = 2,
}

/// <summary>How an action finds the object its task acts on.</summary>
public enum TargetFindMedhtod
{
    thisObject = 0,
    byCollision = 1,
    byTriggered = 2,
    byTag = 3,
    byName = 4,
}

/// <summary>The built-in tasks of a <see cref="VexaAction"/>.</summary>
public enum TaskType
{
    Activate = 0,
    Deactivate = 1,
    CallFunction = 2,
    BroadcastFunction = 3,
    VexaActionScriptCall = 4,
    DestroyThisObject = 5,
    DestroyTarget = 6,
    PlaySingleShotSound = 7,
    PlayLoopSound = 8,
    StopLoopSound = 9,
    AddCoins = 10,
    AddScore = 11,
    SetPosition = 12,
    SetRotation = 13,
    SetScale = 14,
    SetTransfrom = 15,
    Translate = 16,
    Rotate = 17,
}

/// <summary>
/// Event-to-task glue placed by scene builders instead of code: on one occasion (enabled, disabled, a trigger or
/// a contact starting or ending, or a named <see cref="VexaEvents.VexaActionCall"/>), optionally after a delay,
/// it performs one built-in task on a chosen target or runs its scene callbacks. Several may sit on one object.
/// </summary>
public class VexaAction : Component
{
    GameObject? Target;

    public ActionState SelectionState = ActionState.Enabled;
    public ActionType SelectionActionType = ActionType.GameEvents;
    public OtherObject SelectedObject = OtherObject.AnyOne;

    /// <summary>The name this action answers to, and the name its script-call task raises.</summary>
    public string ScriptName = "Empty";

    public TaskType selectedTask = TaskType.Activate;
    public float DelayInAction;
    public TargetFindMedhtod findMethod = TargetFindMedhtod.thisObject;

    /// <summary>A tag or name to search, a sound name, or a coin or score amount in decimal, by task.</summary>
    public string value = "";

    /// <summary>The method the two call tasks call by name.</summary>
    public string functionName = "";

    /// <summary>Name or tag fragment of the contact filter.</summary>
    public string otherObjectName = "";

    public List<Action> SceneCallbacks = new();

    /// <summary>Set: world space; clear: the object's local space (for the position and rotation tasks).</summary>
    public bool isLocal;

    public Vector3 position;
    public Vector3 rotation;
    public Vector3 Scale;

    public const string DualScriptCallWontWork = "Dual Script Call Wont Work";

    VexaEventHandler? callHandler;
    Action? act;

    /// <summary>The object the task last acted on or the last accepted contact; none before either.</summary>
    public GameObject? CurrentTarget => Target;

    /// <summary>
    /// Adds an action configured by <paramref name="settings"/>, with the settings refresh the scene editor runs
    /// applied before its first moment, so an action can never raise the name it answers to.
    /// </summary>
    public static VexaAction Add(GameObject go, Action<VexaAction> settings)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(settings);
        using (go.World.Defer())
        {
            var a = go.AddComponent<VexaAction>();
            settings(a);
            a.OnValidate();
            return a;
        }
    }

    /// <summary>The settings refresh: a script-called action may not raise a script call (it would call itself).</summary>
    public void OnValidate()
    {
        if (SelectionState == ActionState.ScriptCall && selectedTask == TaskType.VexaActionScriptCall)
            ScriptName = DualScriptCallWontWork;
    }

    protected override void OnEnable()
    {
        if (SelectionState == ActionState.Enabled) ProcessAction();
        callHandler ??= OnScriptCall;
        VexaEvents.VexaActionCall += callHandler;
    }

    protected override void OnDisable()
    {
        if (!IsDestroyed && SelectionState == ActionState.Disabled) ProcessAction();
        VexaEvents.VexaActionCall -= callHandler;
    }

    protected override void OnCopied(Component original)
    {
        callHandler = null;
        act = null;
    }

    void OnScriptCall(object? sender, EventArgs? args)
    {
        if (SelectionState != ActionState.ScriptCall) return;
        var text = sender as string ?? sender?.ToString();
        if (text == ScriptName) ProcessAction();
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other.gameObject, ActionState.TriggerEntered);

    protected override void OnTriggerExit(Collider other) => Contact(other.gameObject, ActionState.TriggerExited);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.gameObject, ActionState.CollisionEntered);

    protected override void OnCollisionExit(Collision collision) => Contact(collision.gameObject, ActionState.CollisionExited);

    void Contact(GameObject other, ActionState occasion)
    {
        if (SelectedObject != OtherObject.AnyOne && string.IsNullOrEmpty(otherObjectName)) return;
        if (SelectedObject == OtherObject.SpecifiedName && !other.name.Contains(otherObjectName, StringComparison.Ordinal)) return;
        if (SelectedObject == OtherObject.SpecifiedTag && !other.tag.Contains(otherObjectName, StringComparison.Ordinal)) return;
        Target = other;
        if (SelectionState == occasion) ProcessAction();
    }

    /// <summary>Fires: acts now without a delay, otherwise after <see cref="DelayInAction"/> seconds of game time.</summary>
    public void ProcessAction()
    {
        if (DelayInAction == 0f) { Act(); return; }
        if (!gameObject.activeInHierarchy) return;
        StartDelayedCall(DelayInAction, act ??= Act);
    }

    void Act()
    {
        if (SelectionActionType == ActionType.GameEvents) VexaEvent();
        else if (SelectionActionType == ActionType.SceneEvents)
        {
            for (var i = 0; i < SceneCallbacks.Count; i++) SceneCallbacks[i]();
        }
    }

    /// <summary>Chooses the target by <see cref="findMethod"/>; the contact methods keep the last contact.</summary>
    public void AssaginTarget()
    {
        switch (findMethod)
        {
            case TargetFindMedhtod.thisObject: Target = gameObject; break;
            case TargetFindMedhtod.byTag: Target = World.FindWithTag(value); break;
            case TargetFindMedhtod.byName: Target = World.Find(value); break;
        }
    }

    GameObject? ChosenTarget()
    {
        AssaginTarget();
        return Target != null && !Target.IsDestroyed ? Target : null;
    }

    /// <summary>Performs <see cref="selectedTask"/> now: no delay, no callbacks.</summary>
    public void VexaEvent()
    {
        GameObject? t;
        switch (selectedTask)
        {
            case TaskType.Activate:
                ChosenTarget()?.SetActive(true);
                break;
            case TaskType.Deactivate:
                ChosenTarget()?.SetActive(false);
                break;
            case TaskType.CallFunction:
                if (!string.IsNullOrEmpty(functionName)) ChosenTarget()?.SendMessage(functionName);
                break;
            case TaskType.BroadcastFunction:
                if (!string.IsNullOrEmpty(functionName)) ChosenTarget()?.BroadcastMessage(functionName);
                break;
            case TaskType.VexaActionScriptCall:
                VexaEvents.VexaActionCall?.Invoke(ScriptName, null);
                break;
            case TaskType.DestroyThisObject:
                Destroy(gameObject);
                break;
            case TaskType.DestroyTarget:
                t = ChosenTarget();
                if (t != null) Destroy(t);
                break;
            case TaskType.PlaySingleShotSound:
                VexaEvents.playSingleshotsounds?.Invoke(value, null);
                break;
            case TaskType.PlayLoopSound:
                VexaEvents.playloopsounds?.Invoke(value, null);
                break;
            case TaskType.StopLoopSound:
                VexaEvents.stoploopsounds?.Invoke(value, null);
                break;
            case TaskType.AddCoins:
                if (TryAmount(out var coins)) VexaEvents.AddCoins?.Invoke(coins, null);
                break;
            case TaskType.AddScore:
                if (TryAmount(out var score)) VexaEvents.AddScore?.Invoke(score, null);
                break;
            case TaskType.SetPosition:
                t = ChosenTarget();
                if (t != null) SetPosition(t.transform);
                break;
            case TaskType.SetRotation:
                t = ChosenTarget();
                if (t != null) SetRotation(t.transform);
                break;
            case TaskType.SetScale:
                t = ChosenTarget();
                if (t != null) t.transform.localScale = Scale;
                break;
            case TaskType.SetTransfrom:
                t = ChosenTarget();
                if (t != null)
                {
                    SetPosition(t.transform);
                    SetRotation(t.transform);
                    t.transform.localScale = Scale;
                }
                break;
            case TaskType.Translate:
                ChosenTarget()?.transform.Translate(position, isLocal ? Space.World : Space.Self);
                break;
            case TaskType.Rotate:
                ChosenTarget()?.transform.Rotate(rotation, isLocal ? Space.World : Space.Self);
                break;
        }
    }

    void SetPosition(Transform t)
    {
        if (isLocal) t.position = position;
        else t.localPosition = position;
    }

    void SetRotation(Transform t)
    {
        if (isLocal) t.eulerAngles = rotation;
        else t.localEulerAngles = rotation;
    }

    // A coin or score amount: a decimal integer, anything else is a scene mistake and the task is skipped.
    bool TryAmount(out object boxed)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            boxed = n == 1 ? Boxed.One : n == 3 ? Boxed.Three : n;
            return true;
        }
        Log.Error(gameObject.name + ": " + selectedTask + " needs a whole number, not \"" + value + "\"");
        boxed = Boxed.Zero;
        return false;
    }
}
