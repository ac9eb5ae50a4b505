using RotorStrike.Engine;

namespace RotorStrike.Game;

/// <summary>Gives keyboard and controller navigation its starting point whenever this object is enabled.</summary>
public class setFirstSelectedObject : Component
{
    public GameObject? objectToSelect;

    protected override void OnEnable() => EventSystem.current?.SetSelectedGameObject(objectToSelect);
}
