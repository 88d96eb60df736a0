using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Leaves its parent but keeps following its position (effects that must not turn with the
/// marble); goes away when the parent does.</summary>
public sealed class ParentFolower : Behaviour
{
    public Transform? follow;

    protected override void OnCreated()
    {
        follow = Transform.Parent;
        Transform.SetParent(null);
    }

    protected override void OnFrame()
    {
        if (follow is not { IsDestroyed: false } f || f.GameObject.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Transform.Position = f.Position;
    }
}
