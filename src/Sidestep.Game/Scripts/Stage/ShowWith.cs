using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>Shows <see cref="objects"/> while its own object is shown (a mission root and the HUD parts only that mission uses).</summary>
public sealed class ShowWith : Behaviour
{
    public List<GameObject> objects = new();

    protected override void OnEnable() => Set(true);

    protected override void OnDisable() => Set(false);

    private void Set(bool shown)
    {
        foreach (var o in objects)
        {
            if (o is not null && !o.IsDestroyed)
            {
                o.SetActive(shown);
            }
        }
    }
}
