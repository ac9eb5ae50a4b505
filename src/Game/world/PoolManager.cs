using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>
/// Hands out copies of one template: made lazily, one per request, up to <see cref="NoOfObjectsToBeCreated"/> − 1,
/// then recycled round-robin whether or not still in use. Grants at most one object per 0.02 s of level time.
/// Nothing is given back: a copy is done when it deactivates itself.
/// </summary>
public sealed class PoolManager : Component
{
    /// <summary>Minimum level time between two granted requests.</summary>
    public const float RequestInterval = 0.02f;

    public int NoOfObjectsToBeCreated = 30;
    public List<GameObject> AllObjects = new();
    public GameObject? Template;
    int SlectedIndex;
    int currentObjectGenerattionCount;
    public string NameToAppend = "";
    GameObject? selected;
    float lastCallTime;
    bool toldNoTemplate;

    /// <summary>
    /// One object named <see cref="NameToAppend"/> and active, or null when refused by the throttle (or when a copy
    /// is needed and the template is gone). The caller positions and starts it.
    /// </summary>
    // PERF: called by every gun and effect each time it fires; recycling is one list read and no allocation.
    public GameObject? GetBulletObject()
    {
        var now = Time.levelTime;
        if (now - lastCallTime < RequestInterval) return null;
        lastCallTime = now;

        if (currentObjectGenerattionCount < NoOfObjectsToBeCreated - 1)
        {
            selected = MakeCopy();
            if (selected == null) return null;
            AllObjects.Add(selected);
            currentObjectGenerattionCount++;
        }
        else
        {
            if (AllObjects.Count == 0) return null;
            if (SlectedIndex >= AllObjects.Count) SlectedIndex = 0;
            var index = SlectedIndex;
            selected = AllObjects[index];
            SlectedIndex++;
            if (SlectedIndex > AllObjects.Count - 1) SlectedIndex = 0;

            // A copy removed by other code is replaced where it stood, so the cycle keeps its length and order
            // and no caller is given an object that is gone (or goes at the end of this frame).
            if (selected == null || selected.IsDestroyedOrPending)
            {
                selected = MakeCopy();
                if (selected == null) return null;
                AllObjects[index] = selected;
            }
        }

        selected.name = NameToAppend;
        selected.SetActive(true);
        return selected;
    }

    /// <summary>
    /// Makes every copy the pool will ever make now, inactive, instead of one per request as play goes on: a level
    /// calls it while loading, so the first seconds of a fight build no objects. The pool then hands out the same
    /// copies in the same order as it would have (copy 1 first, and round from there).
    /// </summary>
    public void Prewarm()
    {
        while (currentObjectGenerattionCount < NoOfObjectsToBeCreated - 1)
        {
            var copy = MakeCopy();
            if (copy == null) return;
            copy.SetActive(false);
            AllObjects.Add(copy);
            currentObjectGenerattionCount++;
        }
    }

    GameObject? MakeCopy()
    {
        if (Template == null || Template.IsDestroyed)
        {
            // Guns ask every frame; one line says it, and the hot path builds no text after that.
            if (!toldNoTemplate) Log.Error("PoolManager " + name + " has no template to copy");
            toldNoTemplate = true;
            return null;
        }
        var copy = World.Instantiate(Template);
        copy.transform.SetParent(transform, true);
        return copy;
    }
}
