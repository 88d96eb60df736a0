namespace Rollway.Replay;

/// <summary>Dresses a ghost. The marble's equipment code provides it; without one the ghost keeps
/// the template's own look.</summary>
public interface IGhostLook
{
    /// <summary>Dresses the ghost in its owner's items (another player's run). False when they are
    /// not loaded or the run is the player's own; the local look is used then.</summary>
    bool TryDressRemote(ReplayController ghost);

    /// <summary>The player's own items with every material tinted in <see cref="ReplayController.ghostColor"/>,
    /// keeping each material's alpha.</summary>
    void DressLocal(ReplayController ghost);
}
